using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// Walking the device with the keyboard: W/S forward and back, A/D sideways, R/F raise and lower, arrow keys
/// (or the right mouse button dragged) turn and look. Shift runs fast enough to lose tracking; holding C covers
/// the lens; L makes tracking drop for two seconds.
/// </summary>
public sealed class DeviceKeyboardDriver
{
    public float WalkSpeed { get; set; } = 1.2f;
    public float RunSpeed { get; set; } = 3.5f;
    public float TurnSpeedDegrees { get; set; } = 90f;
    public float MouseLookDegreesPerPixel { get; set; } = 0.25f;

    private System.Numerics.Vector2? _lastMouse;

    internal void Drive(SimulatedDevice device, InputState input, float dt)
    {
        var speed = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? RunSpeed : WalkSpeed;
        float Axis(Key plus, Key minus) => (input.GetKey(plus) ? 1 : 0) - (input.GetKey(minus) ? 1 : 0);

        var yaw = Axis(Key.RightArrow, Key.LeftArrow) * TurnSpeedDegrees * dt;
        var pitch = Axis(Key.DownArrow, Key.UpArrow) * TurnSpeedDegrees * dt;
        if (input.GetMouseButton(1))
        {
            var mouse = input.MousePosition;
            if (_lastMouse is { } last)
            {
                yaw += (mouse.X - last.X) * MouseLookDegreesPerPixel;
                pitch -= (mouse.Y - last.Y) * MouseLookDegreesPerPixel;
            }
            _lastMouse = mouse;
        }
        else _lastMouse = null;

        device.Body.Move(Axis(Key.W, Key.S) * speed * dt, Axis(Key.D, Key.A) * speed * dt, Axis(Key.R, Key.F) * WalkSpeed * dt, yaw, pitch, dt);
        device.SetCovered(input.GetKey(Key.C));
        if (input.GetKeyDown(Key.L)) device.LoseTracking(NotTrackingReason.InsufficientFeatures, 2.0);
    }
}
