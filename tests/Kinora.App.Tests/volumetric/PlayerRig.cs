using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

/// <summary>
/// A headless engine with one scene object carrying a mesh holder, a renderer, a mesh collider and a player of a
/// sequence file. The codec library plays in real time, so the rig steps frames in real time too.
/// </summary>
public sealed class PlayerRig : IDisposable
{
    public readonly EngineHost Host = EngineHost.Create();
    public readonly SceneObject Figure;
    public readonly Plugin4DS Player;
    public readonly MeshFilter Filter;
    public readonly MeshRenderer Renderer;
    public readonly MeshCollider Collider;
    public readonly List<int> NewModels = [];
    public readonly List<int> LastFrames = [];
    public int NotFound;

    /// <param name="path">The sequence file; <paramref name="setup"/> sets the player's fields before it wakes.</param>
    public PlayerRig(string path, Action<Plugin4DS>? setup = null, Shader? shader = null)
    {
        SceneObject? figure = null;
        Plugin4DS? player = null;
        Host.LoadScene("Figure", _ =>
        {
            figure = new SceneObject("Figure");
            figure.AddComponent<MeshFilter>();
            figure.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader ?? Shader.Lit);
            figure.AddComponent<MeshCollider>();
            player = figure.AddComponent<Plugin4DS>();
            player.SequenceName = path;
            setup?.Invoke(player);
            player.OnNewModel += () => NewModels.Add(player.CurrentFrame);
            player.OnLastFrame += () => LastFrames.Add(player.CurrentFrame);
            player.OnModelNotFound += () => NotFound++;
        });
        Figure = figure!;
        Player = player!;
        Filter = Figure.GetComponent<MeshFilter>()!;
        Renderer = Figure.GetComponent<MeshRenderer>()!;
        Collider = Figure.GetComponent<MeshCollider>()!;
    }

    /// <summary>Steps frames in real time until the condition holds; false after the timeout.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps frames in real time for a while.</summary>
    public void StepFor(double seconds) => Host.StepUntilReal(() => false, TimeSpan.FromSeconds(seconds));

    public void Dispose() => Host.Dispose();
}
