/*
 * Renders a room to pixels in one pass on the calling thread. Render turns each pixel into a world
 * direction, and Shade finds the surface it hits, lets a poster replace the colour, then dims it.
 * No state is kept between calls.
 */
using System.Numerics;

namespace Kinora.XR;

/// <summary>
/// What the device's camera sensor sees: one ray per pixel against the room, surfaces in their colours
/// (posters in their pictures), darkening with distance. RGBA32, rows from the top of the view down, as sensors deliver them.
/// </summary>
public static class RoomImageRenderer
{
    private static readonly RgbColor Void = new(20, 20, 24);

    public static byte[] Render(VirtualRoom room, Pose camera, float verticalFovDegrees, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Pi/360 halves the angle while converting it to radians: 60 degrees gives tan 30, about
        // 0.577.
        var tanY = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var tanX = tanY * width / height;
        for (var row = 0; row < height; row++)
        {
            // Adding 0.5 aims through the pixel's centre; row 0 comes out positive, the top of the
            // view.
            var sy = (1 - (row + 0.5f) / height * 2) * tanY;
            for (var col = 0; col < width; col++)
            {
                var sx = ((col + 0.5f) / width * 2 - 1) * tanX;
                var direction = Vector3.Normalize(Vector3.Transform(new Vector3(sx, sy, 1), camera.Rotation));
                var color = Shade(room, camera.Position, direction);
                var i = (row * width + col) * 4;
                rgba[i] = color.R;
                rgba[i + 1] = color.G;
                rgba[i + 2] = color.B;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    private static RgbColor Shade(VirtualRoom room, Vector3 origin, Vector3 direction)
    {
        if (!room.Raycast(origin, direction, 100f, out var surface, out var distance)) return Void;
        var color = surface!.Color;
        foreach (var poster in room.Posters)
        {
            if (Vector3.Dot(poster.Normal, direction) >= 0) continue;
            // The 0.05 margin keeps a poster visible when its plane lies level with the wall or
            // just behind it.
            if (!RayMath.TryIntersectPlane(origin, direction, poster.Center, poster.Normal, frontOnly: true, out var d) || d > distance + 0.05f) continue;
            if (poster.PictureCoordinates(origin + direction * d) is { } uv)
            {
                color = poster.Picture.PixelAt(uv.X, uv.Y);
                break;
            }
        }
        // Head-on at distance 5 this is 1.1 - 0.4 = 0.7; the factor does not exceed 1, so the byte
        // casts stay in range.
        var light = Math.Clamp(1.1f - distance * 0.08f, 0.35f, 1f) * (0.85f + 0.15f * MathF.Abs(Vector3.Dot(surface.Normal, direction)));
        return new RgbColor((byte)(color.R * light), (byte)(color.G * light), (byte)(color.B * light));
    }
}
