namespace VanRoute.Engine;

/// <summary>
/// Lays elements out one after another from the top-left of their parent: along a row (<see cref="Across"/>) or
/// down a column (<see cref="Down"/>), each the spacing after the one before, so a strip of buttons or a column of
/// labels is written once instead of as counted offsets. Two elements that take turns on screen share a place
/// (<see cref="Same"/>).
/// </summary>
public sealed class LayoutLine
{
    private readonly bool _across;
    private readonly float _x;
    private readonly float _y;
    private int _count;
    private Place _last;

    private LayoutLine(bool across, float x, float y, float spacing)
    {
        _across = across;
        _x = x;
        _y = y;
        Spacing = spacing;
    }

    /// <summary>The gap between one element and the next, in reference pixels.</summary>
    public float Spacing { get; }

    /// <summary>How far the line reaches so far, from where it started (the last element's far edge).</summary>
    public float Length { get; private set; }

    /// <summary>A row running right from (<paramref name="x"/>, <paramref name="y"/>), measured from the parent's top-left.</summary>
    public static LayoutLine Across(float x, float y, float spacing) => new(true, x, y, spacing);

    /// <summary>A column running down from (<paramref name="x"/>, <paramref name="y"/>), measured from the parent's top-left.</summary>
    public static LayoutLine Down(float x, float y, float spacing) => new(false, x, y, spacing);

    /// <summary>
    /// The next place along the line: <paramref name="gap"/> after the one before (the line's spacing unless
    /// given), and <paramref name="indent"/> across the line from its start (columns indent to the right, rows down).
    /// </summary>
    public Place Next(float width, float height, float indent = 0f, float? gap = null)
    {
        var at = _count == 0 ? 0f : Length + (gap ?? Spacing);
        _last = _across
            ? Place.TopLeft(_x + at, _y + indent, width, height)
            : Place.TopLeft(_x + indent, _y + at, width, height);
        Length = at + (_across ? width : height);
        _count++;
        return _last;
    }

    /// <summary>The place handed out last, again: for an element that shows instead of the one before it.</summary>
    public Place Same() => _last;
}
