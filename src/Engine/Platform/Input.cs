using System.Numerics;
using System.Text;

namespace Engine.Platform;

/// <summary>
/// Pointer and keyboard state of the current frame. Hosts feed it before each frame (the window from the
/// mouse and keyboard, tests by hand); widgets, the immediate-mode GUI and the game read it. A change fed between
/// two frames counts as happening in the next frame, so "pressed this frame" needs no per-frame reset; a press and a
/// release fed for one frame both count in it (a tap on a touchpad), so the frame sees the button go down and up.
/// Mouse buttons: 0 left, 1 right, 2 middle. Positions are screen pixels, y growing downward.
/// </summary>
public static class Input
{
    const int k_Buttons = 3;
    [RunState]
    static readonly Switch[] s_Buttons = Fresh(k_Buttons);
    [RunState]
    static readonly Switch[] s_Keys = Fresh(Enum.GetValues<KeyCode>().Length);
    [RunState]
    static Vector2 s_Scroll;
    [RunState]
    static int s_ScrollFrame = -1;
    [RunState]
    static readonly StringBuilder s_Typed = new();
    [RunState]
    static int s_TypedFrame = -1;

    // A button or key: held or not, and the frames in which it last went down and up.
    struct Switch
    {
        public bool Held;
        public int DownFrame, UpFrame;

        public void Set(bool held, int frame)
        {
            if (Held == held) return;
            Held = held;
            if (held) DownFrame = frame;
            else UpFrame = frame;
        }

        /// <summary>Up, and neither down nor up in any frame.</summary>
        public static Switch Up0 => new() { DownFrame = -1, UpFrame = -1 };

        public readonly bool Down => DownFrame == Time.FrameCount;
        public readonly bool Up => UpFrame == Time.FrameCount;
    }

    /// <summary>The pointer's position in screen pixels.</summary>
    [field: RunState]
    public static Vector2 MousePosition { get; set; }

    /// <summary>True while the button is held.</summary>
    public static bool GetMouseButton(int button) => s_Buttons[Check(button)].Held;

    /// <summary>True in the frame in which the button went down (also when it went up again in that frame).</summary>
    public static bool GetMouseButtonDown(int button) => s_Buttons[Check(button)].Down;

    /// <summary>True in the frame in which the button went up.</summary>
    public static bool GetMouseButtonUp(int button) => s_Buttons[Check(button)].Up;

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => s_Keys[Check(key)].Held;

    /// <summary>True in the frame in which the key went down (also when it went up again in that frame).</summary>
    public static bool GetKeyDown(KeyCode key) => s_Keys[Check(key)].Down;

    /// <summary>True in the frame in which the key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => s_Keys[Check(key)].Up;

    /// <summary>Sets a key's state for the next frame (a host or test feeds this); down then up before one frame counts both.</summary>
    public static void SetKey(KeyCode key, bool held) => s_Keys[Check(key)].Set(held, NextFrame);

    /// <summary>Wheel movement of this frame in notches; positive y is the wheel turned away from the user (toward earlier rows).</summary>
    public static Vector2 MouseScrollDelta => s_ScrollFrame == Time.FrameCount ? s_Scroll : Vector2.Zero;

    /// <summary>Characters typed this frame; backspace is '\b', enter '\n'.</summary>
    public static string InputString => s_TypedFrame == Time.FrameCount ? s_Typed.ToString() : string.Empty;

    /// <summary>Sets a mouse button's state for the next frame (a host or test feeds this).</summary>
    public static void SetMouseButton(int button, bool held)
    {
        s_Buttons[Check(button)].Set(held, NextFrame);
    }

    /// <summary>Adds wheel movement for the next frame.</summary>
    public static void AddScroll(Vector2 delta)
    {
        if (s_ScrollFrame != NextFrame) { s_Scroll = Vector2.Zero; s_ScrollFrame = NextFrame; }
        s_Scroll += delta;
    }

    /// <summary>Adds typed characters for the next frame.</summary>
    public static void AddTyped(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (s_TypedFrame != NextFrame) { s_Typed.Clear(); s_TypedFrame = NextFrame; }
        s_Typed.Append(text);
    }

    /// <summary>Forgets all state: buttons and keys up, pointer at the origin, nothing typed or scrolled.</summary>
    public static void Reset()
    {
        Array.Fill(s_Buttons, Switch.Up0);
        Array.Fill(s_Keys, Switch.Up0);
        MousePosition = Vector2.Zero;
        s_Scroll = Vector2.Zero; s_ScrollFrame = -1;
        s_Typed.Clear(); s_TypedFrame = -1;
    }

    // Fed between frames, a change belongs to the frame that runs next; fed inside a frame, to that frame.
    static int NextFrame => Player.Current is { InFrame: true } ? Time.FrameCount : Time.FrameCount + 1;

    static Switch[] Fresh(int n)
    {
        var a = new Switch[n];
        Array.Fill(a, Switch.Up0);
        return a;
    }

    static int Check(KeyCode key)
    {
        if (key <= KeyCode.None || (int)key >= s_Keys.Length) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        return (int)key;
    }

    static int Check(int button)
    {
        if ((uint)button >= k_Buttons) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0, 1 and 2.");
        return button;
    }
}
