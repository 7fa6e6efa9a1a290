/*
 * Stores a rectangle as its minimum corner and size, and derives edges, corners and centre from
 * them on each read.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle (y up in canvas units).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 position => new(x, y);

    /// <summary>
    /// Does not sort its corners: min must not exceed max, or the size turns negative.
    /// </summary>
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Edges count as inside here, while Overlaps excludes rectangles that merely touch.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public Rect Intersect(Rect o)
    {
        var mn = Vector2.Max(min, o.min);
        var mx = Vector2.Min(max, o.max);
        // Disjoint input gives zero size: x ranges 0..2 and 5..6 yield x 5, width 0.
        return MinMax(mn, Vector2.Max(mn, mx));
    }
}
