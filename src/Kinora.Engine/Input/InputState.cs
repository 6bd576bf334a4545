using System.Numerics;

namespace Kinora.Engine;

/// <summary>
/// Input of one engine. A backend (or a test) writes the raw state of the pointer and keys at any time;
/// at the input step of each frame the engine turns it into this frame's presses, releases and the
/// pointer's touch, so the app sees one consistent picture per frame.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly bool[] _rawButtons = new bool[ButtonCount];
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _wasHeld = new bool[ButtonCount];
    private readonly HashSet<Key> _rawKeys = new();
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _prevKeys = new();
    private Vector2 _rawPointer;
    private Vector2 _pointer;
    private Vector2 _prevPointer;
    private float _rawScroll;
    private Touch? _touch;

    // --- written by a backend or a test -----------------------------------------------------

    public void SetPointer(Vector2 position) => _rawPointer = position;

    public void SetButton(int button, bool held) => _rawButtons[button] = held;

    public void SetKey(Key key, bool held)
    {
        if (held) _rawKeys.Add(key);
        else _rawKeys.Remove(key);
    }

    public void AddScroll(float amount) => _rawScroll += amount;

    /// <summary>Puts the finger (the pointer's first button) down at a position.</summary>
    public void PointerDown(Vector2 position)
    {
        SetPointer(position);
        SetButton(0, true);
    }

    public void PointerUp() => SetButton(0, false);

    // --- read by the app ---------------------------------------------------------------------

    public Vector2 MousePosition => _pointer;
    public float ScrollDelta { get; private set; }
    public bool GetMouseButton(int button) => _held[button];
    public bool GetMouseButtonDown(int button) => _held[button] && !_wasHeld[button];
    public bool GetMouseButtonUp(int button) => !_held[button] && _wasHeld[button];
    public bool GetKey(Key key) => _keys.Contains(key);
    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_prevKeys.Contains(key);
    public bool GetKeyUp(Key key) => !_keys.Contains(key) && _prevKeys.Contains(key);
    public bool AnyKey => _keys.Count > 0;

    /// <summary>The pointer's first button acts as finger 0.</summary>
    public int TouchCount => _touch is null ? 0 : 1;

    public Touch GetTouch(int index) =>
        index == 0 && _touch is { } t ? t : throw new ArgumentOutOfRangeException(nameof(index), "No such touch this frame.");

    internal void BeginFrame()
    {
        _prevPointer = _pointer;
        _pointer = _rawPointer;
        for (var i = 0; i < ButtonCount; i++)
        {
            _wasHeld[i] = _held[i];
            _held[i] = _rawButtons[i];
        }
        _prevKeys.Clear();
        _prevKeys.UnionWith(_keys);
        _keys.Clear();
        _keys.UnionWith(_rawKeys);
        ScrollDelta = _rawScroll;
        _rawScroll = 0;

        var delta = _pointer - _prevPointer;
        if (_held[0])
        {
            var phase = !_wasHeld[0] ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touch = new Touch(0, _pointer, phase == TouchPhase.Began ? Vector2.Zero : delta, phase);
        }
        else if (_wasHeld[0])
        {
            _touch = new Touch(0, _pointer, delta, TouchPhase.Ended);
        }
        else _touch = null;
    }
}

/// <summary>The running engine's input, reached statically.</summary>
public static class Input
{
    private static InputState State => EngineCore.Current.Input;

    public static Vector2 MousePosition => State.MousePosition;
    public static float ScrollDelta => State.ScrollDelta;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
}

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
}
