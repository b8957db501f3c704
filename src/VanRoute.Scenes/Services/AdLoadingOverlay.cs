using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Services;

/// <summary>
/// The ad facade's loading overlay, drawn above the game and kept for the whole run: a dark backdrop, the
/// "Advertisement in 3" card with its number or filling bar, and the black strip behind the banner area that shows
/// while a full-screen ad is up.
/// </summary>
public static class AdLoadingOverlay
{
    /// <summary>Above the game's own panels, below the ads themselves.</summary>
    public const int SortOrder = 1040;

    public static Canvas Build(AdsController ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        var stuff = ads._LoadingAdStuff;
        var canvas = UI.Canvas("AdsLoading_Canvas", SortOrder);
        GameObject.DontDestroyOnLoad(canvas.GameObject);

        var banners = UI.Panel(canvas, "BlackBackgroundImageForBanners", Place.TopStrip(90f), Color.Black, 0f);
        banners.RaycastTarget = false;
        banners.GameObject.SetActive(false);
        stuff.BlackBackgroundImageForBanners = banners.GameObject;

        var backdrop = UI.Backdrop(canvas, "FullScreenBackGround", new Color(0f, 0f, 0f, 0.82f));
        backdrop.GameObject.SetActive(false);
        stuff._FullScreenBackGround = backdrop.GameObject;

        var panel = UI.Panel(canvas, "Timer_Panel", Place.Center(440f, 200f), Art.Palette.HudPanel.WithAlpha(0.96f), 20f);
        UI.Text(panel, "Title", "Advertisement in", Place.TopStrip(56f, 24f, 24f, 24f), TextStyle.Heading);

        var number = UI.Empty(panel, "LoadingType_Integer", Place.Inset(24f, 80f, 24f, 24f));
        var count = UI.Text(number, "Countdown", "3", Place.Fill, TextStyle.Title);
        count.FontSize = 64f;
        count.Color = UI.Theme.Primary;
        stuff.LoadingType_Integer = number.GameObject;
        stuff._CountdownDisplay = count;

        var bar = UI.Empty(panel, "LoadingType_Bar", Place.Inset(32f, 104f, 32f, 56f));
        stuff.Loading_Bar = UI.Progress(bar, "Loading_Bar", Place.Fill, 0f, UI.Theme.Primary);
        bar.GameObject.SetActive(false);
        stuff.LoadingType_Bar = bar.GameObject;

        stuff._Timer_Panel = panel.GameObject;
        return canvas;
    }
}
