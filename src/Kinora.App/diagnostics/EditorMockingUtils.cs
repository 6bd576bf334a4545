using System.Numerics;
using Kinora.Engine;

namespace Kinora.Diagnostics;

/// <summary>
/// In the desktop editor, flies the camera it sits on with W, A, S and D. The engine has no skybox; the
/// camera clears to a plain sky colour instead.
/// </summary>
public class EditorMockingUtils : Component
{
    public static readonly Color SkyColor = new(0.53f, 0.7f, 0.88f);

    [NotSerialized] private Rigidbody? _body;

    protected override void Start()
    {
        if (!Platform.IsEditor) return;
        Transform.Rotate(new Vector3(15, 0, 0));
        if (GetComponent<Camera>() is { } camera)
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = SkyColor;
        }
        _body = AddComponent<Rigidbody>();
        _body.useGravity = false;
        _body.drag = 2;
    }

    protected override void Update()
    {
        if (!Platform.IsEditor || _body == null) return;
        if (Input.GetKey(Key.A)) _body.AddForce(-Vector3.UnitX);
        if (Input.GetKey(Key.D)) _body.AddForce(Vector3.UnitX);
        if (Input.GetKey(Key.W)) _body.AddForce(Vector3.UnitZ);
        if (Input.GetKey(Key.S)) _body.AddForce(-Vector3.UnitZ);
    }
}
