/*
 * Checks the helpers for short number and timer texts, curves, ranges, weighted picks, string
 * parsing, angles and screen bounds against values worked out by hand. Most tests are plain calls
 * of static helpers, but the weighted pick seeds the engine's random state and the parsing test
 * listens to the engine-wide log. The second class derives from PlayerTest and works with game
 * objects and the screen size.
 */
using System.Numerics;
using Engine;
using Game.Core;

namespace GameCore.Tests.Utility;

using Utility = Game.Core.Utility;

public class UtilityTests
{
    /// <summary>
    /// Values below 1000, negative ones included, get no unit; larger ones are divided by their
    /// unit and shown with one decimal. The unit is chosen before rounding: 999,950 / 1000 =
    /// 999.95, which prints as 1000.0K and not as 1.0M. AA is the largest unit in the rows, so 1e21
    /// / 1e18 stays 1000.0AA.
    /// </summary>
    [Theory]
    [InlineData(1500, "1.5K")]
    [InlineData(999, "999")]
    [InlineData(-5000, "-5000")]
    [InlineData(999_950, "1000.0K")]
    [InlineData(1_000_000, "1.0M")]
    [InlineData(2.5e9, "2.5B")]
    [InlineData(7.25e12, "7.3T")]
    [InlineData(1e15, "1.0A")]
    [InlineData(2.5e18, "2.5AA")]
    [InlineData(1e21, "1000.0AA")]
    [InlineData(12.5, "12.5")]
    public void Short_strings(double value, string expected) => Assert.Equal(expected, Utility.GetShortString(value));

    /// <summary>
    /// The number and its unit come back separately and unrounded, so 999,999 is 999.999 with K.
    /// Negative values are not shortened.
    /// </summary>
    [Theory]
    [InlineData(999_999, 999.999f, "K")]
    [InlineData(1_000_000, 1f, "M")]
    [InlineData(-5000, -5000f, "")]
    [InlineData(2_000_000_000, 2f, "B")]
    [InlineData(999, 999f, "")]
    public void Int_abbreviation(int value, float shortValue, string unit)
    {
        Utility.ToShortStrong(value, out float s, out var u);
        Assert.Equal((shortValue, unit), (s, u));
    }

    [Fact]
    public void Float_abbreviation_is_not_rounded()
    {
        Utility.ToShortStrong(1234.5f, out float s, out var u);
        Assert.Equal((1.2345f, "K"), (s, u));
        Utility.ToShortStrong(3e18f, out s, out u);
        Assert.Equal((3f, "AA"), (s, u));
    }

    /// <summary>
    /// Part seconds are cut off, not rounded: 59,999 ms is 59 seconds. Hours do not wrap at a day:
    /// 90,000,000 / 3,600,000 = 25.
    /// </summary>
    [Theory]
    [InlineData(3_723_000, "01:02:03")]
    [InlineData(59_999, "00:00:59")]
    [InlineData(90_000_000, "25:00:00")]
    [InlineData(0, "00:00:00")]
    public void Timer_texts(long ms, string expected) => Assert.Equal(expected, Utility.TimeRelate.FormatTimer(ms));

    // The timer rows above cover the second, minute and hour; this ties the day to them.
    [Fact]
    public void A_day_of_milliseconds_is_twenty_four_timer_hours() =>
        Assert.Equal("24:00:00", Utility.TimeRelate.FormatTimer(Utility.TimeRelate.ONE_DAY_MS));

    [Fact]
    public void Parabola_and_bezier()
    {
        var from = new Vector3(0, 0, 0);
        var to = new Vector3(10, 0, 4);
        // Halfway along the straight line is (5, 0, 2), and the full height of 3 is added to Y
        // there.
        Assert.Equal(new Vector3(5, 3, 2), Utility.MathRelate.Parabola(from, to, 3, 0.5f));
        // Past the end, X and Z stop at the target while Y goes on down the curve below it.
        var past = Utility.MathRelate.Parabola(from, to, 3, 1.2f);
        Assert.Equal((10f, 4f), (past.X, past.Z));
        Assert.True(past.Y < 0);

        // At 0.5 the start, control and end points weigh 0.25, 0.5 and 0.25, so X is 0.5 + 0.5 = 1
        // and Y is 0.5 * 2 = 1.
        var b = Utility.MathRelate.GetBezierPoint(0.5f, new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(1, 1, 0), b);
        Assert.Equal(new Vector3(2, 0, 0), Utility.MathRelate.GetBezierPoint(1f, Vector3.Zero, Vector3.One, new Vector3(2, 0, 0)));
    }

    /// <summary>
    /// The value is held inside the source range first, so 15 counts as 10 and gives 100. In the
    /// last row 2.5 is a quarter of the way, so the result is 100 + 0.25 * 100 = 125.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, 100, 15, 100)]
    [InlineData(0, 10, 0, 100, -3, 0)]
    [InlineData(0, 10, 100, 200, 2.5, 125)]
    public void Ranges_clamp_then_map(float rmin, float rmax, float nmin, float nmax, float v, float expected)
        => Assert.Equal(expected, Utility.MathRelate.ConvertRange(rmin, rmax, nmin, nmax, v), 4);

