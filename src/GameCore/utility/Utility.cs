using Engine;
using System.Globalization;

namespace Game.Core;

/// <summary>Small helpers for the game code, grouped in nested <c>...Relate</c> classes.</summary>
public static partial class Utility
{
    [ProcessWide("never written: the table of units")]
    static readonly (double Limit, string Unit)[] s_Units =
        [(1e3, "K"), (1e6, "M"), (1e9, "B"), (1e12, "T"), (1e15, "A"), (1e18, "AA")];

    /// <summary>The abbreviated text of <paramref name="val"/>, such as 1.5K for 1500.</summary>
    public static string GetShortString(double val)
    {
        ToShortStrong(val, out var shortvalue, out var unit);
        return shortvalue + unit;
    }

    /// <summary>Abbreviates with K, M, B, T, A or AA; abbreviated values get exactly one decimal.</summary>
    public static void ToShortStrong(double value, out string shortvalue, out string unit)
    {
        for (int i = s_Units.Length - 1; i >= 0; i--)
        {
            if (!(value >= s_Units[i].Limit)) continue;
            shortvalue = (value / s_Units[i].Limit).ToString("0.0", CultureInfo.InvariantCulture);
            unit = s_Units[i].Unit;
            return;
        }
        shortvalue = value.ToString(CultureInfo.InvariantCulture);
        unit = string.Empty;
    }

    /// <summary>As the double form in single precision; the divided value is not rounded.</summary>
    public static void ToShortStrong(float value, out float shortvalue, out string unit)
    {
        for (int i = s_Units.Length - 1; i >= 0; i--)
        {
            float limit = (float)s_Units[i].Limit;
            if (!(value >= limit)) continue;
            shortvalue = value / limit;
            unit = s_Units[i].Unit;
            return;
        }
        shortvalue = value;
        unit = string.Empty;
    }

    /// <summary>Abbreviates with K, M or B only (an int goes no higher), dividing in single precision.</summary>
    public static void ToShortStrong(int value, out float shortvalue, out string unit)
    {
        if (value >= 1_000_000_000) { shortvalue = value / 1e9f; unit = "B"; }
        else if (value >= 1_000_000) { shortvalue = value / 1e6f; unit = "M"; }
        else if (value >= 1000) { shortvalue = value / 1000f; unit = "K"; }
        else { shortvalue = value; unit = string.Empty; }
    }
}
