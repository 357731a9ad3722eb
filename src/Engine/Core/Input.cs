using System.Numerics;

namespace Engine;

/// <summary>Keys the game and hosts know about.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>
/// Pointer (mouse and touch as one), keys and movement axes. Hosts write the raw state with
/// <see cref="FeedPointer"/> and <see cref="FeedKey"/>; the world turns it into this frame's presses and releases.
/// Screen pixels have their origin at the bottom left with y pointing up, as the camera reads them; hosts flip window coordinates.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)Key.Count;
    private static readonly bool[] RawKeys = new bool[KeyCount];
    private static readonly bool[] Held = new bool[KeyCount];
    private static readonly bool[] Down = new bool[KeyCount];
    private static readonly bool[] Up = new bool[KeyCount];
    private static bool _rawPointer, _pointerHeld, _pointerDown, _pointerUp, _anyKeyDown;
    private static bool _pressedSinceLastFrame, _releasedSinceLastFrame;
    private static Vector2 _rawPointerPos, _pointerPos, _lastPointerPos;

    public static bool PointerDown => _pointerDown;
    public static bool PointerHeld => _pointerHeld;
    public static bool PointerUp => _pointerUp;
    public static Vector2 PointerPosition => _pointerPos;
    /// <summary>Movement of the pointer since the last frame, in pixels.</summary>
    public static Vector2 PointerDelta { get; private set; }
    /// <summary>1 while the pointer is held, else 0 (one pointer stands for touch).</summary>
    public static int TouchCount => _pointerHeld ? 1 : 0;
    public static bool AnyKeyDown => _anyKeyDown;
    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackPressed => Down[(int)Key.Escape];

    public static bool GetKey(Key k) => Valid(k) && Held[(int)k];
    public static bool GetKeyDown(Key k) => Valid(k) && Down[(int)k];
    public static bool GetKeyUp(Key k) => Valid(k) && Up[(int)k];

    /// <summary>-1, 0 or 1 from arrows and WASD; an unknown axis name logs and answers 0.</summary>
    public static float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal":
                return (Held[(int)Key.Right] || Held[(int)Key.D] ? 1f : 0f) - (Held[(int)Key.Left] || Held[(int)Key.A] ? 1f : 0f);
            case "Vertical":
                return (Held[(int)Key.Up] || Held[(int)Key.W] ? 1f : 0f) - (Held[(int)Key.Down] || Held[(int)Key.S] ? 1f : 0f);
            default:
                Log.Error($"Input.GetAxisRaw: unknown axis \"{axis}\"");
                return 0f;
        }
    }

    /// <summary>Host side: the pointer's raw state now. A press and release between two frames still counts.</summary>
    public static void FeedPointer(bool held, Vector2 position)
    {
        if (held && !_rawPointer) _pressedSinceLastFrame = true;
        if (!held && _rawPointer) _releasedSinceLastFrame = true;
        _rawPointer = held;
        _rawPointerPos = position;
    }

    /// <summary>Host side: the pointer moved without a change of button.</summary>
    public static void FeedPointerPosition(Vector2 position) => _rawPointerPos = position;

    /// <summary>Host side: a key's raw state now.</summary>
    public static void FeedKey(Key k, bool held)
    {
        if (!Valid(k) || RawKeys[(int)k] == held) return;
        RawKeys[(int)k] = held;
        _keysSettled = false;
    }

    // True while the keys' frame state needs no walk: at the last walk no key went down or up (so Held is RawKeys and
    // Down and Up are clear), and no raw key has changed since. The next walk would write the same values.
    private static bool _keysSettled;

    private static bool Valid(Key k) => (uint)k < KeyCount && k != Key.None;

    /// <summary>Run by the world at the start of a frame: raw state becomes this frame's state.</summary>
    internal static void BeginFrame()
    {
        _anyKeyDown = false;
        if (!_keysSettled)
        {
            bool changed = false;
            for (var i = 0; i < KeyCount; i++)
            {
                var now = RawKeys[i];
                Down[i] = now && !Held[i];
                Up[i] = !now && Held[i];
                Held[i] = now;
                if (Down[i]) _anyKeyDown = true;
                changed |= Down[i] | Up[i];
            }
            _keysSettled = !changed;
        }
        _pointerDown = _pressedSinceLastFrame;
        _pointerUp = _releasedSinceLastFrame;
        _pointerHeld = _rawPointer || (_pressedSinceLastFrame && !_releasedSinceLastFrame);
        _pressedSinceLastFrame = _releasedSinceLastFrame = false;
        _lastPointerPos = _pointerPos;
        _pointerPos = _rawPointerPos;
        PointerDelta = _pointerDown ? Vector2.Zero : _pointerPos - _lastPointerPos;
        if (_pointerDown) _anyKeyDown = true;
    }

    internal static void Reset()
    {
        Array.Clear(RawKeys); Array.Clear(Held); Array.Clear(Down); Array.Clear(Up);
        _keysSettled = true;
        _rawPointer = _pointerHeld = _pointerDown = _pointerUp = _anyKeyDown = false;
        _pressedSinceLastFrame = _releasedSinceLastFrame = false;
        _rawPointerPos = _pointerPos = _lastPointerPos = Vector2.Zero;
        PointerDelta = Vector2.Zero;
    }
}
