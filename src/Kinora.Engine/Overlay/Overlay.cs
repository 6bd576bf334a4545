namespace Kinora.Engine;

/// <summary>
/// Immediate-mode overlay drawing for diagnostics. Each frame <see cref="RecordFrame"/> asks every enabled
/// <see cref="IOverlayDrawer"/> (in hierarchy order) for its boxes and labels; a backend draws the result
/// over everything else.
/// </summary>
public static class Overlay
{
    private sealed class FrameState
    {
        public readonly List<OverlayCommand> Commands = [];
        public readonly List<IOverlayDrawer> Drawers = [];
        public bool Recording;
    }

    private static FrameState State => EngineLocal<FrameState>.Current;

    /// <summary>A plain box, with its text centred at the top.</summary>
    public static void Box(Rect rect, string text = "") => Add(OverlayCommandKind.Box, rect, text, OverlayStyle.Default);

    public static void Label(Rect rect, string text) => Add(OverlayCommandKind.Label, rect, text, OverlayStyle.Default);

    public static void Label(Rect rect, string text, OverlayStyle style) => Add(OverlayCommandKind.Label, rect, text, style);

    /// <summary>The commands of the last recorded frame.</summary>
    public static IReadOnlyList<OverlayCommand> Commands => State.Commands;

    /// <summary>Runs every drawer and returns this frame's commands. A drawer that throws is logged and skipped.</summary>
    public static IReadOnlyList<OverlayCommand> RecordFrame()
    {
        var state = State;
        state.Commands.Clear();
        SceneWalk.CollectActive(state.Drawers);
        state.Recording = true;
        try
        {
            for (int i = 0; i < state.Drawers.Count; i++)
            {
                try { state.Drawers[i].OnOverlay(); }
                catch (Exception e) { Log.Error($"{state.Drawers[i].GetType().Name}.OnOverlay failed: {e}"); }
            }
        }
        finally
        {
            state.Recording = false;
            state.Drawers.Clear();
        }
        return state.Commands;
    }

    private static void Add(OverlayCommandKind kind, Rect rect, string text, OverlayStyle style)
    {
        var state = State;
        if (!state.Recording)
            throw new InvalidOperationException("Overlay drawing is only possible inside IOverlayDrawer.OnOverlay.");
        state.Commands.Add(new OverlayCommand(kind, rect, text ?? "", style));
    }
}
