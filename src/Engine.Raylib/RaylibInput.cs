using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the mouse (the pointer; touch arrives as the mouse on desktop) and the keys once a frame and
/// feeds them to <see cref="Input"/>. Pointer positions are virtual-screen pixels with the origin at
/// the bottom left and y up, as <see cref="Camera.ScreenToWorld(Vector2)"/> expects.
/// </summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys = BuildKeys();

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(new[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        });
        return list.ToArray();
    }

    // Two raylib keys can feed one engine key (both Enters): held if either is.
    private static readonly bool[] Held = new bool[(int)Key.Count];

    public static void Poll(RaylibRenderBackend backend)
    {
        var p = backend.WindowToVirtual(RL.GetMousePosition());
        var pointer = Letterbox.VirtualToEngineScreen(p, backend.VirtualHeight);
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        // A click shorter than a frame still presses and releases.
        if (RL.IsMouseButtonPressed(MouseButton.Left) && !down) Input.FeedPointer(true, pointer);
        Input.FeedPointer(down, pointer);

        Array.Clear(Held);
        foreach (var (rk, ek) in Keys)
            if (RL.IsKeyDown(rk)) Held[(int)ek] = true;
        foreach (var (_, ek) in Keys) Input.FeedKey(ek, Held[(int)ek]);

        // Typed characters (any script) for text fields.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) Engine.UI.TypedText.Feed(c);
    }
}
