namespace VanRoute.Rendering;

/// <summary>Counters of the last frame a scene renderer drew, for the frame-time overlay and the benchmarks.</summary>
internal sealed class RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int Objects;
    public int Culled;

    /// <summary>Point and spot lights summed over the lit draws (each draw loops over its own).</summary>
    public int Lights;

    /// <summary>Scenery pieces drawn in two parts, with the lamps where they reach and without them elsewhere.</summary>
    public int SplitDraws;

    /// <summary>Scenery pieces whose lit cells were drawn twice: with the lamps inside the rectangle they light, then without.</summary>
    public int TwiceDrawn;

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        Objects = 0;
        Culled = 0;
        Lights = 0;
        SplitDraws = 0;
        TwiceDrawn = 0;
    }
}
