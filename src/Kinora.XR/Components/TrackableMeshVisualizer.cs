/*
 * Sets up a mesh, renderer and material on the trackable's object and leaves the geometry to the
 * subclass. Awake finds the trackable, builds these parts, subscribes the subclass to changes and
 * draws the current state once; from then on the trackable's event drives Rebuild.
 */
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// Draws the trackable on its own object through a dynamic mesh it owns, rebuilt whenever the trackable
/// changes. Switching the component off hides the drawing.
/// </summary>
public abstract class TrackableMeshVisualizer<TTrackable> : Component where TTrackable : Component
{
    [NotSerialized] private TTrackable? _trackable;
    [NotSerialized] private MeshRenderer? _renderer;

    protected Mesh Mesh { get; private set; } = null!;
    protected MeshRenderer Renderer => _renderer!;

    protected abstract string MeshName { get; }
    protected virtual Color InitialColor => Color.White;
    protected abstract void Subscribe(TTrackable trackable);
    protected abstract void Unsubscribe(TTrackable trackable);
    protected abstract void Rebuild(TTrackable trackable);

    protected override void Awake()
    {
        _trackable = GetComponent<TTrackable>();
        // Without a trackable, Mesh and the renderer stay null and OnDestroy has nothing to undo.
        if (_trackable == null) return;
        Mesh = new Mesh { Name = MeshName };
        Mesh.MarkDynamic();
        (GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>()).SharedMesh = Mesh;
        _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        _renderer.Material = new Material(Shader.Unlit) { Name = MeshName, Color = InitialColor };
        // Comes after the mesh and renderer exist, because Rebuild may use both.
        Subscribe(_trackable);
        Rebuild(_trackable);
    }

    protected override void OnEnable()
    {
        if (_renderer != null) _renderer.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_renderer.IsAlive()) _renderer!.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_trackable == null) return;
        // Unsubscribed first, so no later change rebuilds into a destroyed mesh.
        Unsubscribe(_trackable);
        Mesh.Destroy();
    }
}
