/*
 * Checks how horizontal finger travel turns a rotatable object. With the session off the camera
 * stays at the origin, and the statue stands straight ahead so that its projection is the middle
 * of the screen. A full screen width is worth 360 degrees and rightward travel counts as negative,
 * so each test moves the finger by a fraction of the width and reads the heading. The
 * announcements collected in _said show when rotation starts and ends.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;

namespace Kinora.App.Tests.Gestures;

public sealed class SwipeRotationTests : IDisposable
{
    private readonly GestureRig _rig = new(session: false);
    private readonly List<string> _said = new();
    private readonly ARGestureListener _statue;
    private readonly Vector2 _centre;

    public SwipeRotationTests()
    {
        _rig.MockFloorAt(-1);
        _statue = _rig.AddInstance("Statue", new Vector3(0, 0, 3), tag: "Rotatable", announcements: _said);
        _rig.Host.Step();
        _centre = _rig.ScreenOf(_statue.Transform.Position);
        // The tests rely on this: from the exact middle, the right edge is half a width, or 180
        // degrees, away.
        Assert.Equal(Screen.Width / 2f, _centre.X, 2);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Headings come back in the range from 0 to 360, which is why a turn of -45 degrees is
    /// expected as 315.
    /// </summary>
    private float Yaw => Rotations.ToEuler(_statue.Transform.Rotation).Y;

    [Fact]
    public void A_swipe_from_the_centre_to_the_right_edge_turns_minus_180_degrees_and_back_to_the_start_undoes_it()
    {
        var before = _statue.Transform.Rotation;
        _rig.Down(_centre);
        Assert.Equal(["rotating True"], _said);
        Assert.Contains(_rig.Lines(ARGestureManager.LOGGING_TAG), l => l.EndsWith("found rotatable Statue"));

        // In steps: the increments add up.
        for (var x = _centre.X; x <= Screen.Width; x += 27) _rig.MoveTo(_centre with { X = x });
        // Steps of 27 pixels need not land on the edge, so a last move goes there exactly.
        _rig.MoveTo(_centre with { X = Screen.Width });
        Assert.Equal(180, Yaw, 2); // -180 and +180 are the same heading
        Assert.Equal(180, Rotations.Angle(before, _statue.Transform.Rotation), 2);

        _rig.MoveTo(_centre with { X = _centre.X + Screen.Width / 8f });
        Assert.Equal(360 - 45, Yaw, 2); // a quarter of the way: -45 degrees

        _rig.MoveTo(_centre);
        // Back at the starting point the increments cancel out, leaving no drift.
        Assert.Equal(0, Rotations.Angle(before, _statue.Transform.Rotation), 2);
        _rig.Up();
        // Lifting the finger announces the end of dragging and then of rotating, though no drag
        // had begun.
        Assert.Equal(["rotating True", "dragging False", "rotating False"], _said);
    }

    [Fact]
    public void A_leftward_swipe_turns_positive_and_vertical_movement_turns_nothing()
    {
        _statue.m_RotateLocked = true; // recorded, not consulted by swipes
        _rig.Down(_centre);
        _rig.MoveTo(_centre + new Vector2(0, 300));
        Assert.Equal(0, Rotations.Angle(Quaternion.Identity, _statue.Transform.Rotation), 3);

        // The height stays at 300 and only x changes, by a quarter of the width to the left, which
        // gives +90 degrees.
        _rig.MoveTo(_centre + new Vector2(-Screen.Width / 4f, 300));
        Assert.Equal(90, Yaw, 2);
        Assert.Equal(new Vector3(0, 0, 3), _statue.Transform.Position); // turned in place
    }
}
