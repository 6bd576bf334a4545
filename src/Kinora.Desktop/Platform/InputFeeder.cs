/*
 * Polls raylib for the current mouse and keyboard state and writes it into the engine's
 * InputState. The key pairs are built once, when the type is initialised, and Feed walks them on
 * each call. Current states are passed on rather than press or release events, so changes between
 * calls are for InputState to work out.
 */
using System.Numerics;
using Kinora.Engine;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Platform;

/// <summary>Copies the window's mouse and keyboard into the engine's input: the left button is the first touch.</summary>
internal sealed class InputFeeder
{
    private static readonly (Key Key, Rl.KeyboardKey Raylib)[] s_keys = BuildKeyMap();

    /// <summary>
    /// Meant to run once per frame, after raylib has polled its events, since the values read here
    /// change only then.
    /// </summary>
    public void Feed(InputState input)
    {
        // In a window 720 high, a mouse at y 100 from the top becomes y 620 from the bottom.
        var mouse = Rl.Raylib.GetMousePosition();
        // raylib counts from the top; the engine's screen points start at the bottom left.
        input.SetPointer(new Vector2(mouse.X, Screen.Height - mouse.Y));
        input.SetButton(0, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
        input.SetButton(1, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        input.SetButton(2, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle));
        // The wheel value is movement rather than a position, so it is added, and a frame without
        // movement adds nothing.
        float wheel = Rl.Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        // Keys that are up are written too; without that, a released key would stay down in the
        // engine.
        foreach (var (key, raylib) in s_keys)
            input.SetKey(key, Rl.Raylib.IsKeyDown(raylib));
    }

    /// <summary>
    /// Pairs each engine key with its raylib key. A key missing from this list never reaches the
    /// engine.
    /// </summary>
    private static (Key, Rl.KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, Rl.KeyboardKey)>();
        // The three loops rely on both enums numbering these ranges without gaps and in the same
        // order: Key.C is 2 past Key.A, so it maps to raylib's A + 2, which is C. Reordering the
        // engine's Key enum would silently mismatch keys.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, Rl.KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map.Add((k, Rl.KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, Rl.KeyboardKey.F1 + (k - Key.F1)));
        // These keys have no shared order in the two enums to rely on, so they are paired by name.
        map.AddRange([
            (Key.Space, Rl.KeyboardKey.Space), (Key.Enter, Rl.KeyboardKey.Enter), (Key.Escape, Rl.KeyboardKey.Escape),
            (Key.Backspace, Rl.KeyboardKey.Backspace), (Key.Tab, Rl.KeyboardKey.Tab),
            (Key.LeftShift, Rl.KeyboardKey.LeftShift), (Key.RightShift, Rl.KeyboardKey.RightShift),
            (Key.LeftControl, Rl.KeyboardKey.LeftControl), (Key.RightControl, Rl.KeyboardKey.RightControl),
            (Key.LeftAlt, Rl.KeyboardKey.LeftAlt), (Key.RightAlt, Rl.KeyboardKey.RightAlt),
            (Key.UpArrow, Rl.KeyboardKey.Up), (Key.DownArrow, Rl.KeyboardKey.Down),
            (Key.LeftArrow, Rl.KeyboardKey.Left), (Key.RightArrow, Rl.KeyboardKey.Right),
            (Key.PageUp, Rl.KeyboardKey.PageUp), (Key.PageDown, Rl.KeyboardKey.PageDown),
            (Key.Home, Rl.KeyboardKey.Home), (Key.End, Rl.KeyboardKey.End),
        ]);
        return [.. map];
    }
}
