/*
 * Paints small portraits and flags into sprites from shapes and hex colours. Avatars and Flags
 * each build their list on first read and hand out that same list afterwards. An avatar comes from
 * one entry of Looks, a flag from the position of a name in Countries, so both depend on array
 * order. Within a picture, later shapes cover earlier ones, which makes the order of the drawing
 * calls part of the design.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The player's avatar portraits and country flags, drawn in code. The saved "Avatar_Pic" and "Country_Pic" keys
/// index these lists, so their order is fixed: new pictures go at the end. The menu's profile card and the profile
/// screens share them. Each list is drawn once per run.
/// </summary>
public static class ProfilePictures
{
    /// <summary>
    /// Avatar places its shapes by fixed numbers around the centre (64, 64), so changing this size
    /// alone would leave the portrait off centre.
    /// </summary>
    public const int AvatarSize = 128;
    public const int FlagWidth = 150;
    public const int FlagHeight = 100;

    /// <summary>
    /// Null until the matching property is first read, then kept.
    /// </summary>
    private static List<Sprite>? _avatars;
    private static List<Sprite>? _flags;

    /// <summary>
    /// Four hex colours and the style that Avatar switches on. Hair also colours the beard of style
    /// 4, and does not show in style 2, whose cap takes the shirt colour.
    /// </summary>
    private readonly record struct Look(string Background, string Skin, string Hair, string Shirt, int Style);

    // Style: 0 short hair, 1 long hair, 2 cap, 3 bun, 4 bald with beard, 5 curly.
    private static readonly Look[] Looks =
    [
        new("#2EC4B6", "#F1C27D", "#2C1B10", "#1F5FAD", 0),
        new("#FFB627", "#E0AC69", "#5A3A1A", "#C0392B", 1),
        new("#8E7CC3", "#8D5524", "#1A1A1A", "#F2B705", 2),
        new("#E5484D", "#FFDBAC", "#B8860B", "#27AE60", 3),
        new("#46C46E", "#C68642", "#1A1A1A", "#34495E", 4),
        new("#5DADE2", "#F1C27D", "#9A9A9A", "#8E44AD", 5),
        new("#F39C12", "#8D5524", "#2C1B10", "#16A085", 1),
        new("#566573", "#E0AC69", "#1A1A1A", "#D35400", 0),
    ];

    /// <summary>Country names, in the order of <see cref="Flags"/>.</summary>
    public static readonly string[] Countries =
    [
        "France", "Germany", "Italy", "Ireland", "Netherlands", "Belgium",
        "Austria", "Poland", "Japan", "Sweden", "Nigeria", "Colombia",
    ];

    /// <summary>The avatar list (`A_Pic_Set`).</summary>
    public static IReadOnlyList<Sprite> Avatars => _avatars ??= MakeAvatars();

    /// <summary>The flag list (`Coun_Pic_Set`), in the order of <see cref="Countries"/>.</summary>
    public static IReadOnlyList<Sprite> Flags => _flags ??= MakeFlags();

    private static List<Sprite> MakeAvatars()
    {
        var list = new List<Sprite>(Looks.Length);
        for (var i = 0; i < Looks.Length; i++)
        {
            list.Add(Avatar(i, Looks[i]));
        }

        return list;
    }

    /// <summary>
    /// Builds the portrait from back to front: background, back hair, shirt and neck, head, hair or
    /// cap, face, then the round trim and rim. Coordinates are pixels with y growing downwards.
    /// </summary>
    private static Sprite Avatar(int index, Look look)
    {
        const int n = AvatarSize;
        var s = new Sprite("Avatar " + (index + 1), n, n);
        var bg = Color.FromHex(look.Background);
        var skin = Color.FromHex(look.Skin);
        var hair = Color.FromHex(look.Hair);
        var shirt = Color.FromHex(look.Shirt);
        s.FillCircle(64, 64, 63, bg);
        // A lighter disc, 18% towards white, leaves a band of plain background 11 pixels wide
        // around it.
        s.FillCircle(64, 64, 52, Color.Lerp(bg, Color.White, 0.18f));

        // Has to come before the shirt, neck and head, which cover its middle; the fringe and side
        // locks of this style are added in the switch below.
        if (look.Style == 1)
        {
            // Long hair falls behind the shoulders.
            s.FillRoundedRect(34, 34, 60, 70, 26, hair);
        }

        // Shoulders and neck.
        s.FillRoundedRect(22, 96, 84, 60, 30, shirt);
        // The neck spans y 78 to 100: the head, drawn later, hides its top and its foot overlaps
        // the shirt.
        s.FillRoundedRect(56, 78, 16, 22, 6, Color.Lerp(skin, Color.Black, 0.12f));
        // A skin triangle pointing down to (64, 110) cuts a V neckline into the shirt.
        s.FillPolygon([new(52, 96), new(64, 110), new(76, 96)], Color.Lerp(skin, Color.Black, 0.08f));

        // Head, ears.
        s.FillCircle(40, 62, 7, skin);
        s.FillCircle(88, 62, 7, skin);
        // Covers the inner part of both ears, leaving 9 pixels of each showing beyond the head's
        // sides at x 42 and 86.
        s.FillRoundedRect(42, 34, 44, 52, 21, skin);

        // Drawn over the finished head. A style without a case of its own gets the curls.
        switch (look.Style)
        {
            case 0:
                s.FillRoundedRect(40, 28, 48, 18, 9, hair);
                s.FillRect(40, 38, 6, 14, hair);
                s.FillRect(82, 38, 6, 14, hair);
                break;
            case 1:
                s.FillRoundedRect(40, 28, 48, 20, 10, hair);
                s.FillRect(40, 40, 7, 28, hair);
                s.FillRect(81, 40, 7, 28, hair);
                break;
            case 2:
                s.FillRoundedRect(38, 26, 52, 20, 10, shirt);
                // The peak reaches x 100, past the crown's right edge at 90, so the cap points to
                // the right.
                s.FillRoundedRect(60, 38, 40, 8, 4, Color.Lerp(shirt, Color.Black, 0.25f));
                break;
            case 3:
                s.FillCircle(64, 24, 11, hair);
                s.FillRoundedRect(40, 30, 48, 16, 8, hair);
                break;
            case 4:
                // The beard reaches y 88, just below the chin at 86; the skin patch on top of it
                // leaves room for the mouth.
                s.FillRoundedRect(44, 66, 40, 22, 11, hair);
                s.FillRoundedRect(54, 70, 20, 6, 3, skin);
                break;
            default:
                // Six overlapping curls at x 44 to 84, in steps of 8, with y alternating between
                // 32 and 35.
                for (var i = 0; i < 6; i++)
                {
                    s.FillCircle(44 + (i * 8), 32 + ((i % 2) * 3), 8, hair);
                }

                break;
        }

        // Eyes and smile.
        var eye = Color.FromHex("#1B1405");
        s.FillCircle(55, 58, 3.2f, eye);
        s.FillCircle(73, 58, 3.2f, eye);
        // Two strokes meeting at (64, 76). They follow the switch because the beard of style 4
        // would otherwise hide them.
        s.Line(56, 72, 64, 76, 2.5f, Color.FromHex("#7A3B2E"));
        s.Line(64, 76, 72, 72, 2.5f, Color.FromHex("#7A3B2E"));

        // Keep everything inside the round frame.
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Measured from the pixel's centre: pixel (0, 0) lies about 89.8 from the middle
                // and is cleared. This cuts off the shirt, which is drawn past the circle at the
                // bottom.
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(64, 64)) > 63.5f)
                {
                    s.SetPixel(x, y, Color.Clear);
                }
            }
        }

        // Comes after the shirt and the trim, so the rim runs unbroken across the shoulders.
        s.Ring(64, 64, 62, 3, Color.Lerp(bg, Color.Black, 0.2f));
        return s;
    }

    private static List<Sprite> MakeFlags()
    {
        var list = new List<Sprite>(Countries.Length);
        for (var i = 0; i < Countries.Length; i++)
        {
            list.Add(Flag(i));
        }

        return list;
    }

    /// <summary>
    /// The case numbers are positions in Countries, so a name and its case must keep the same
    /// index. A name added at the end needs a case too, or it gets the picture of the default
    /// branch, which draws index 11.
    /// </summary>
    private static Sprite Flag(int index)
    {
        const int w = FlagWidth, h = FlagHeight;
        var s = new Sprite("Flag " + Countries[index], w, h);
        switch (index)
        {
            case 0: Vertical(s, "#0055A4", "#FFFFFF", "#EF4135"); break;
            case 1: Horizontal(s, "#000000", "#DD0000", "#FFCE00"); break;
            case 2: Vertical(s, "#009246", "#FFFFFF", "#CE2B37"); break;
            case 3: Vertical(s, "#169B62", "#FFFFFF", "#FF883E"); break;
            case 4: Horizontal(s, "#AE1C28", "#FFFFFF", "#21468B"); break;
            case 5: Vertical(s, "#000000", "#FDDA24", "#EF3340"); break;
            case 6: Horizontal(s, "#ED2939", "#FFFFFF", "#ED2939"); break;
            case 7:
                s.FillRect(0, 0, w, h / 2f, Color.White);
                s.FillRect(0, h / 2f, w, h / 2f, Color.FromHex("#DC143C"));
                break;
            case 8:
                s.Clear(Color.White);
                // A disc of radius 30 in the middle, at (75, 50).
                s.FillCircle(w / 2f, h / 2f, h * 0.3f, Color.FromHex("#BC002D"));
                break;
            case 9:
                s.Clear(Color.FromHex("#006AA7"));
                // The upright covers x 46 to 64, left of centre, and the crossbar y 41 to 59,
                // centred in the height of 100. These are fixed numbers that do not follow the
                // flag size.
                s.FillRect(46, 0, 18, h, Color.FromHex("#FECC00"));
                s.FillRect(0, 41, w, 18, Color.FromHex("#FECC00"));
                break;
            case 10: Vertical(s, "#008751", "#FFFFFF", "#008751"); break;
            default:
                // The top band takes half the height and the other two a quarter each: 50, 25 and
                // 25.
                s.FillRect(0, 0, w, h / 2f, Color.FromHex("#FCD116"));
                s.FillRect(0, h / 2f, w, h / 4f, Color.FromHex("#003893"));
                s.FillRect(0, h * 0.75f, w, h / 4f, Color.FromHex("#CE1126"));
                break;
        }

        // A thin frame so white flags stand out on light cards.
        Frame(s);
        return s;
    }

    private static void Vertical(Sprite s, string a, string b, string c)
    {
        var third = s.Width / 3f;
        s.FillRect(0, 0, third, s.Height, Color.FromHex(a));
        s.FillRect(third, 0, third, s.Height, Color.FromHex(b));
        // One pixel wider than a third, so rounding cannot leave a gap at the right edge.
        s.FillRect(third * 2f, 0, third + 1, s.Height, Color.FromHex(c));
    }

    /// <summary>
    /// Bands from top to bottom. At height 100 a third is 33.3, so the last band starts at 66.7 and
    /// runs to 101, one past the edge, to leave no unpainted row.
    /// </summary>
    private static void Horizontal(Sprite s, string a, string b, string c)
    {
        var third = s.Height / 3f;
        s.FillRect(0, 0, s.Width, third, Color.FromHex(a));
        s.FillRect(0, third, s.Width, third, Color.FromHex(b));
        s.FillRect(0, third * 2f, s.Width, third + 1, Color.FromHex(c));
    }

    private static void Frame(Sprite s)
    {
        var edge = new Color(0f, 0f, 0f, 0.25f);
        s.FillRect(0, 0, s.Width, 2, edge);
        s.FillRect(0, s.Height - 2, s.Width, 2, edge);
        // The sides start below the top strip and stop above the bottom one (96 high on a flag of
        // 100), so the translucent black is not painted twice in the corners.
        s.FillRect(0, 2, 2, s.Height - 4, edge);
        s.FillRect(s.Width - 2, 2, 2, s.Height - 4, edge);
    }
}
