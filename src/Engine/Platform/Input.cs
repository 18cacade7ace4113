using System.Numerics;
using System.Text;

namespace Engine.Platform;

/// <summary>
/// Pointer and keyboard state of the current frame. Hosts feed it before each frame (the window from the
/// mouse and keyboard, tests by hand); widgets and the immediate-mode GUI read it. A change fed between two
/// frames counts as happening in the next frame, so "pressed this frame" needs no per-frame reset.
/// Mouse buttons: 0 left, 1 right, 2 middle. Positions are screen pixels, y growing downward.
/// </summary>
public static class Input
{
    const int k_Buttons = 3;
    [RunState]
    static readonly bool[] s_Held = new bool[k_Buttons];
    [RunState]
    static readonly int[] s_ChangedFrame = new int[k_Buttons];
    [RunState]
    static Vector2 s_Scroll;
    [RunState]
    static int s_ScrollFrame = -1;
    [RunState]
    static readonly StringBuilder s_Typed = new();
    [RunState]
    static int s_TypedFrame = -1;

    /// <summary>The pointer's position in screen pixels.</summary>
    [field: RunState]
    public static Vector2 MousePosition { get; set; }

    /// <summary>True while the button is held.</summary>
    public static bool GetMouseButton(int button) => s_Held[Check(button)];

    /// <summary>True in the frame in which the button went down.</summary>
    public static bool GetMouseButtonDown(int button) => s_Held[Check(button)] && s_ChangedFrame[button] == Time.FrameCount;

    /// <summary>True in the frame in which the button went up.</summary>
    public static bool GetMouseButtonUp(int button) => !s_Held[Check(button)] && s_ChangedFrame[button] == Time.FrameCount;

    /// <summary>Wheel movement of this frame in notches; positive y is the wheel turned away from the user (toward earlier rows).</summary>
    public static Vector2 MouseScrollDelta => s_ScrollFrame == Time.FrameCount ? s_Scroll : Vector2.Zero;

    /// <summary>Characters typed this frame; backspace is '\b', enter '\n'.</summary>
    public static string InputString => s_TypedFrame == Time.FrameCount ? s_Typed.ToString() : string.Empty;

    /// <summary>Sets a mouse button's state for the next frame (a host or test feeds this).</summary>
    public static void SetMouseButton(int button, bool held)
    {
        Check(button);
        if (s_Held[button] == held) return;
        s_Held[button] = held;
        s_ChangedFrame[button] = NextFrame;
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

    /// <summary>Forgets all state: buttons up, pointer at the origin, nothing typed or scrolled.</summary>
    public static void Reset()
    {
        Array.Clear(s_Held); Array.Fill(s_ChangedFrame, -1);
        MousePosition = Vector2.Zero;
        s_Scroll = Vector2.Zero; s_ScrollFrame = -1;
        s_Typed.Clear(); s_TypedFrame = -1;
    }

    // Fed between frames, a change belongs to the frame that runs next; fed inside a frame, to that frame.
    static int NextFrame => Player.Current is { InFrame: true } ? Time.FrameCount : Time.FrameCount + 1;

    static int Check(int button)
    {
        if ((uint)button >= k_Buttons) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0, 1 and 2.");
        return button;
    }
}
