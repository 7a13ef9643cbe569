/*
 * Holds a colour as four floats and converts it to and from packed bytes, hex text, names and
 * hue-saturation-value. Arithmetic works on the raw floats without limiting them; the 0 to 1 range
 * is enforced only on the way out, where R8 to A8 round and clamp through ToByte, and ToRgba32 and
 * ToHtml build on those. In the other direction TryParseHtml looks up a name or turns hex digits
 * into a packed number, which FromRgba32 splits into bytes for FromBytes.
 */
using System.Globalization;

namespace Cubefire.Platform.Rendering;

/// <summary>A colour with red, green, blue and alpha from 0 to 1, used by materials, lights, the interface and particles.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Stored as given, so sums and scaled colours may lie outside 0 to 1. A default Color has all
    /// four at zero: transparent black, not white.
    /// </summary>
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f);
    public static Color green => new(0f, 1f, 0f);
    public static Color blue => new(0f, 0f, 1f);
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f);
    public static Color cyan => new(0f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    // The same colours under .NET-style names, for code that reads better that way.
    public static Color White => white;
    public static Color Black => black;
    public static Color Red => red;
    public static Color Green => green;
    public static Color Blue => blue;
    public static Color Yellow => yellow;
    public static Color Cyan => cyan;
    public static Color Magenta => magenta;
    public static Color Gray => gray;
    public static Color Clear => clear;

    /// <summary>A colour from 0-255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Weighted brightness; the weights add up to 1, so white stays 1 while pure green gives 0.587.
    /// Alpha plays no part.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    public readonly byte R8 => ToByte(r);
    public readonly byte G8 => ToByte(g);
    public readonly byte B8 => ToByte(b);
    public readonly byte A8 => ToByte(a);

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public readonly uint ToRgba32() => (uint)R8 << 24 | (uint)G8 << 16 | (uint)B8 << 8 | A8;

    public static Color FromRgba32(uint rgba) =>
        FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>
    /// Rounds rather than truncates, so bytes read by FromBytes come back unchanged; 0.5 becomes
    /// 127.5 and then 128. Clamping keeps an overbright 1.2 (306) at 255 instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Color Lerp(Color from, Color to, float t)
    {
        t = Mathx.Clamp01(t);
        return new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too: white * 0.5f has alpha 0.5, and a Material constructed with it starts
    /// out Transparent. Use WithAlpha afterwards to dim a colour and keep it opaque.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>Hue, saturation and value each 0 to 1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Scales the hue to six sectors: the whole part picks the sector, the fraction f the place
        // within it. Hue 0.5 with s and v at 1 gives 3, so i = 3, f = 0, p = 0, q = 1 and the
        // result is cyan (0, 1, 1).
        h = Mathx.Repeat(h, 1f) * 6f;
        var i = (int)MathF.Floor(h);
        var f = h - i;
        var p = v * (1 - s);
        var q = v * (1 - s * f);
        var t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Names differ in places from the static properties: "green" is half as bright as Color.green,
    /// which is "lime" here, and "yellow" is a pure (1, 1, 0).
    /// </summary>
    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = white, ["black"] = black, ["red"] = red, ["green"] = new(0f, 0.5f, 0f), ["lime"] = green,
        ["blue"] = blue, ["yellow"] = new(1f, 1f, 0f), ["cyan"] = cyan, ["aqua"] = cyan, ["magenta"] = magenta,
        ["fuchsia"] = magenta, ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["orange"] = new(1f, 0.647f, 0f), ["purple"] = new(0.5f, 0f, 0.5f), ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["silver"] = new(0.753f, 0.753f, 0.753f), ["maroon"] = new(0.5f, 0f, 0f), ["navy"] = new(0f, 0f, 0.5f),
        ["olive"] = new(0.5f, 0.5f, 0f), ["teal"] = new(0f, 0.5f, 0.5f), ["darkblue"] = new(0f, 0f, 0.627f),
        ["lightblue"] = new(0.678f, 0.847f, 0.902f), ["clear"] = clear,
    };

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name ("yellow", "orange").</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Failure leaves transparent black, the same value "clear" yields on success, so only the
        // returned bool tells them apart.
        color = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        text = text.Trim();
        if (text[0] != '#')
            return s_named.TryGetValue(text, out color);
        var hex = text[1..];
        // Doubles each digit of the short forms, "#F80" becoming FF8800; four digits carry alpha
        // as well.
        if (hex.Length is 3 or 4)
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
            return false;
        // Six digits lack alpha, so they move up one byte and get FF: FF8800 becomes FF8800FF,
        // opaque.
        color = hex.Length == 6 ? FromRgba32(value << 8 | 0xFF) : FromRgba32(value);
        return true;
    }

    public readonly string ToHtml() => FormattableString.Invariant($"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}");

    /// <summary>
    /// Exact float comparison: 0.5 sent through bytes returns as 128/255, which no longer equals
    /// 0.5.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
