using VanRoute.Engine;

namespace VanRoute.Platform.Ads;

/// <summary>The pictures of the consent form and the test ads, drawn in code once and shared.</summary>
public static class AdArt
{
    private static Sprite? _appBadge;
    private static Sprite? _tick;
    private static Sprite? _cross;

    /// <summary>The game's badge: a school-bus yellow rounded square with a van on it.</summary>
    public static Sprite AppBadge => _appBadge ??= DrawAppBadge();

    /// <summary>A check mark.</summary>
    public static Sprite Tick => _tick ??= DrawTick();

    /// <summary>The close cross of a full-screen ad.</summary>
    public static Sprite Cross => _cross ??= DrawCross();

    private static Sprite DrawCross()
    {
        var s = new Sprite("Cross", 64, 64);
        s.Line(18f, 18f, 46f, 46f, 7f, Color.White);
        s.Line(46f, 18f, 18f, 46f, 7f, Color.White);
        return s;
    }

    private static Sprite DrawAppBadge()
    {
        var s = new Sprite("AppBadge", 128, 128);
        s.FillRoundedRect(4f, 4f, 120f, 120f, 28f, Color.FromHex("#FFB627"));
        s.FillRoundedRect(20f, 40f, 88f, 46f, 10f, Color.FromHex("#1B2B44"));
        s.FillRoundedRect(26f, 46f, 30f, 18f, 4f, Color.FromHex("#9FD8FF"));
        s.FillRoundedRect(60f, 46f, 20f, 18f, 4f, Color.FromHex("#9FD8FF"));
        s.FillRoundedRect(84f, 46f, 18f, 18f, 4f, Color.FromHex("#9FD8FF"));
        s.FillCircle(40f, 90f, 11f, Color.FromHex("#1F1F1F"));
        s.FillCircle(90f, 90f, 11f, Color.FromHex("#1F1F1F"));
        s.FillCircle(40f, 90f, 4f, Color.FromHex("#C8CCD2"));
        s.FillCircle(90f, 90f, 4f, Color.FromHex("#C8CCD2"));
        return s;
    }

    private static Sprite DrawTick()
    {
        var s = new Sprite("Tick", 64, 64);
        s.Ring(32f, 32f, 27f, 5f, Color.White);
        s.Line(19f, 33f, 28f, 42f, 6f, Color.White);
        s.Line(28f, 42f, 46f, 23f, 6f, Color.White);
        return s;
    }
}
