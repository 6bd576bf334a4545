/*
 * Draws unlit quads in plain colours and reads single pixels of the captured frame, to check how
 * two cameras share a picture and how translucent colours mix. Quad gives each one its own
 * material, so colours don't affect each other.
 */
using System.Numerics;
using Kinora.Engine;
using static Kinora.Desktop.Tests.TestTextures;

namespace Kinora.Desktop.Tests;

public sealed class LayerAndBlendTests : WindowTest
{
    private static SceneObject Quad(Color color, Vector3 position, int layer = 0)
    {
        var quad = Primitives.Create(PrimitiveType.Quad);
        quad.Layer = layer;
        quad.Transform.Position = position;
        quad.Transform.LocalScale = new Vector3(2, 2, 1);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit) { Color = color };
        return quad;
    }

    [Fact]
    public void A_camera_draws_only_the_layers_of_its_culling_mask_and_a_depth_cleared_camera_draws_over_it()
    {
        var back = MainCamera(Color.Black);
        back.CullingMask = 1 << 5;
        // The lower depth makes this camera draw first. The front one then clears only depth,
        // which keeps the red pixels but forgets how near they were.
        back.Depth = -1;
        var front = MainCamera(Color.Black);
        front.ClearFlags = CameraClearFlags.Depth;
        front.CullingMask = ~(1 << 5);
        Quad(Color.Red, new Vector3(0, 0, 0), layer: 5);
        // Farther away but on the front camera's layer: it shows over the back camera's nearer quad.
        var green = Quad(Color.Green, new Vector3(0.6f, 0, 2));
        green.Transform.LocalScale = new Vector3(1, 1, 1);

        var shot = CaptureFrame();

        // Green is half as wide as red and centred to the right, so the left sample misses it and
        // the right one lands where both overlap.
        Assert.Equal(Red, At(shot, Width * 0.25f, Height / 2f));
        Assert.Equal(Green, At(shot, Width * 0.62f, Height / 2f));
    }

    [Fact]
    public void Translucent_colours_blend_over_what_is_behind_them_whatever_the_drawing_order()
    {
        MainCamera(Color.Black);
        // Made first, so drawn first if order decided; it is nearer and translucent.
        Quad(new Color(0, 0, 1, 0.5f), new Vector3(0, 0, 0));
        Quad(Color.Red, new Vector3(0, 0, 1));

        var shot = CaptureFrame();

        var mixed = At(shot, Width / 2f, Height / 2f);
        // Half blue over red leaves about 128 of 255 in each channel. Had the nearer quad hidden
        // the red one, red would be 0.
        Assert.InRange(mixed.R, 100, 155);
        Assert.InRange(mixed.B, 100, 155);
        Assert.Equal(0, mixed.G);
    }
}
