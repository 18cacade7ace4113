using System.Globalization;
namespace Game.Core;

public static partial class Utility
{
    /// <summary>Durations in milliseconds and timer texts.</summary>
    public static class TimeRelate
    {
        public static readonly int ONE_SECOND_MS = 1000;
        public static readonly int ONE_MINUTE_MS = ONE_SECOND_MS * 60;
        public static readonly int ONE_HOUR_MS = ONE_MINUTE_MS * 60;
        public static readonly int ONE_DAY_MS = ONE_HOUR_MS * 24;

        /// <summary>"hh:mm:ss" for a duration in milliseconds; hours do not wrap at 24.</summary>
        public static string FormatTimer(long time)
        {
            int hours = (int)MathF.Floor(time / ONE_HOUR_MS);
            int minutes = (int)MathF.Floor(time / ONE_MINUTE_MS % 60);
            int seconds = (int)MathF.Floor(time / ONE_SECOND_MS % 60);
            return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hours, minutes, seconds);
        }
    }
}