    [Theory]
    [InlineData(1.25f, 2)]
    [InlineData(3f, 0)]
    [InlineData(0.1f, 1)]
    public void Decimal_counts(float number, int expected) => Assert.Equal(expected, Utility.MathRelate.GetFloatDecimalCount(number));

    [Fact]
    public void Weighted_pick_walks_the_rates()
    {
        // The fixed seed makes the draws repeatable. About 600, 900 and 1500 picks are expected,
        // so the limits below leave wide room.
        EngineRandom.InitState(7);
        var counts = new int[3];
        for (int i = 0; i < 3000; i++) counts[Utility.ConfigRelate.GetWeightByRateArray([0.2f, 0.3f, 0.5f])]++;
        Assert.All(counts, c => Assert.True(c > 300));
        Assert.True(counts[2] > counts[0]);
        Assert.Equal(1, Utility.ConfigRelate.GetWeightByRateArray([0f, 0f]));   // rates short of 1: the last takes the rest
        Assert.Equal(-1, Utility.ConfigRelate.GetWeightByRateArray([]));
    }

    [Fact]
    public void Colour_and_vector_texts()
    {
        // Channels are divided by 255 (128 / 255 = 0.50196), spaces around a number are accepted,
        // and a missing alpha becomes 1.
        var c = Utility.ConfigRelate.ConvertString2Color("255, 128 ,0");
        Assert.Equal(1f, c.R);
        Assert.Equal(0.50196f, c.G, 5);
        Assert.Equal((0f, 1f), (c.B, c.A));
        Assert.Equal(new Vector2(1.5f, -2f), Utility.ConfigRelate.ConvertString2Vector2("1.5,-2"));
        Assert.Throws<FormatException>(() => Utility.ConfigRelate.ConvertString2Color("a,b,c"));
    }

    [Fact]
    public void Wrong_part_counts_log_and_fall_back()
    {
        EngineLog.WriteToConsole = false;
        var lines = new List<(string, LogType)>();
        // The log event is shared by the whole engine, so the handler keeps only the conversion
        // messages. It must be removed in the finally block, or it would go on collecting lines
        // from later tests.
        LogCallback grab = (text, _, type) => { if (text.StartsWith("转换字符串", StringComparison.Ordinal)) lines.Add((text, type)); };
        EngineLog.MessageReceivedThreaded += grab;
        try
        {
            // A wrong number of parts does not throw, unlike a part that is not a number: the
            // caller gets opaque magenta or a zero vector, and one error is logged for each call.
            Assert.Equal(new Color(1, 0, 1, 1), Utility.ConfigRelate.ConvertString2Color("255,128"));
            Assert.Equal(Vector2.Zero, Utility.ConfigRelate.ConvertString2Vector2("1,2,3"));
        }
        finally { EngineLog.MessageReceivedThreaded -= grab; }
        Assert.Equal([("转换字符串： 255,128 成颜色失败", LogType.Error), ("转换字符串： 1,2,3 成Vector2失败", LogType.Error)], lines);
    }
}

public class UtilityTransformTests : PlayerTest
{
    [Fact]
    public void Direction_angles()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.Position = new Vector3(1, 1, 5);
        b.Position = new Vector3(1, 3, -2);
        // Only X and Y count: the offset is (0, 2, -7), which points straight up in that plane, so
        // the angle is 90 whatever the depth.
        Assert.Equal(90f, Utility.MathRelate.GetTargetDirectionAngle(a, b), 3);
        // The rotation is checked by its effect: it must turn the X axis to point up.
        var turned = Vector3.Transform(Vector3.UnitX, Utility.MathRelate.GetTargetDirection(a, b));
        Assert.Equal(0f, turned.X, 4);
        Assert.Equal(1f, turned.Y, 4);

        b.LocalEulerAngles = new Vector3(0, 0, 30);
        Assert.Equal(30f, Utility.MathRelate.GetDirectionAngle(b), 2);
        // A negative X scale mirrors the object, which turns its direction by half a turn: 30 +
        // 180 = 210.
        b.LocalScale = new Vector3(-1, 1, 1);
        Assert.Equal(210f, Utility.MathRelate.GetDirectionAngle(b), 2);
        b.LocalEulerAngles = new Vector3(0, 0, 120);
        Assert.Equal(-60f, Utility.MathRelate.GetDirectionAngle(b), 2); // mirrored at 90 or more: half a turn back
    }

    [Fact]
    public void Screen_bounds_are_in_hundreds_of_pixels()
    {
        Screen.SetSizeFromHost(1280, 720, false);
        Assert.Equal(new Vector2(12.8f, 7.2f), Utility.CameraRelate.GetScreenBounds());
    }
}
