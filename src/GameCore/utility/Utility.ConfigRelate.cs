using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Core;

public static partial class Utility
{
    /// <summary>Parsing of configuration texts and weighted picks.</summary>
    public static class ConfigRelate
    {
        /// <summary>A random index, each picked with its rate; the last index takes whatever the rates leave.</summary>
        public static int GetWeightByRateArray(float[] rateArray)
        {
            ArgumentNullException.ThrowIfNull(rateArray);
            float r = EngineRandom.Value;
            for (int i = 0; i < rateArray.Length; i++)
            {
                r -= rateArray[i];
                if (r <= 0) return i;
            }
            return rateArray.Length - 1;
        }

        /// <summary>"r,g,b" in 0 to 255 to an opaque colour; another count of parts logs an error and gives magenta.</summary>
        public static Color ConvertString2Color(string ColorString)
        {
            ArgumentNullException.ThrowIfNull(ColorString);
            var parts = ColorString.Split(',');
            if (parts.Length != 3)
            {
                EngineLog.Error("转换字符串： " + ColorString + " 成颜色失败");
                return new Color(1f, 0f, 1f, 1f);
            }
            return new Color(Parse(parts[0]) / 255f, Parse(parts[1]) / 255f, Parse(parts[2]) / 255f, 1f);
        }

        /// <summary>"x,y" to a vector; another count of parts logs an error and gives zero.</summary>
        public static Vector2 ConvertString2Vector2(string ColorString)
        {
            ArgumentNullException.ThrowIfNull(ColorString);
            var parts = ColorString.Split(',');
            if (parts.Length != 2)
            {
                EngineLog.Error("转换字符串： " + ColorString + " 成Vector2失败");
                return Vector2.Zero;
            }
            return new Vector2(Parse(parts[0]), Parse(parts[1]));
        }

        // Blanks around a number are allowed; anything else that is not a number fails to the caller.
        static float Parse(string part) => float.Parse(part, NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}
