using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// Maps a reference-sized canvas onto the window with one uniform scale, blending between fitting the
/// width and fitting the height (match 0 = width, 1 = height) in log space, so a 16:9 layout keeps its
/// proportions on other window shapes and text grows with the window instead of staying tiny.
/// </summary>
public readonly record struct CanvasScaling(float Scale, Vector2 CanvasSize)
{
    public static CanvasScaling For(Vector2 reference, Vector2 window, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || window.X <= 0 || window.Y <= 0)
            return new CanvasScaling(1, window);
        var m = Math.Clamp(match, 0, 1);
        var logW = MathF.Log2(window.X / reference.X);
        var logH = MathF.Log2(window.Y / reference.Y);
        var scale = MathF.Pow(2, logW + (logH - logW) * m);
        return new CanvasScaling(scale, window / scale);
    }

    public Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint * Scale;
    public Vector2 ToCanvas(Vector2 screenPoint) => screenPoint / Scale;
}
