using System.Numerics;
using Kinora.XR;

namespace Kinora.XR.Tests.Images;

public class PosterViewRulesTests
{
    // A 0.5 m poster on a wall at z = 4, facing back towards the origin.
    private static readonly Poster Poster = new("P", ImagePixels.Pattern(1, 32, 32), 0.5f, new Vector3(0, 0, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));

    private static PosterView View(Vector3 from, float yawDegrees, VirtualRoom? room = null)
    {
        var body = new DeviceBody();
        body.Teleport(from, yawDegrees);
        return PosterViewRules.Evaluate(body.Pose, 60, 1.5f, Poster, room ?? new VirtualRoom());
    }

    [Theory]
    [InlineData(0, 0, 2, 0, PosterView.Good)]           // straight on, 2 m
    [InlineData(0, 0, 3.2f, 0, PosterView.Good)]        // close
    [InlineData(0, 0, -0.5f, 0, PosterView.Poor)]       // 4.5 m: beyond 6 widths, within 12
    [InlineData(0, 0, -3, 0, PosterView.NotSeen)]       // 7 m: beyond 12 widths
    [InlineData(2.5f, 0, 2.5f, -59, PosterView.Poor)]   // about 59 degrees off the normal
    [InlineData(0, 0, 2, 180, PosterView.NotSeen)]      // looking away
    [InlineData(0, 0, 5, 180, PosterView.NotSeen)]      // behind the print, looking at its back
    [InlineData(0, 0, 2, 45, PosterView.NotSeen)]       // outside the horizontal field of view
    public void View_quality_depends_on_distance_angle_and_field_of_view(float x, float y, float z, float yaw, PosterView expected)
    {
        Assert.Equal(expected, View(new Vector3(x, y, z), yaw));
    }

    [Fact]
    public void A_surface_in_between_hides_the_poster()
    {
        var room = new VirtualRoom();
        room.AddSurface(new RoomSurface("Screen", SurfaceKind.Wall, new Vector3(0, 0, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), new Vector2(0.5f, 0.5f), new RgbColor(0, 0, 0), 0));
        Assert.Equal(PosterView.NotSeen, View(new Vector3(0, 0, 2), 0, room));
    }
}
