/*
 * Checks how touches drag, lock and unlock objects, with a mock floor at height -1 in place of an
 * AR session. Cube builds the object under test with its lock options, and its announcements
 * collect in _said, so the tests can check both where it ends up and the exact order of what it
 * reported. The rig's Down, MoveTo and Up play a whole touch. Tests that sit exactly on a time
 * threshold instead set the pointer directly and run frames through Step0, so that only Wait moves
 * the clock.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;

namespace Kinora.App.Tests.Gestures;

public sealed class DragTests : IDisposable
{
    private readonly GestureRig _rig = new(session: false);
    private readonly List<string> _said = new();
    /// <summary>
    /// This lies 0.25 above the mock floor, so a drag that puts the object on the floor changes its
    /// position visibly.
    /// </summary>
    private static readonly Vector3 Start = new(0, -0.75f, 3);
    private static readonly Vector2 Elsewhere = new(150, 120);

    public DragTests()
    {
        _rig.MockFloorAt(-1);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    private ARGestureListener Cube(bool dragLocked = false, bool lockByTap = false, bool unlockByLongPress = false) =>
        _rig.AddInstance("Cube", Start, dragLocked: dragLocked, lockByTap: lockByTap, unlockByLongPress: unlockByLongPress, announcements: _said);

    /// <summary>
    /// Asks the gesture manager for the pose at a screen point, giving the place a dragged object
    /// should take. It fails at once if the point misses the floor.
    /// </summary>
    private Vector3 FloorUnder(Vector2 screen)
    {
        Assert.True(_rig.Gestures.PointToPose(screen, out var pose));
        return pose.pose.Position;
    }

    [Fact]
    public void A_drag_puts_the_object_on_the_floor_under_the_finger_every_frame_and_taps_nobody()
    {
        var cube = Cube();
        var taps = 0;
        // The subscription is persistent, so it stays in place for the whole drag and would count
        // a tap at its end.
        _rig.Gestures.RequestPoseForTap(_ => taps++, SubscriptionType.Persistent);

        _rig.Down(_rig.ScreenOf(Start));
        Assert.Equal(["dragging True"], _said);
        Assert.Contains(_rig.Lines(ARGestureManager.LOGGING_TAG), l => l.EndsWith("found draggable Cube"));

        _rig.MoveTo(Elsewhere);
        Assert.Equal(FloorUnder(Elsewhere), cube.Transform.Position);
        cube.Transform.Position = Start; // held still, it is put back under the finger
        _rig.Host.Step();
        Assert.Equal(FloorUnder(Elsewhere), cube.Transform.Position);

        _rig.Up();
        // The end of a touch announces both states as False, even though nothing was rotated.
        Assert.Equal(["dragging True", "dragging False", "rotating False"], _said);
        Assert.Equal(0, taps);
    }

    [Fact]
    public void Draggable_wins_over_a_nearer_rotatable_on_the_same_ray()
    {
        var cube = Cube();
        var ring = _rig.AddInstance("Ring", new Vector3(0, -0.6f, 2.2f), tag: "Rotatable", announcements: _said);
        var at = _rig.ScreenOf(Start);
        // Makes sure the ring really is the first hit on the ray; otherwise picking the cube would
        // prove nothing about priority.
        Assert.Equal("Ring", Physics.RaycastAll(_rig.Camera.ScreenPointToRay(at))[0].Collider.SceneObject.Name);

        _rig.Down(at);

        Assert.Equal(["dragging True"], _said);
        Assert.NotNull(cube);
        Assert.NotNull(ring);
    }

    [Theory]
    // Released before the tap threshold: locks both; exactly at it: nothing.
    [InlineData(GestureRig.TapMs - 1, true)]
    [InlineData(GestureRig.TapMs, false)]
    public void A_short_touch_on_a_lock_by_tap_object_locks_it(int heldMs, bool locks)
    {
        var cube = Cube(lockByTap: true);
        _rig.Down(_rig.ScreenOf(Start));
        _rig.Wait(heldMs);
        Step0();
        // The pointer is lifted directly and followed by a zero-length frame, so the touch ends at
        // exactly heldMs.
        _rig.Host.Input.PointerUp();
        Step0();

        Assert.Equal(locks, cube.IsDragLocked());
        Assert.Equal(locks, cube.IsRotateLocked());
        // The lock is announced while the touch is still ending, before dragging turns False.
        Assert.Equal(locks ? ["dragging True", "drag unlocked False", "rotate unlocked False", "dragging False", "rotating False"]
            : ["dragging True", "dragging False", "rotating False"], _said);
    }

    [Theory]
    // A young touch does not yet move a lock-by-tap object; one past the threshold does, and other objects move at once.
    [InlineData(true, GestureRig.TapMs, false)]
    [InlineData(true, GestureRig.TapMs + 1, true)]
    [InlineData(false, 0, true)]
    public void A_lock_by_tap_object_moves_only_once_the_touch_is_older_than_the_tap_threshold(bool lockByTap, int heldMs, bool moves)
    {
        var cube = Cube(lockByTap: lockByTap);
        _rig.Down(_rig.ScreenOf(Start));
        _rig.Wait(heldMs);
        _rig.Host.Input.SetPointer(Elsewhere);
        Step0();

        // The comparison is strict: at exactly TapMs the lock-by-tap object still stays, and one
        // millisecond later it follows the finger.
        Assert.Equal(moves, cube.Transform.Position != Start);
    }

    [Fact]
    public void A_long_press_unlocks_a_locked_object_without_dragging_it_and_the_next_touch_drags()
    {
        var cube = Cube(dragLocked: true, unlockByLongPress: true);
        // Set through the field because SetRotateLocked would add an announcement to _said.
        cube.m_RotateLocked = true;
        var at = _rig.ScreenOf(Start);

        _rig.Down(at);
        // The finger is already away from the object, so its staying at Start is due to the lock
        // and not to a still finger. The long press counts all the same.
        _rig.Host.Input.SetPointer(Elsewhere);
        Step0();
        Assert.Equal(Start, cube.Transform.Position); // locked: not moved
        _rig.Wait(GestureRig.LongMs);
        Step0();
        Assert.True(cube.IsDragLocked()); // exactly at the threshold is not yet a long press
        _rig.Wait(1);
        Step0();
        Assert.False(cube.IsDragLocked());
        Assert.False(cube.IsRotateLocked());
        // The object is now unlocked and the finger is still down elsewhere, so these frames would
        // move it if the same touch could go on to drag.
        _rig.Host.StepFrames(3);
        Assert.Equal(Start, cube.Transform.Position); // the unlocking touch does not drag
        _rig.Up();
        Assert.Equal(["dragging True", "drag unlocked True", "rotate unlocked True", "dragging False", "rotating False"], _said);

        _rig.Down(at);
        _rig.MoveTo(Elsewhere);
        Assert.Equal(FloorUnder(Elsewhere), cube.Transform.Position);
    }

    [Fact]
    public void A_locked_object_without_long_press_unlock_stays_put_however_long_it_is_held()
    {
        var cube = Cube(dragLocked: true);
        _rig.Down(_rig.ScreenOf(Start));
        // Five times the long-press time rules out that the object was just not held for long
        // enough.
        _rig.Wait(5 * GestureRig.LongMs);
        _rig.MoveTo(Elsewhere);
        _rig.Up();

        Assert.True(cube.IsDragLocked());
        Assert.Equal(Start, cube.Transform.Position);
        Assert.Equal(["dragging True", "dragging False", "rotating False"], _said);
    }

    [Fact]
    public void An_object_destroyed_mid_drag_ends_its_touch_quietly_and_others_still_drag()
    {
        var cube = Cube();
        // Offset to the side so that the first touch picks the cube and a later one can pick this
        // object.
        var other = _rig.AddInstance("Other", new Vector3(0.6f, -0.75f, 3));
        _rig.Down(_rig.ScreenOf(Start));
        _rig.MoveTo(Elsewhere);
        SceneObject.Destroy(cube.SceneObject);
        _rig.Host.Step();
        // The touch goes on after its object is gone, which must neither log an error nor stop the
        // end from being announced.
        _rig.MoveTo(Elsewhere + new Vector2(20, 0));
        _rig.Up();

        Assert.Equal(["dragging True", "dragging False", "rotating False"], _said); // the end still announced
        Assert.DoesNotContain(_rig.Host.LogLines, l => l.Level == LogLevel.Error);

        _rig.Down(_rig.ScreenOf(other.Transform.Position));
        _rig.MoveTo(Elsewhere);
        Assert.Equal(FloorUnder(Elsewhere), other.Transform.Position);
    }

    [Fact]
    public void A_touch_whose_listener_lost_its_position_transform_is_cancelled_until_it_ends()
    {
        var cube = Cube();
        var handle = new SceneObject("Handle");
        // Uses a separate object as the position transform, so it can be destroyed while the
        // listener itself lives on.
        cube.positionTransform = handle.Transform;
        _rig.Down(_rig.ScreenOf(Start));
        SceneObject.Destroy(handle);
        _rig.Host.StepFrames(2); // gone at the end of the first frame, noticed in the second
        cube.positionTransform = cube.Transform; // back again: the cancelled touch still moves nothing
        _rig.MoveTo(Elsewhere);
        Assert.Equal(Start, cube.Transform.Position);
        _rig.Up();
        Assert.Equal(["dragging True", "dragging False", "rotating False"], _said);
    }

    // A frame that does not move the clock, so a touch is exactly as old as waited.
    private void Step0() => _rig.Host.Step(0);
}
