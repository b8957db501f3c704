/*
 * Paints the level's button faces and weather signs from circles, lines and polygons. Each public
 * method starts a new sprite, draws on it and returns it; nothing is cached, so a caller that
 * shows a picture repeatedly should keep it. Where a button has states, the state picks the
 * colours and sometimes the shapes. Order matters within a method: later shapes cover earlier
 * ones, and an erase affects only what has been drawn before it.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Scenes.Gameplay;

/// <summary>The level's button pictures, drawn in code (64 x 64 pixels, white shapes for tinting unless coloured).</summary>
public static class DashboardIcons
{
    /// <summary>
    /// The shapes use pixel positions written for a 64 square, with x to the right and y downwards,
    /// so changing Size alone would not scale them.
    /// </summary>
    public const int Size = 64;

    private static readonly Color Off = new(0.55f, 0.6f, 0.68f);
    private static readonly Color Lit = new(1f, 0.78f, 0.2f);
    private static readonly Color Green = new(0.3f, 0.85f, 0.45f);
    private static readonly Color Amber = new(1f, 0.62f, 0.1f);
    private static readonly Color White = Color.White;

    private static Sprite New(string name) => new(name, Size, Size);

    /// <summary>Gear button face: a ring, green when the gear is selected (the letter is the button's label).</summary>
    public static Sprite Gear(string name, bool selected)
    {
        var s = New(name);
        s.FillCircle(32, 32, 28, selected ? new Color(0.12f, 0.35f, 0.18f) : new Color(0.16f, 0.2f, 0.26f));
        s.Ring(32, 32, 27, 4, selected ? Green : Off);
        return s;
    }

    /// <summary>Headlights: 0 off, 1 dipped, 2 full beam.</summary>
    public static Sprite Headlight(int state)
    {
        var s = New("Headlight" + state);
        var c = state == 0 ? Off : Lit;
        Span<Vector2> lamp = [new(30, 14), new(30, 50), new(18, 46), new(12, 32), new(18, 18)];
        s.FillPolygon(lamp, c);
        // The unlit lamp has no beams. Otherwise three start at y 20, 32 and 44; in state 1 each
        // falls by 8, the first from 20 to 28, while any other non-zero state keeps them level.
        var beams = state == 0 ? 0 : 3;
        for (var i = 0; i < beams; i++)
        {
            var y = 20 + (i * 12);
            var drop = state == 1 ? 8 : 0;
            s.Line(38, y, 56, y + drop, 4, c);
        }

        return s;
    }

    /// <summary>An indicator arrow, lit or dark.</summary>
    public static Sprite Indicator(bool left, bool lit)
    {
        var s = New((left ? "Left" : "Right") + (lit ? "On" : "Off"));
        var c = lit ? Green : Off;
        // The corners run in order round the outline from the tip. The right arrow mirrors the
        // left, each x becoming 64 - x: 8 turns into 56 and 30 into 34.
        Span<Vector2> arrow = left
            ? [new(8, 32), new(30, 12), new(30, 24), new(56, 24), new(56, 40), new(30, 40), new(30, 52)]
            : [new(56, 32), new(34, 12), new(34, 24), new(8, 24), new(8, 40), new(34, 40), new(34, 52)];
        s.FillPolygon(arrow, c);
        return s;
    }

    /// <summary>The radio: a speaker, with waves when it plays or crossed out when it is silent.</summary>
    public static Sprite Radio(bool playing)
    {
        var s = New(playing ? "RadioOn" : "RadioOff");
        var c = playing ? White : Off;
        Span<Vector2> speaker = [new(10, 24), new(20, 24), new(34, 12), new(34, 52), new(20, 40), new(10, 40)];
        s.FillPolygon(speaker, c);
        if (playing)
        {
            s.Ring(34, 32, 12, 3, c);
            s.Ring(34, 32, 22, 3, c);
            // The rings are full circles centred on the speaker's front edge; clearing the left 36
            // columns leaves only the arcs to its right. That wipes the speaker too, so it is
            // drawn a second time.
            s.Erase(e => e.FillRect(0, 0, 36, 64, White));
            s.FillPolygon(speaker, c);
        }
        else
        {
            s.Line(40, 22, 56, 42, 4, Amber);
            s.Line(56, 22, 40, 42, 4, Amber);
        }

        return s;
    }

    /// <summary>The seat belt: red reminder while unfastened, green once fastened.</summary>
    public static Sprite Belt(bool fastened)
    {
        var s = New(fastened ? "BeltOn" : "BeltOff");
        var c = fastened ? Green : new Color(0.95f, 0.3f, 0.3f);
        s.FillCircle(32, 14, 7, c);
        s.FillRoundedRect(20, 24, 24, 30, 8, c);
        // The strap comes last so that it lies across the body.
        s.Line(18, 24, 46, 54, 5, fastened ? White : new Color(0.2f, 0.05f, 0.05f));
        return s;
    }

    /// <summary>The wipers, still or sweeping.</summary>
    public static Sprite Wiper(bool running)
    {
        var s = New(running ? "WiperOn" : "WiperOff");
        var c = running ? new Color(0.4f, 0.75f, 1f) : Off;
        s.Ring(32, 52, 24, 3, c);
        // Clearing from y 53 down leaves the upper half of the ring as the swept arc. The blades
        // are drawn afterwards because their thick lower ends reach past that edge.
        s.Erase(e => e.FillRect(0, 53, 64, 11, White));
        // Sweeping blades stand up to y 30, while resting ones lie almost flat at y 50; the pair
        // is symmetrical about x 32.
        s.Line(32, 52, running ? 18 : 10, running ? 30 : 50, 4, c);
        s.Line(32, 52, running ? 46 : 54, running ? 30 : 50, 4, c);
        return s;
    }

    /// <summary>The control-scheme switch: a small steering wheel.</summary>
    public static Sprite Controls()
    {
        var s = New("Controls");
        s.Ring(32, 32, 22, 6, White);
        s.FillCircle(32, 32, 6, White);
        s.Line(12, 32, 52, 32, 5, White);
        // The single lower spoke ends at 32 + 22 = 54, on the rim.
        s.Line(32, 32, 32, 54, 5, White);
        return s;
    }

    public static Sprite Pause()
    {
        var s = New("Pause");
        s.FillRoundedRect(18, 14, 10, 36, 3, White);
        s.FillRoundedRect(36, 14, 10, 36, 3, White);
        return s;
    }

    /// <summary>The camera button: a movie camera.</summary>
    public static Sprite Camera()
    {
        var s = New("Camera");
        s.FillRoundedRect(8, 22, 34, 24, 4, White);
        Span<Vector2> lens = [new(42, 34), new(56, 24), new(56, 44)];
        s.FillPolygon(lens, White);
        s.FillCircle(16, 15, 6, White);
        s.FillCircle(31, 15, 6, White);
        return s;
    }

    public static Sprite FastForward()
    {
        var s = New("FastForward");
        Span<Vector2> a = [new(10, 14), new(32, 32), new(10, 50)];
        // This is the first triangle moved 22 to the right, so its base meets the other's tip at x
        // 32.
        Span<Vector2> b = [new(32, 14), new(54, 32), new(32, 50)];
        s.FillPolygon(a, White);
        s.FillPolygon(b, White);
        return s;
    }

    public static Sprite Coin()
    {
        var s = New("Coin");
        s.FillCircle(32, 32, 26, new Color(1f, 0.75f, 0.1f));
        s.Ring(32, 32, 20, 3, new Color(0.75f, 0.5f, 0.05f));
        s.FillRoundedRect(28, 20, 8, 24, 3, new Color(0.75f, 0.5f, 0.05f));
        return s;
    }

    public static Sprite Sun()
    {
        var s = New("Sun");
        var c = new Color(1f, 0.8f, 0.2f);
        s.FillCircle(32, 32, 12, c);
        for (var i = 0; i < 8; i++)
        {
            // Eight rays, 45 degrees apart, run from 18 to 26 pixels out, which leaves a gap round
            // the disc of radius 12. For i = 2 the ray goes from (32, 50) to (32, 58).
            var a = i * MathF.PI / 4f;
            s.Line(32 + (MathF.Cos(a) * 18), 32 + (MathF.Sin(a) * 18), 32 + (MathF.Cos(a) * 26), 32 + (MathF.Sin(a) * 26), 4, c);
        }

        return s;
    }

    /// <summary>
    /// Shared by the rain and storm pictures, which call it first and add their own shapes; its
    /// flat base ends at y 42.
    /// </summary>
    private static void Cloud(Sprite s, Color c)
    {
        s.FillCircle(24, 28, 11, c);
        s.FillCircle(38, 24, 14, c);
        s.FillRoundedRect(12, 28, 42, 14, 7, c);
    }

    public static Sprite Rain()
    {
        var s = New("Rain");
        Cloud(s, new Color(0.8f, 0.85f, 0.9f));
        for (var i = 0; i < 4; i++)
        {
            // The drops start below the cloud at x 18, 27, 36 and 45, and each slants 4 pixels to
            // the left as it falls.
            s.Line(18 + (i * 9), 46, 14 + (i * 9), 58, 3, new Color(0.4f, 0.7f, 1f));
        }

        return s;
    }

    public static Sprite Night()
    {
        var s = New("Night");
        s.FillCircle(30, 32, 20, new Color(0.95f, 0.95f, 0.8f));
        // Cutting a smaller, shifted disc out of the moon leaves a crescent. The stars must
        // follow, since the one at (52, 16) lies inside the cut area and would be erased with it.
        s.Erase(e => e.FillCircle(40, 26, 17, White));
        s.FillCircle(48, 46, 2, White);
        s.FillCircle(52, 16, 2, White);
        return s;
    }

    public static Sprite Storm()
    {
        var s = New("Storm");
        Cloud(s, new Color(0.55f, 0.58f, 0.65f));
        // The bolt begins at y 36, inside the cloud, so it has to be drawn after it to seem to
        // come out of its base.
        Span<Vector2> bolt = [new(34, 36), new(26, 50), new(32, 50), new(26, 62), new(42, 46), new(35, 46), new(40, 36)];
        s.FillPolygon(bolt, new Color(1f, 0.9f, 0.3f));
        return s;
    }

    public static Sprite Skip()
    {
        var s = New("Skip");
        Span<Vector2> a = [new(12, 14), new(40, 32), new(12, 50)];
        s.FillPolygon(a, White);
        s.FillRoundedRect(42, 14, 8, 36, 2, White);
        return s;
    }
}
