/*
 * Holds colours in two forms, Color with float channels for arithmetic and ColorBytes with byte
 * channels, joined by implicit conversions. The operators work on all four channels, alpha
 * included, and do not clamp, so results may leave 0..1 until the conversion to bytes rounds and
 * limits them. HTML output takes that byte route, while parsing builds the float form directly.
 */
using System.Globalization;

namespace Engine.Core;

/// <summary>An RGBA colour with float channels, normally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.R = r; this.G = g; this.B = b; this.A = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color operator +(Color x, Color y) => new(x.R + y.R, x.G + y.G, x.B + y.B, x.A + y.A);
    public static Color operator -(Color x, Color y) => new(x.R - y.R, x.G - y.G, x.B - y.B, x.A - y.A);
    public static Color operator *(Color x, float k) => new(x.R * k, x.G * k, x.B * k, x.A * k);
    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color from, Color to, float t)
    {
        // Values of t outside 0..1 act as the nearer end, so 1.5 counts as 1 and nothing is
        // extrapolated.
        t = Math.Clamp(t, 0, 1);
        return from + (to - from) * t;
    }

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        color = default;
        // The accepted lengths include the '#'. On failure the colour stays at default, with all
        // channels zero.
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits move up one byte and get opaque alpha, so both lengths share the unpacking
        // below: #FF8000 becomes 0xFF8000FF, giving 1, 128/255, 0 and 1.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHtmlRgb()
    {
        ColorBytes c = this;
        return $"#{c.R:X2}{c.G:X2}{c.B:X2}";
    }

    /// <summary>
    /// Channels are compared exactly, without tolerance, so two colours with the same ToString text
    /// can still differ.
    /// </summary>
    public bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}

/// <summary>An RGBA colour with byte channels.</summary>
public struct ColorBytes : IEquatable<ColorBytes>
{
    public byte R, G, B, A;

    public ColorBytes(byte r, byte g, byte b, byte a = 255)
    {
        this.R = r; this.G = g; this.B = b; this.A = a;
    }

    public static implicit operator ColorBytes(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public static implicit operator Color(ColorBytes c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Clamping comes before the cast because a plain byte cast would wrap: 1.2 gives 306, which
    /// becomes 255 rather than 50. Halves round to even, so 0.5 gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public bool Equals(ColorBytes other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is ColorBytes c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(ColorBytes x, ColorBytes y) => x.Equals(y);
    public static bool operator !=(ColorBytes x, ColorBytes y) => !x.Equals(y);
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
