using Engine;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's keys as the engine names them, and the feeding of their state into <see cref="Input"/> once a frame.</summary>
internal static class KeyMap
{
    // By the engine's key: the window's key; KeyboardKey.Null where there is none.
    [ProcessWide("never written after it is made: the window's key for each engine key")]
    static readonly KeyboardKey[] s_ToWindow = Build();

    static KeyboardKey[] Build()
    {
        var map = new KeyboardKey[Enum.GetValues<KeyCode>().Length];
        void Set(KeyCode k, KeyboardKey w) => map[(int)k] = w;
        Set(KeyCode.Backspace, KeyboardKey.Backspace); Set(KeyCode.Tab, KeyboardKey.Tab); Set(KeyCode.Return, KeyboardKey.Enter);
        Set(KeyCode.Escape, KeyboardKey.Escape); Set(KeyCode.Space, KeyboardKey.Space); Set(KeyCode.Delete, KeyboardKey.Delete);
        Set(KeyCode.UpArrow, KeyboardKey.Up); Set(KeyCode.DownArrow, KeyboardKey.Down); Set(KeyCode.RightArrow, KeyboardKey.Right);
        Set(KeyCode.LeftArrow, KeyboardKey.Left); Set(KeyCode.Insert, KeyboardKey.Insert); Set(KeyCode.Home, KeyboardKey.Home);
        Set(KeyCode.End, KeyboardKey.End); Set(KeyCode.PageUp, KeyboardKey.PageUp); Set(KeyCode.PageDown, KeyboardKey.PageDown);
        for (int i = 0; i < 12; i++) Set(KeyCode.F1 + i, KeyboardKey.F1 + i);
        for (int i = 0; i < 10; i++) Set(KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
        for (int i = 0; i < 26; i++) Set(KeyCode.A + i, KeyboardKey.A + i);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift); Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl); Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt); Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Set(KeyCode.Minus, KeyboardKey.Minus); Set(KeyCode.Equals, KeyboardKey.Equal); Set(KeyCode.LeftBracket, KeyboardKey.LeftBracket);
        Set(KeyCode.RightBracket, KeyboardKey.RightBracket); Set(KeyCode.Semicolon, KeyboardKey.Semicolon);
        Set(KeyCode.Quote, KeyboardKey.Apostrophe); Set(KeyCode.Comma, KeyboardKey.Comma); Set(KeyCode.Period, KeyboardKey.Period);
        Set(KeyCode.Slash, KeyboardKey.Slash); Set(KeyCode.Backslash, KeyboardKey.Backslash); Set(KeyCode.BackQuote, KeyboardKey.Grave);
        return map;
    }

    /// <summary>The engine's key for a window key; <see cref="KeyCode.None"/> for one it does not name.</summary>
    public static KeyCode FromWindow(KeyboardKey key)
    {
        int i = Array.IndexOf(s_ToWindow, key);
        return i > 0 ? (KeyCode)i : KeyCode.None;
    }

    /// <summary>
    /// Feeds every key's state. The window's queue of presses since the last frame also holds keys already let go
    /// again: those go down and up in this frame, so a quick tap is not lost between two polls.
    /// </summary>
    public static void Feed()
    {
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
            if (FromWindow(pressed) is var k && k != KeyCode.None) Input.SetKey(k, true);
        for (int i = 1; i < s_ToWindow.Length; i++)
            Input.SetKey((KeyCode)i, Raylib.IsKeyDown(s_ToWindow[i]));
    }
}
