/*
 * Turns one queued item into a finished line of text and hands it to the engine log method for its
 * level. The hub calls ProcessLogItem while holding its write gate, either in a log thread tick or
 * in a flush on the calling thread, and that gate keeps the single shared builder to one writer at
 * a time. ColorCode and Hex supply the digits of the colour tag.
 */
using System.Globalization;
using System.Text;
using Engine;

/// <summary>Writes each item as one line to the engine's log: tag, colour markup, message, call stack.</summary>
internal sealed class VantuLoggerDefault : IVantuLogger
{
    /// <summary>Reused for every line; only the log thread touches it.</summary>
    public StringBuilder? theBuilder;

    public void Initialize() { }

    public void Update() { }

    public void SetLoggerEnabled(bool state) { }

    public void ProcessLogItem(VantuLogItem item)
    {
        try
        {
            theBuilder ??= new StringBuilder(256);
            theBuilder.Clear();
            if (!string.IsNullOrEmpty(item.LogTag)) theBuilder.Append('[').Append(item.LogTag).Append(']');
            // Compares with the exact alpha that marks an item as uncoloured; any other alpha, 0
            // included, adds the tags.
            bool colored = item.colorInfo.A != -1f;
            if (colored) theBuilder.Append("<color=#").Append(ColorCode(item.colorInfo)).Append('>');
            // With arguments, braces are placeholders and a null format throws; without them the
            // text is appended as it stands, so braces stay literal and null adds nothing.
            if (item.argsArray is not null) theBuilder.AppendFormat(CultureInfo.InvariantCulture, item.formatStr!, item.argsArray);
            else theBuilder.Append(item.formatStr);
            if (colored) theBuilder.Append("</color>");
            if (item.stackTrace is not null)
                theBuilder.Append(EngineLog.StackSection).Append(LogStackText.ToText(item.stackTrace)).Append('\n');
            var text = theBuilder.ToString();
            switch (item.LogLevel)
            {
                case VantuLogLevel.Info: EngineLog.Info(text); break;
                case VantuLogLevel.Error: EngineLog.Error(text); break;
                case VantuLogLevel.Warning: EngineLog.Warning(text); break;
            }
        }
        catch (Exception e)
        {
            theBuilder ??= new StringBuilder();
            // The builder is not cleared, so whatever was built before the failure precedes the
            // exception text.
            theBuilder.Append("[VantuLogger]输出时StringFromat异常: ").Append(e);
            EngineLog.Error(theBuilder.ToString());
            // Rethrowing makes the hub skip returning this item to the pool and ends the current
            // batch; later items stay queued.
            throw;
        }
    }

    /// <summary>Six hex digits RRGGBB; halves round to even, alpha is not written.</summary>
    internal static string ColorCode(Color c) => string.Create(6, c, static (span, c) =>
    {
        Hex(span, 0, c.R);
        Hex(span, 2, c.G);
        Hex(span, 4, c.B);
    });

    static void Hex(Span<char> span, int at, float channel)
    {
        double d = Math.Round((double)channel * 255.0, MidpointRounding.ToEven);
        // NaN passes through Clamp, so it is mapped to 0 first. For example, 0.5 gives 127.5,
        // rounds to 128 and is written as "80".
        int v = double.IsNaN(d) ? 0 : (int)Math.Clamp(d, 0, 255);
        const string digits = "0123456789ABCDEF";
        span[at] = digits[v >> 4];
        span[at + 1] = digits[v & 15];
    }
}
