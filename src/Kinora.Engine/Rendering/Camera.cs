using System.Numerics;

namespace Kinora.Engine;

public enum CameraClearFlags
{
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/>, then draw <see cref="Camera.BackgroundTexture"/> if set.</summary>
    SolidColor,
    /// <summary>Keep the colour already there, clear depth only (a camera drawn over another).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// Draws the scene as seen from its object, looking along the object's forward (+z) with +y up, onto the
/// screen or into <see cref="TargetTexture"/>. Cameras draw in ascending <see cref="Depth"/>.
/// Screen points are pixels with the origin at the bottom left and y up; their z is the distance along forward.
/// </summary>
public sealed partial class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    public const int Everything = -1;

    [Serialized] private float _fieldOfView = 60f;
    [Serialized] private float _nearClipPlane = 0.1f;
    [Serialized] private float _farClipPlane = 1000f;
    [Serialized] private float _aspectOverride;
    [Serialized] private float _depth;
    [Serialized] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [Serialized] private Color _backgroundColor = new(0.19f, 0.3f, 0.47f);
    [Serialized] private Texture? _backgroundTexture;
    [Serialized] private RenderTexture? _targetTexture;
    [Serialized] private int _cullingMask = Everything;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
    public float Depth { get => _depth; set => _depth = value; }
    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>An image stretched over the whole view behind the scene (a device's camera feed, for instance).</summary>
    public Texture? BackgroundTexture { get => _backgroundTexture; set => _backgroundTexture = value; }

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get => _targetTexture; set => _targetTexture = value; }

    /// <summary>Bit n set: objects on layer n are drawn by this camera.</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    public bool Draws(SceneObject obj) => (_cullingMask & (1 << obj.Layer)) != 0;

    public int PixelWidth => _targetTexture?.Width ?? Screen.Width;
    public int PixelHeight => _targetTexture?.Height ?? Screen.Height;

    /// <summary>Width over height; follows the target unless set.</summary>
    public float Aspect
    {
        get => _aspectOverride > 0 ? _aspectOverride : (float)PixelWidth / Math.Max(1, PixelHeight);
        set => _aspectOverride = value;
    }

    public void ResetAspect() => _aspectOverride = 0;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = RenderRegistry.Current.Cameras;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].SceneObject.CompareTag(MainCameraTag)) return cameras[i];
            return null;
        }
    }

    /// <summary>World to camera space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space with depth -1 at the near plane and 1 at the far plane, row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
            float n = _nearClipPlane, far = _farClipPlane;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + n) / (far - n), 1,
                0, 0, -2f * far * n / (far - n), 0);
        }
    }

    /// <summary>Pixel position (origin bottom left) and distance along forward of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-6f) clip.W = 1e-6f;
        float x = (clip.X / clip.W * 0.5f + 0.5f) * PixelWidth;
        float y = (clip.Y / clip.W * 0.5f + 0.5f) * PixelHeight;
        return new Vector3(x, y, view.Z);
    }

    /// <summary>The world point at a pixel position whose z is the distance along forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var direction = ScreenDirection(screen.X, screen.Y);
        // The direction's forward component is 1, so scaling by z lands on the plane at that distance.
        return Transform.Position + Vector3.Transform(direction * screen.Z, Transform.Rotation);
    }

    /// <summary>Camera-space direction through a pixel, scaled so its z is 1.</summary>
    private Vector3 ScreenDirection(float x, float y)
    {
        float tan = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        float ndcX = x / PixelWidth * 2f - 1f;
        float ndcY = y / PixelHeight * 2f - 1f;
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
    }

    protected override void OnEnable() => RenderRegistry.Current.Cameras.Add(this);
    protected override void OnDisable() => RenderRegistry.Current.Cameras.Remove(this);
}
