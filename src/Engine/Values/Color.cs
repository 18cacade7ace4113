/*
 * Keeps channels as given, even outside 0 to 1; the hex text is built from the byte conversion,
 * which brings them into range.
 */
namespace Engine;

/// <summary>A colour: red, green, blue and alpha, 0 to 1 each.</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>The colour as 8-bit channels.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes()
    {
        // Rounds halves to the even number, then clamps: 0.5 gives 127.5 and so 128, 1.2 gives 306
        // and so 255.
        static byte C(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (C(R), C(G), C(B), C(A));
    }

    /// <summary>Hex text RRGGBBAA.</summary>
    public readonly string ToHex() { var (r, g, b, a) = ToBytes(); return $"{r:X2}{g:X2}{b:X2}{a:X2}"; }

    public static Color Lerp(Color a, Color b, float t)
    {
        // A t of 1.5 counts as 1, so the blend stops at b.
        t = Math.Clamp(t, 0f, 1f);
        // Alpha does not weight the colour: Red to Clear at 0.5 gives (0.5, 0, 0, 0.5).
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
