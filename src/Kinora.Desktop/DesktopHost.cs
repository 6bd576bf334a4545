using Kinora.Desktop.Drawing;
using Kinora.Desktop.Gl;
using Kinora.Desktop.Gpu;
using Kinora.Desktop.Platform;
using Kinora.Engine;
using Rl = Raylib_cs;

namespace Kinora.Desktop;

/// <summary>
/// A native window that runs an engine: each frame it feeds mouse and keyboard into the engine's input,
/// steps the engine (which draws through the engine's draw hook: cameras, then UI, then the overlay),
/// plays sound, and shows the frame. Screen capture at the end of a frame reads what was drawn.
/// One window at a time per process.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly GpuContext _context;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly InputFeeder _input = new();
    private readonly ScreenReadback _readback = new();
    private readonly RaylibSound? _sound;
    private int _appliedFrameRate = int.MinValue;
    private bool _drawing;
    private bool _closeRequested;
    private bool _disposed;

    private DesktopHost(EngineCore engine, DesktopOptions options)
    {
        Engine = engine;
        _options = options;
        DisplayCheck.Require();
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(options.Resizable ? Rl.ConfigFlags.ResizableWindow : 0);
        Rl.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available?)");
        GlApi.Load();
        _context = new GpuContext(GpuFormats.Query(), Log.Warning);
        _scene = new SceneRenderer(_context);
        _ui = new UiRenderer(_context);
        ScreenCapture.Source = _readback;
        _sound = options.Sound ? RaylibSound.TryOpen() : null;
        UpdateScreenSize();
        engine.Draw += DrawFrame;
        Log.Info($"Window {options.Width}x{options.Height} open: {GlApi.String(GlConst.Renderer)}, OpenGL {GlApi.String(GlConst.Version)}");
    }

    public static DesktopHost Open(EngineCore engine, DesktopOptions? options = null) => new(engine, options ?? new DesktopOptions());

    public EngineCore Engine { get; }

    /// <summary>The window was asked to close (its close button, Escape, or <see cref="RequestClose"/>).</summary>
    public bool CloseRequested => _closeRequested || Rl.Raylib.WindowShouldClose();

    public void RequestClose() => _closeRequested = true;

    /// <summary>The GL objects held now for the engine's meshes, textures and render textures.</summary>
    public GpuResourceCounts LiveGpuResources => _context.Live.Counts;

    /// <summary>Runs frames until the window is asked to close.</summary>
    public void Run()
    {
        while (!CloseRequested) Frame();
    }

    /// <summary>Runs one frame; the step is the last frame's duration unless given.</summary>
    public void Frame(float? deltaSeconds = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        UpdateScreenSize();
        ApplyFrameRate();
        _input.Feed(Engine.Input);
        float last = Rl.Raylib.GetFrameTime();
        float delta = deltaSeconds ?? (last > 0 ? Math.Min(last, 0.25f) : 1f / 60f);
        Engine.Step(delta);
        if (!_drawing) DrawFrame();
        _sound?.Update();
        Rl.Raylib.EndDrawing();
        _drawing = false;
    }

    private void DrawFrame()
    {
        if (_drawing) return;
        _drawing = true;
        Rl.Raylib.BeginDrawing();
        _scene.Render();
        _ui.Draw();
        OverlayRenderer.Draw(Overlay.RecordFrame());
        // Everything batched is drawn now, so end-of-frame captures see the whole frame.
        Rl.Rlgl.DrawRenderBatchActive();
    }

    private static void UpdateScreenSize()
    {
        Screen.Width = Rl.Raylib.GetScreenWidth();
        Screen.Height = Rl.Raylib.GetScreenHeight();
    }

    private void ApplyFrameRate()
    {
        int target = Engine.Time.TargetFrameRate;
        int rate = target > 0 ? target : _options.DefaultFrameRate;
        if (rate == _appliedFrameRate) return;
        Rl.Raylib.SetTargetFPS(rate);
        _appliedFrameRate = rate;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Draw -= DrawFrame;
        _sound?.Dispose();
        _scene.Dispose();
        _context.IsOpen = false;
        if (ScreenCapture.Source == _readback) ScreenCapture.Source = null;
        Rl.Raylib.CloseWindow();
    }
}
