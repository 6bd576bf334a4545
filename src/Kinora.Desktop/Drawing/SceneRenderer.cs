/*
 * Turns the registry's cameras, lights and renderers into GL draw calls once a frame. Render sorts
 * the cameras into a reused list, binds a target texture or clears the screen as needed, and calls
 * DrawCamera, which clears, sets GL state and runs DrawRenderers twice. raylib's queued drawing
 * and the direct GL calls share one context, so the queue is flushed before GL state changes and
 * the state is put back afterwards. Creating the renderer compiles its shader, so the window must
 * already be open.
 */
using System.Numerics;
using Kinora.Desktop.Gl;
using Kinora.Desktop.Gpu;
using Kinora.Engine;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Drawing;

/// <summary>
/// Draws every enabled camera: those with a target texture first, then the screen cameras, each group by
/// ascending depth. The engine's world is left-handed with +z forward; the projection keeps it so and maps
/// it straight to GL clip space, and front faces are the clockwise ones. A camera draws the objects on the
/// layers of its culling mask: opaque materials first, then translucent ones (colour alpha below 1) blended
/// over them without writing depth.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// The way the light travels, downwards here; unit length because the shader does not normalise
    /// it.
    /// </summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));
    private static readonly Vector3 Ambient = new(0.35f, 0.35f, 0.38f);

    private readonly GpuContext _context;
    private readonly MeshShader _shader = new();
    private readonly List<Camera> _order = [];

    public SceneRenderer(GpuContext context) => _context = context;

    public void Render()
    {
        var registry = RenderRegistry.Current;
        OrderCameras(registry.Cameras);
        bool screenCleared = false;
        for (int i = 0; i < _order.Count; i++)
        {
            var camera = _order[i];
            if (camera.TargetTexture is { IsDestroyed: false } target)
            {
                var gpu = GpuRenderTarget.Sync(target, _context);
                Rl.Raylib.BeginTextureMode(gpu.Target);
                DrawCamera(camera, registry);
                Rl.Raylib.EndTextureMode();
            }
            else
            {
                // The first screen camera must not draw over old contents; SolidColor clears by
                // itself in DrawCamera. Later screen cameras keep what is there.
                if (!screenCleared && camera.ClearFlags != CameraClearFlags.SolidColor)
                    Rl.Raylib.ClearBackground(Rl.Color.Black);
                screenCleared = true;
                DrawCamera(camera, registry);
            }
        }
        // With no screen camera, the UI still needs a cleared background.
        if (!screenCleared) Rl.Raylib.ClearBackground(Rl.Color.Black);
    }

    private void OrderCameras(ActiveList<Camera> cameras)
    {
        _order.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            // Insertion keeps registry order for equal depths, as Before is strict: depths 1, 0, 1
            // become 0, first 1, second 1.
            int at = _order.Count;
            while (at > 0 && Before(camera, _order[at - 1])) at--;
            _order.Insert(at, camera);
        }
    }

    /// <summary>
    /// Off-screen cameras go first so that a screen camera can show what they drew this frame.
    /// </summary>
    private static bool Before(Camera a, Camera b)
    {
        bool aOffscreen = a.TargetTexture is not null, bOffscreen = b.TargetTexture is not null;
        if (aOffscreen != bOffscreen) return aOffscreen;
        return a.Depth < b.Depth;
    }

    private unsafe void DrawCamera(Camera camera, RenderRegistry registry)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Rl.Raylib.ClearBackground(Colors.ToRaylib(camera.BackgroundColor.WithAlpha(1f)));
                if (camera.BackgroundTexture is { } background) DrawBackground(camera, background);
                break;
            case CameraClearFlags.Depth:
                // GL clears at once while raylib queues, so queued shapes are drawn first to keep
                // the order.
                Rl.Rlgl.DrawRenderBatchActive();
                GlApi.Clear(GlConst.DepthBufferBit);
                break;
        }
        // A background still in the queue would otherwise be drawn later, over the meshes.
        Rl.Rlgl.DrawRenderBatchActive();

        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        var (lightDirection, lightColor) = MainLight(registry.Lights);
        GlApi.Enable(GlConst.DepthTest);
        GlApi.Enable(GlConst.CullFaceCap);
        GlApi.CullFace(GlConst.Back);
        GlApi.FrontFace(GlConst.Cw);
        _shader.Use(lightDirection, lightColor, Ambient);

        DrawRenderers(camera, registry.Renderers, viewProjection, translucent: false);
        // Translucent surfaces blend over everything opaque and do not hide each other.
        GlApi.DepthMask(0);
        DrawRenderers(camera, registry.Renderers, viewProjection, translucent: true);
        // Depth clears obey the mask too, so leaving it off would break the next camera's clear.
        GlApi.DepthMask(1);

        // Hand raylib back the state its own drawing expects.
        GlApi.BindTexture(GlConst.Texture2D, 0);
        GlApi.UseProgram(0);
        GlApi.Disable(GlConst.DepthTest);
        // Left at clockwise, GL would cull raylib's counter-clockwise quads; culling itself stays
        // on.
        GlApi.FrontFace(GlConst.Ccw);
    }

    private void DrawRenderers(Camera camera, ActiveList<MeshRenderer> renderers, in Matrix4x4 viewProjection, bool translucent)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var material = renderer.SharedMaterial;
            var color = material?.Color ?? Kinora.Engine.Color.White;
            // A renderer can pass in only one of the two runs: alpha 0.5 makes the first test
            // true, which differs from false in the opaque run, so it is skipped there.
            if (color.A < 1f != translucent || !camera.Draws(renderer.SceneObject) || renderer.Mesh is not { } mesh) continue;
            var gpuMesh = GpuMesh.Sync(mesh, _context);
            var texture = GpuTextures.Resolve(material?.MainTexture, _context);
            var model = renderer.Transform.LocalToWorldMatrix;
            // Row vectors apply the left matrix first: model, then view, then projection. A
            // renderer without a material is drawn lit and white.
            _shader.SetObject(model, model * viewProjection, color, material?.Shader.IsLit ?? true, texture.Id);
            gpuMesh.Draw();
        }
    }

    private void DrawBackground(Camera camera, Texture background)
    {
        var texture = Flat.Wrap(GpuTextures.Resolve(background, _context));
        Flat.DrawTexture(texture, new Kinora.Engine.Rect(0, 0, 1, 1),
            new Rl.Rectangle(0, 0, camera.PixelWidth, camera.PixelHeight), Rl.Color.White);
    }

    private static (Vector3 Direction, Vector3 Color) MainLight(ActiveList<Light> lights)
    {
        // Without lights, a surface squarely facing the default one gets 0.35 + 0.75 = 1.1 times
        // its red. Otherwise only the first registered light counts.
        if (lights.Count == 0) return (DefaultLightDirection, Vector3.One * 0.75f);
        var light = lights[0];
        var c = light.Color;
        return (Vector3.Normalize(light.Direction), new Vector3(c.R, c.G, c.B) * light.Intensity);
    }

    public void Dispose() => _shader.Dispose();
}
