using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.Tour.Figure;

/// <summary>I shows and hides the figure's diagnostics panel and sound drift; P pauses and resumes the figure.</summary>
public sealed class FigureKeys : Component
{
    public const Key DiagnosticsKey = Key.I;
    public const Key PauseKey = Key.P;

    public FigurePlacement? m_Placement;

    protected override void Update()
    {
        if (m_Placement?.Player is not { } player || !player.IsAlive()) return;
        if (Input.GetKeyDown(DiagnosticsKey))
        {
            player.DebugInfo = !player.DebugInfo;
            if (player.GetComponent<Sync4DS>() is { } sync) sync._debugInfo = player.DebugInfo;
        }
        if (Input.GetKeyDown(PauseKey)) player.Play(!player.IsPlaying);
    }
}
