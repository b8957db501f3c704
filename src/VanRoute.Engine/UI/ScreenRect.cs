using System.Numerics;

namespace VanRoute.Engine;

/// <summary>A rectangle in window pixels, top-left origin, Y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>Left edge plus width.</summary>
    public float Right => X + Width;

    /// <summary>Top edge plus height.</summary>
    public float Bottom => Y + Height;

    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>Top-left corner.</summary>
    public Vector2 Position => new(X, Y);

    /// <summary>Whether the point lies inside (left and top edges inclusive, right and bottom exclusive).</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The rectangle shrunk by the amount on every side (never below zero size).</summary>
    public ScreenRect Inset(float amount) =>
        new(X + amount, Y + amount, MathF.Max(0f, Width - (2f * amount)), MathF.Max(0f, Height - (2f * amount)));
}
