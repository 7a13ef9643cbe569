/*
 * Holds the pixel geometry for layout, clipping and hit tests. The edges, centre and tests are
 * worked out from the four stored floats on demand, so changing a field moves them all at once.
 * Methods that reshape a rectangle return a new one and leave the receiver as it was.
 */
namespace Cubefire.Platform.Gui;

/// <summary>An axis-aligned rectangle: x and y of its top-left corner (y grows downward on screen), width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public static Rect zero => default;

    /// <summary>
    /// The edges are not put in order: a max below its min gives a negative size, so Intersect
    /// rules that out before calling this.
    /// </summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so a point on the border shared by
    /// two adjacent rectangles belongs to one only, and a zero-size rectangle contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= xMin && point.X < xMax && point.Y >= yMin && point.Y < yMax;

    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public readonly Rect Intersect(Rect other)
    {
        var x0 = MathF.Max(xMin, other.xMin);
        var y0 = MathF.Max(yMin, other.yMin);
        var x1 = MathF.Min(xMax, other.xMax);
        var y1 = MathF.Min(yMax, other.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// The order is left, top, right, bottom, unlike RectOffset's constructor. Size stops at zero
    /// but the corner still moves: width 10 less 8 and 8 gives width 0 at x + 8.
    /// </summary>
    public readonly Rect Shrink(float left, float top, float right, float bottom) =>
        new(x + left, y + top, MathF.Max(0, width - left - right), MathF.Max(0, height - top - bottom));

    public readonly Rect Offset(float dx, float dy) => new(x + dx, y + dy, width, height);

    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() =>
        FormattableString.Invariant($"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}
