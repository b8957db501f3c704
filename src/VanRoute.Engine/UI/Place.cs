using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// Where a user-interface element sits inside its parent: anchors, pivot, position and size in reference pixels
/// (1280x720 space, Y down). Made by the presets below and applied with <see cref="UIRect.Apply"/> or by the
/// <see cref="UI"/> builders. In the corner and edge presets, <c>x</c> and <c>y</c> are margins measured inwards
/// from the named edges, so <c>Place.TopRight(20, 20, 64, 64)</c> is 20 pixels from the right and the top.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Covers the whole parent.</summary>
    public static Place Fill => new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>Covers the parent less the margins.</summary>
    public static Place Inset(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new((left - right) * 0.5f, (top - bottom) * 0.5f), new(-(left + right), -(top + bottom)));

    /// <summary>Covers the parent less the same margin on every side.</summary>
    public static Place Inset(float margin) => Inset(margin, margin, margin, margin);

    /// <summary>A fixed size in the middle of the parent, moved by the offset (positive Y moves down).</summary>
    public static Place Center(float width, float height, float offsetX = 0f, float offsetY = 0f) =>
        Corner(0.5f, 0.5f, offsetX, offsetY, width, height);

    /// <summary>A fixed size at the top-left corner, <paramref name="x"/> from the left and <paramref name="y"/> from the top.</summary>
    public static Place TopLeft(float x, float y, float width, float height) => Corner(0f, 0f, x, y, width, height);

    /// <summary>A fixed size at the top-right corner, <paramref name="x"/> from the right and <paramref name="y"/> from the top.</summary>
    public static Place TopRight(float x, float y, float width, float height) => Corner(1f, 0f, -x, y, width, height);

    /// <summary>A fixed size centred on the top edge, <paramref name="y"/> below it, moved sideways by <paramref name="offsetX"/>.</summary>
    public static Place TopCenter(float y, float width, float height, float offsetX = 0f) => Corner(0.5f, 0f, offsetX, y, width, height);

    /// <summary>A fixed size at the bottom-left corner, <paramref name="x"/> from the left and <paramref name="y"/> from the bottom.</summary>
    public static Place BottomLeft(float x, float y, float width, float height) => Corner(0f, 1f, x, -y, width, height);

    /// <summary>A fixed size at the bottom-right corner, <paramref name="x"/> from the right and <paramref name="y"/> from the bottom.</summary>
    public static Place BottomRight(float x, float y, float width, float height) => Corner(1f, 1f, -x, -y, width, height);

    /// <summary>A fixed size centred on the bottom edge, <paramref name="y"/> above it, moved sideways by <paramref name="offsetX"/>.</summary>
    public static Place BottomCenter(float y, float width, float height, float offsetX = 0f) => Corner(0.5f, 1f, offsetX, -y, width, height);

    /// <summary>A fixed size centred on the left edge, <paramref name="x"/> from it, moved down by <paramref name="offsetY"/>.</summary>
    public static Place MiddleLeft(float x, float width, float height, float offsetY = 0f) => Corner(0f, 0.5f, x, offsetY, width, height);

    /// <summary>A fixed size centred on the right edge, <paramref name="x"/> from it, moved down by <paramref name="offsetY"/>.</summary>
    public static Place MiddleRight(float x, float width, float height, float offsetY = 0f) => Corner(1f, 0.5f, -x, offsetY, width, height);

    /// <summary>A full-width band of the given height, <paramref name="top"/> below the parent's top edge.</summary>
    public static Place TopStrip(float height, float top = 0f, float left = 0f, float right = 0f) =>
        new(Vector2.Zero, new(1f, 0f), new(0.5f, 0f), new((left - right) * 0.5f, top), new(-(left + right), height));

    /// <summary>A full-width band of the given height, <paramref name="bottom"/> above the parent's bottom edge.</summary>
    public static Place BottomStrip(float height, float bottom = 0f, float left = 0f, float right = 0f) =>
        new(new(0f, 1f), Vector2.One, new(0.5f, 1f), new((left - right) * 0.5f, -bottom), new(-(left + right), height));

    /// <summary>A full-height band of the given width on the left, <paramref name="left"/> from the edge.</summary>
    public static Place LeftStrip(float width, float left = 0f, float top = 0f, float bottom = 0f) =>
        new(Vector2.Zero, new(0f, 1f), new(0f, 0.5f), new(left, (top - bottom) * 0.5f), new(width, -(top + bottom)));

    /// <summary>A full-height band of the given width on the right, <paramref name="right"/> from the edge.</summary>
    public static Place RightStrip(float width, float right = 0f, float top = 0f, float bottom = 0f) =>
        new(new(1f, 0f), Vector2.One, new(1f, 0.5f), new(-right, (top - bottom) * 0.5f), new(width, -(top + bottom)));

    /// <summary>
    /// Row <paramref name="index"/> of a list running down from the top: full width less the side margins, each row
    /// <paramref name="rowHeight"/> tall with <paramref name="spacing"/> between rows, the first <paramref name="top"/> below the top edge.
    /// </summary>
    public static Place Row(int index, float rowHeight, float spacing = 16f, float top = 0f, float sides = 0f) =>
        TopStrip(rowHeight, top + (index * (rowHeight + spacing)), sides, sides);

    /// <summary>
    /// Cell <paramref name="index"/> of a grid of <paramref name="columns"/> columns centred horizontally, filled row by
    /// row from <paramref name="top"/> below the top edge.
    /// </summary>
    public static Place Grid(int index, int columns, float cellWidth, float cellHeight, float spacing = 16f, float top = 0f)
    {
        if (columns < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(columns), "A grid has at least one column.");
        }

        var col = index % columns;
        var row = index / columns;
        var totalWidth = (columns * cellWidth) + ((columns - 1) * spacing);
        var x = (-totalWidth * 0.5f) + (col * (cellWidth + spacing)) + (cellWidth * 0.5f);
        var y = top + (row * (cellHeight + spacing));
        return new(new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(x, y), new(cellWidth, cellHeight));
    }

    /// <summary>Free placement: anchors and pivot as fractions of the parent, position and size in reference pixels.</summary>
    public static Place Anchored(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta) =>
        new(anchorMin, anchorMax, pivot, position, sizeDelta);

    /// <summary>The same placement moved by the offset in reference pixels.</summary>
    public Place Offset(float dx, float dy) => this with { Position = Position + new Vector2(dx, dy) };

    private static Place Corner(float ax, float ay, float x, float y, float width, float height)
    {
        var anchor = new Vector2(ax, ay);
        return new(anchor, anchor, anchor, new(x, y), new(width, height));
    }
}
