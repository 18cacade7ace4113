/*
 * Checks the geometry of shapes at two levels. Most tests fill a DrawList by hand, render it with
 * SoftwareRenderer onto a black 200 by 200 picture and look at single pixels of the returned
 * bytes. The last test builds widgets instead, saves the scene once through DesktopHost and once
 * through Screenshot, and compares the two files pixel by pixel. The constructor starts a player
 * on a 320 by 240 screen, the size that comparison assumes; Dispose ends the player and restores
 * the shared screen size.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>Filled circles and lines: where the pixels fall, and that the window paints the same pixels as the headless painter.</summary>
public class ShapeTests : IDisposable
{
    static readonly Engine.Color s_Red = new(1, 0, 0, 1);
    readonly Player m_Player;
    /// <summary>
    /// The call creates the folder at once under a unique name, so test instances do not share
    /// files.
    /// </summary>
    readonly string m_Dir = Directory.CreateTempSubdirectory("engine-shapes-").FullName;

    public ShapeTests()
    {
        EngineLog.WriteToConsole = false;
        m_Player = Player.Start(new ManualClock());
        Screen.SetSizeFromHost(320, 240, false);
    }

    public void Dispose()
    {
        m_Player.Dispose();
        Screen.SetSizeFromHost(1280, 720, false);
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The buffer holds rows from the top, four bytes a pixel, red first and green second: at width
    /// 200, pixel (100, 100) starts at byte 80400. Red above 200 on black means that more than
    /// about three quarters of the pixel is covered.
    /// </summary>
    static bool Red(byte[] px, int width, int x, int y) => px[(y * width + x) * 4] > 200 && px[(y * width + x) * 4 + 1] < 50;

    /// <summary>
    /// A pixel's centre lies half a pixel in from its corner. (119, 100) is therefore 19.51 from
    /// the circle's centre and inside radius 20, (121, 100) is 21.51 away and outside; (113, 113)
    /// is 19.09 away, (115, 115) 21.92.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]    // centre
    [InlineData(119, 100, true)]    // just inside the right edge (radius 20)
    [InlineData(121, 100, false)]   // just outside it
    [InlineData(100, 80, true)]     // top row
    [InlineData(115, 115, false)]   // the bounding square's corner
    [InlineData(113, 113, true)]    // inside the arc near that corner
    public void A_circle_paints_the_pixels_whose_centres_are_inside(int x, int y, bool inside)
    {
        var list = new DrawList();
        list.Circle(new Vector2(100, 100), 20, s_Red);
        var px = new SoftwareRenderer(null).Render(200, 200, Engine.Color.Black, list);
        Assert.Equal(inside, Red(px, 200, x, y));
    }

    [Fact]
    public void A_circles_edge_pixels_take_the_share_of_them_it_covers()
    {
        var list = new DrawList();
        list.Circle(new Vector2(100, 100), 20, s_Red);
        var px = new SoftwareRenderer(null).Render(200, 200, Engine.Color.Black, list);
        // Gives the raw byte, because Red's threshold would hide a partly covered pixel. Red over
        // black leaves the covered share times 255, so 70% is about 178, near the middle of the
        // accepted 140 to 215.
        byte RedOf(int x, int y) => px[(y * 200 + x) * 4];
        // (113, 114): its centre lies 19.8 px out, so about 70% of it is inside the 20 px circle.
        Assert.InRange(RedOf(113, 114), 140, 215);
        Assert.Equal(255, RedOf(100, 100));
        Assert.Equal(0, RedOf(115, 115));
    }

    [Fact]
    public void A_line_runs_between_its_points_at_its_thickness()
    {
        var list = new DrawList();
        list.Line(new Vector2(10, 50), new Vector2(190, 50), 4, s_Red);      // horizontal: rows 48..51
        list.Line(new Vector2(20, 100), new Vector2(120, 200), 3, s_Red);    // diagonal
        var px = new SoftwareRenderer(null).Render(200, 200, Engine.Color.Black, list);
        Assert.True(Red(px, 200, 10, 48) && Red(px, 200, 189, 51));
        // Thickness 4 spreads 2 to either side of y = 50, so rows 47 and 52 stay black. Columns 9
        // and 190 show that the line ends at its points, with no cap beyond them.
        Assert.False(Red(px, 200, 100, 47) || Red(px, 200, 100, 52) || Red(px, 200, 9, 50) || Red(px, 200, 190, 50));
        Assert.True(Red(px, 200, 70, 150) && Red(px, 200, 100, 180));
        // Both pixels have their centres about 3.5 from the diagonal, measured across it, while
        // half the thickness is 1.5.
        Assert.False(Red(px, 200, 75, 150) || Red(px, 200, 70, 145));
    }

    [Fact]
    public void Shapes_outside_the_clip_are_not_painted_and_empty_ones_are_dropped()
    {
        var list = new DrawList();
        // Has to come before the shapes it limits, and takes an entry of its own in the list.
        list.SetClip(new Rect(0, 0, 100, 200));
        list.Circle(new Vector2(100, 100), 20, s_Red);                        // half inside
        list.Circle(new Vector2(180, 100), 10, s_Red);                        // wholly outside: dropped
        list.Line(new Vector2(5, 5), new Vector2(5, 5), 2, s_Red);            // no length: dropped
        list.Circle(new Vector2(50, 50), 0, s_Red);                           // no radius: dropped
        // Counted before rendering, which shows that empty and clipped shapes are refused when
        // they are added, not skipped while painting.
        Assert.Equal(2, list.Count);                                          // the clip and one circle
        var px = new SoftwareRenderer(null).Render(200, 200, Engine.Color.Black, list);
        // The clip ends at x = 100, so column 99 is the last one painted although the circle
        // reaches 120.
        Assert.True(Red(px, 200, 99, 100));
        Assert.False(Red(px, 200, 101, 100));
    }

    /// <summary>A widget that paints a line across its rectangle, from the top-left to the bottom-right corner.</summary>
    sealed class Slash : Widget
    {
        public Slash() : base(false) { }
        protected override void Draw(DrawList list, Rect rect) => list.Line(rect.Position, rect.Position + rect.Size, 5, s_Red);
    }

    /// <summary>
    /// Turns a top-left corner and size into the centre that Place takes: (40, 40, 81, 81) becomes
    /// centre (80.5, 80.5).
    /// </summary>
    static void Place(GameObject go, float x, float y, float w, float h) =>
        ((RectTransform)go.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(x + w / 2, y + h / 2), new Vector2(w, h));

    [WindowFact]
    public void The_window_paints_circles_and_lines_as_the_headless_screenshot_does()
    {
        var disc = new GameObject("Disc", true); Place(disc, 40, 40, 81, 81);
        disc.AddComponent<Disc>().Color = new Engine.Color(0.2f, 0.8f, 0.4f, 1);
        var orb = new GameObject("Orb", true); Place(orb, 150, 60, 46, 46);
        var button = orb.AddComponent<Button>(); button.Round = true; button.Color = s_Red;
        var slash = new GameObject("Slash", true); Place(slash, 30, 150, 260, 60);
        slash.AddComponent<Slash>();

        var windowShot = Path.Combine(m_Dir, "window.png");
        DesktopHost.Run(m_Player, maxFrames: 3, screenshotPath: windowShot, width: 320, height: 240);
        var headlessShot = Path.Combine(m_Dir, "headless.png");
        // Saved with no further step of the player in this test, so both pictures show the scene
        // as the window run left it.
        Screenshot.SaveHeadless(headlessShot);
        KeptShots.Keep(windowShot, "engine-shapes-window.png");

        var a = Raylib.LoadImage(windowShot);
        var b = Raylib.LoadImage(headlessShot);
        try
        {
            int differ = 0;
            for (int y = 0; y < 240; y++)
                for (int x = 0; x < 320; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y); var q = Raylib.GetImageColor(b, x, y);
                    // A summed difference up to 12, such as 4 in each channel, passes as rounding;
                    // a single pixel beyond that fails the test.
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 12) differ++;
                }
            Assert.True(differ == 0, $"{differ} pixels differ between the window and the headless picture");
            // Two pictures that both lack the button would still be equal, so its presence is
            // checked separately. The orb spans (150, 60) to (196, 106), which puts its centre at
            // (173, 83).
            var centre = Raylib.GetImageColor(a, 173, 83);
            Assert.True(centre.R > 200 && centre.G < 60, "the round button is not drawn");
            // Inside the button's square but about 30 from its centre, beyond the radius of 23, so
            // it must keep the dark background.
            var corner = Raylib.GetImageColor(a, 151, 61);
            Assert.True(corner.R < 60, "the round button's corner is painted");
        }
        finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
    }
}
