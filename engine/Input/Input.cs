using System.Numerics;

namespace Engine;

/// <summary>Keys the game and the engine read. The window maps its device keys onto these.</summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down,
    A, D, E, W, S,
    Space, Enter, Escape, Backspace, Tab,
    F11, F12,
    GamepadLeft, GamepadRight, GamepadUp, GamepadDown,
    GamepadLeftShoulder, GamepadRightShoulder, GamepadSouth, GamepadEast, GamepadStart,
    Count,
}

/// <summary>One touch (the mouse counts as the first touch). Position in game-area pixels, origin top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position);

/// <summary>
/// The input of one frame. The host writes raw device state through the <c>Set</c>/<c>Press</c>
/// methods (tests do the same); <see cref="BeginFrame"/> turns it into "this frame" edges.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _heldPrevious = new bool[(int)Key.Count];
    private readonly bool[] _pressQueued = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private bool _pointerHeldRaw;
    private bool _pointerPressQueued;
    private bool _pointerReleaseQueued;
    private bool _clickReleasePending;
    private Vector2 _pointerRaw;
    private float _scrollRaw;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    /// <summary>Mouse-wheel movement this frame, in notches; positive when the wheel turns away from the player (scroll up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Set by the UI when the pointer went down over a user-interface target this frame.</summary>
    public bool PointerOverUi { get; internal set; }

    public int TouchCount => PointerHeld || PointerDown ? 1 : 0;

    public Touch GetTouch(int index) =>
        index == 0 && TouchCount > 0 ? new Touch(0, PointerPosition) : throw new ArgumentOutOfRangeException(nameof(index));

    public bool GetKey(Key key) => _held[(int)key] || _down[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    // ----- Raw state written by the host or a test ---------------------------------------------

    public void SetKey(Key key, bool held)
    {
        if (held && !_held[(int)key]) _pressQueued[(int)key] = true;
        _held[(int)key] = held;
    }

    /// <summary>A key pressed and released within one frame (a tap).</summary>
    public void TapKey(Key key) => _pressQueued[(int)key] = true;

    public void SetPointer(Vector2 position, bool held)
    {
        _pointerRaw = position;
        if (held && !_pointerHeldRaw) _pointerPressQueued = true;
        if (!held && _pointerHeldRaw) _pointerReleaseQueued = true;
        _pointerHeldRaw = held;
    }

    /// <summary>A click at a position: down this frame, up the next.</summary>
    public void Click(Vector2 position)
    {
        _pointerRaw = position;
        _pointerPressQueued = true;
        _clickReleasePending = true;
        _pointerHeldRaw = false;
    }

    public void MovePointer(Vector2 position) => _pointerRaw = position;

    /// <summary>Wheel movement since the last frame (notches, positive = up); several calls add up.</summary>
    public void Scroll(float notches) => _scrollRaw += notches;

    internal void BeginFrame()
    {
        for (int i = 0; i < _held.Length; i++)
        {
            _down[i] = _pressQueued[i];
            _up[i] = _heldPrevious[i] && !_held[i];
            _pressQueued[i] = false;
            _heldPrevious[i] = _held[i];
        }
        PointerPosition = _pointerRaw;
        ScrollDelta = _scrollRaw;
        _scrollRaw = 0f;
        PointerDown = _pointerPressQueued;
        PointerUp = _pointerReleaseQueued;
        PointerHeld = _pointerHeldRaw || PointerDown;
        _pointerPressQueued = false;
        _pointerReleaseQueued = false;
        if (_clickReleasePending)
        {
            _pointerReleaseQueued = true;
            _clickReleasePending = false;
        }
        PointerOverUi = false;
    }
}

/// <summary>Static access to the current runtime's input.</summary>
public static class Input
{
    public static InputState State => Runtime.Current.Input;
    public static bool GetKeyDown(Key key) => Runtime.Current.Input.GetKeyDown(key);
    public static bool GetKey(Key key) => Runtime.Current.Input.GetKey(key);
    public static int TouchCount => Runtime.Current.Input.TouchCount;
    public static Touch GetTouch(int index) => Runtime.Current.Input.GetTouch(index);
    public static Vector2 PointerPosition => Runtime.Current.Input.PointerPosition;
    public static bool PointerDown => Runtime.Current.Input.PointerDown;
}

/// <summary>The game area's size in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
}
