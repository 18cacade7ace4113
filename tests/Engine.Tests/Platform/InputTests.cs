/*
 * Feeds raw key and mouse changes into Input and reads them back after stepping frames. Changes
 * are set before Frame, and the down and up flags then hold for that one frame, while held lasts
 * until release. The button test follows the same path through the UI to a click listener.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Widgets;

namespace Engine.Tests.Platform;

/// <summary>Keys and buttons as a frame reads them: held, went down, went up, and a tap whose press and release fell in one frame.</summary>
public class InputTests : UiTest
{
    /// <summary>
    /// Groups the three readings so an assert compares the whole state of a key at once.
    /// </summary>
    static (bool Held, bool Down, bool Up) Key(KeyCode k) => (Input.GetKey(k), Input.GetKeyDown(k), Input.GetKeyUp(k));

    [Fact]
    public void A_key_held_over_frames_goes_down_once_and_up_once_and_a_tap_in_one_frame_reads_both()
    {
        Input.SetKey(KeyCode.Space, true);
        Frame();
        Assert.Equal((true, true, false), Key(KeyCode.Space));
        Frame();
        Assert.Equal((true, false, false), Key(KeyCode.Space));
        Input.SetKey(KeyCode.Space, false);
        Frame();
        Assert.Equal((false, false, true), Key(KeyCode.Space));
        Frame();
        Assert.Equal((false, false, false), Key(KeyCode.Space));

        Input.SetKey(KeyCode.A, true);
        Input.SetKey(KeyCode.A, false);
        Frame();
        // Not held at the end of the frame, yet both edges are reported; reading only the final
        // state would lose the tap.
        Assert.Equal((false, true, true), Key(KeyCode.A));
        Assert.Equal((false, false, false), Key(KeyCode.B));
        Frame();
        Assert.Equal((false, false, false), Key(KeyCode.A));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetKey(KeyCode.None));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks_a_button_once()
    {
        int clicks = 0;
        Box("tap", 10, 10, 100, 40).AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Input.MousePosition = new Vector2(20, 20);
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        Frame();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.Equal(1, clicks);
        // A frame without new input must not repeat the click.
        Frame();
        Assert.Equal(1, clicks);
    }
}
