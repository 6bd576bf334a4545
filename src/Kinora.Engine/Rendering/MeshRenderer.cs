using System.Numerics;

namespace Kinora.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Component
{
    [Serialized] private Material? _sharedMaterial;
    private bool _ownsMaterial;
    private MeshFilter? _filter;

    /// <summary>The material as authored, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: on first use a copy of the shared one replaces it, so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material(Shader.Standard) : new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial!;
        }
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>The filter's mesh, or null when there is none to draw.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh is { IsDestroyed: false } mesh ? mesh : null;
        }
    }

    /// <summary>World-space box around the mesh's bounds.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Mesh is not { } mesh) return new Bounds(Transform.Position, Vector3.Zero);
            var local = mesh.Bounds;
            var matrix = Transform.LocalToWorldMatrix;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int corner = 0; corner < 8; corner++)
            {
                var offset = new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
                var world = Vector3.Transform(local.Center + offset * local.Extents, matrix);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    protected override void OnEnable() => RenderRegistry.Current.Renderers.Add(this);
    protected override void OnDisable() => RenderRegistry.Current.Renderers.Remove(this);
}
