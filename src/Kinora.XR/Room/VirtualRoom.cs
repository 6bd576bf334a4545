/*
 * Holds the surfaces and posters of a room and answers ray queries against the surfaces. Raycast
 * scans the whole surface list for the closest hit, and HasLineOfSight is built on it; posters
 * take no part in either. CreateDefault fills a room through AddSurface and AddPoster, with small
 * helpers turning an inward direction or an up flag into a rotation.
 */
using System.Numerics;

namespace Kinora.XR;

/// <summary>The room the simulated device stands in. World origin is the device's starting pose.</summary>
public sealed class VirtualRoom
{
    private readonly List<RoomSurface> _surfaces = new();
    private readonly List<Poster> _posters = new();

    public IReadOnlyList<RoomSurface> Surfaces => _surfaces;
    public IReadOnlyList<Poster> Posters => _posters;

    public RoomSurface AddSurface(RoomSurface surface)
    {
        _surfaces.Add(surface);
        return surface;
    }

    public Poster AddPoster(Poster poster)
    {
        _posters.Add(poster);
        return poster;
    }

    /// <summary>
    /// Names are not checked for uniqueness; the first poster added with the name wins, and no
    /// match gives null.
    /// </summary>
    public Poster? FindPoster(string name) => _posters.Find(p => p.Name == name);

    /// <summary>Nearest surface along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RoomSurface? surface, out float distance)
    {
        surface = null;
        // Starting at the limit lets one comparison do both jobs: it rejects hits at or beyond
        // maxDistance and keeps the closest so far. On a tie the surface added first stays, and on
        // a miss distance is left at maxDistance.
        distance = maxDistance;
        foreach (var s in _surfaces)
        {
            if (s.TryIntersect(origin, direction, out var d) && d < distance)
            {
                distance = d;
                surface = s;
            }
        }
        return surface != null;
    }

    /// <summary>Whether nothing stands between two points (the end point's own surface does not count).</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        var delta = to - from;
        var length = delta.Length();
        // Points this close count as visible, which also avoids dividing by a zero length below.
        if (length < 1e-4f) return true;
        // Stopping 2 cm short keeps the end point's own surface from blocking it. For a point 2 m
        // away only hits nearer than 1.98 m count, so a poster hung 1 cm off its wall is not
        // hidden by that wall.
        return !Raycast(from, delta / length, length - 0.02f, out _, out _);
    }

    public const float DefaultFloorHeight = -1.4f;

    /// <summary>
    /// A 6 by 8 metre gallery: floor 1.4 m below the device, walls 2.6 m high, a dining table and a low table,
    /// and three posters. The device starts 3 m from the back wall facing the far wall.
    /// </summary>
    public static VirtualRoom CreateDefault()
    {
        const float floor = DefaultFloorHeight, ceiling = 1.2f, left = -3f, right = 3f, back = -3f, front = 5f;
        // With the floor at -1.4 and the ceiling at 1.2, walls are centred at -0.1 and reach 1.3
        // either way.
        var midY = (floor + ceiling) / 2;
        var halfHeight = (ceiling - floor) / 2;
        var room = new VirtualRoom();

        room.AddSurface(Horizontal("Floor", SurfaceKind.Floor, new Vector3(0, floor, 1), new Vector2(3, 4), new RgbColor(150, 120, 90), 0.9f, up: true));
        room.AddSurface(Horizontal("Ceiling", SurfaceKind.Ceiling, new Vector3(0, ceiling, 1), new Vector2(3, 4), new RgbColor(235, 235, 230), 0.1f, up: false));
        room.AddSurface(Wall("FarWall", new Vector3(0, midY, front), -Vector3.UnitZ, new Vector2(3, halfHeight)));
        room.AddSurface(Wall("BackWall", new Vector3(0, midY, back), Vector3.UnitZ, new Vector2(3, halfHeight)));
        room.AddSurface(Wall("LeftWall", new Vector3(left, midY, 1), Vector3.UnitX, new Vector2(4, halfHeight)));
        room.AddSurface(Wall("RightWall", new Vector3(right, midY, 1), -Vector3.UnitX, new Vector2(4, halfHeight)));
        room.AddSurface(Horizontal("DiningTable", SurfaceKind.TableTop, new Vector3(1.2f, floor + 0.75f, 2f), new Vector2(0.6f, 0.4f), new RgbColor(110, 70, 40), 1f, up: true));
        room.AddSurface(Horizontal("LowTable", SurfaceKind.TableTop, new Vector3(-1.7f, floor + 0.45f, 3f), new Vector2(0.4f, 0.4f), new RgbColor(60, 60, 70), 1f, up: true));

        // Posters hang 1 cm inside their wall. Height follows from the picture's aspect: 0.6 m
        // wide at 256x384 gives 0.9 m.
        room.AddPoster(OnWall("Dancer", ImagePixels.Pattern(11, 256, 384), 0.6f, new Vector3(-0.8f, 0.1f, front - 0.01f), -Vector3.UnitZ));
        room.AddPoster(OnWall("Choir", ImagePixels.Pattern(23, 256, 256), 0.5f, new Vector3(left + 0.01f, 0f, 1.5f), Vector3.UnitX));
        room.AddPoster(OnWall("Map", ImagePixels.Pattern(37, 384, 256), 0.8f, new Vector3(right - 0.01f, 0.2f, 3f), -Vector3.UnitX));
        return room;
    }

    /// <summary>
    /// A half turn about x points local up downwards, so the ceiling's normal faces into the room.
    /// </summary>
    private static RoomSurface Horizontal(string name, SurfaceKind kind, Vector3 center, Vector2 halfSize, RgbColor color, float richness, bool up) =>
        new(name, kind, center, up ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), halfSize, color, richness);

    /// <summary>
    /// The second half size is the half height, which RoomSurface measures along local z.
    /// </summary>
    private static RoomSurface Wall(string name, Vector3 center, Vector3 inward, Vector2 halfSize) =>
        new(name, SurfaceKind.Wall, center, RayMath.LookRotationUp(inward, Vector3.UnitY), halfSize, new RgbColor(200, 196, 185), 0.35f);

    private static Poster OnWall(string name, ImagePixels picture, float width, Vector3 center, Vector3 inward) =>
        new(name, picture, width, center, RayMath.LookRotationUp(inward, Vector3.UnitY));
}
