/*
 * Carries a colour as four floats, whose products stay unclamped until the byte properties bring
 * them back into 0..255, and reads colours from bytes and hex text.
 */
namespace Intercity.Engine;

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color grey => new(0.5f, 0.5f, 0.5f);
    public static Color clear => new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "RRGGBB", optionally with alpha; unreadable text gives white.</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.StartsWith('#') ? hex[1..] : hex;
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v))
            return white;
        // Six digits carry no alpha, so they move up a byte and get 0xFF: "FF8000" becomes
        // 0xFF8000FF, split below into 255, 128, 0, 255.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Outside 0..1 the result sticks at x or y instead of running past it.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha is scaled too, so opaque white times 0.5 is also half transparent.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and then 128, while 1.5 gives 382 and ends at 255.
    /// </summary>
    public byte R8 => (byte)Math.Clamp(MathF.Round(r * 255f), 0, 255);
    public byte G8 => (byte)Math.Clamp(MathF.Round(g * 255f), 0, 255);
    public byte B8 => (byte)Math.Clamp(MathF.Round(b * 255f), 0, 255);
    public byte A8 => (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255);
}
