/*
 * Mirrors the local ad network's state onto two canvases once per frame. Each Update advances the
 * network by real time, passes on a close key, then draws the network's current full-screen ad and
 * its list of banners. Both canvases are built on first need, kept across scene loads and reused,
 * so the drawing compares remembered state with the current state and writes to widgets when
 * something differs. Presses go the other way, from a button to the ad or banner object, whose new
 * state is picked up by a later draw. Nothing happens until Network is set.
 */
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Ads;

/// <summary>
/// Draws the local network's ads above the game and lets the player use them: the full-screen ad on screen (a
/// "Test ad" label, the advertiser's picture, headline, copy and call to action, the countdown and the close button)
/// and every visible banner at its position and size. Mouse and touch press the buttons; Escape, the gamepad's east
/// or start button close a full-screen ad once it may be closed. It also advances the network's ads in real time and
/// tells the network when the window loses or regains focus.
/// </summary>
public sealed class LocalAdsView : Behaviour
{
    public const string TestAdLabel = "Test ad";

    /// <summary>Canvas order of the ads: above the game, below the consent form.</summary>
    public const int FullScreenSortOrder = 1100;
    /// <summary>
    /// Lower than FullScreenSortOrder, so a full-screen ad covers the banners that stay visible
    /// behind it.
    /// </summary>
    public const int BannerSortOrder = 1050;

    private static readonly Color Ink = Color.FromHex("#202124");
    private static readonly Color MutedInk = Color.FromHex("#5F6368");
    /// <summary>
    /// Also the placeholder colour of picture backs and banner buttons until an ad's own colours
    /// are filled in.
    /// </summary>
    private static readonly Color Paper = Color.FromHex("#FFFFFF");
    private static readonly Color LabelYellow = Color.FromHex("#FBBC04");
    private static readonly Color Hairline = Color.FromHex("#DADCE0");

    /// <summary>
    /// One widget per banner view, keyed by the view object itself. An entry is added when the
    /// banner is first visible, survives hiding, and goes when Prune finds the view destroyed.
    /// </summary>
    private readonly Dictionary<LocalBannerView, BannerWidget> _banners = [];
    /// <summary>
    /// Scratch list for Prune, kept as a field so that pruning does not allocate a new list.
    /// </summary>
    private readonly List<LocalBannerView> _stale = [];
    /// <summary>
    /// Null until the first full-screen ad is drawn; after that the same widgets are refilled for
    /// later ads.
    /// </summary>
    private FullScreenWidget? _full;
    private Canvas? _bannerCanvas;
    /// <summary>
    /// The ad now on the full-screen canvas, null while that canvas is hidden. When it is set,
    /// _full is set too, which DrawFullScreen relies on. The close and call-to-action buttons act
    /// on this ad.
    /// </summary>
    private LocalFullScreenAd? _drawn;
    /// <summary>
    /// This and the two flags below hold what Tick last drew. The value -1 means nothing has been
    /// drawn yet for the current ad.
    /// </summary>
    private int _drawnSeconds = -1;
    private bool _drawnCanClose;
    private bool _drawnEarned;

    /// <summary>The network whose ads this draws (set by the services bootstrap).</summary>
    public LocalAdNetwork? Network { get; set; }

    /// <summary>The full-screen ad's canvas once one has been shown.</summary>
    public Canvas? FullScreenCanvas => _full?.Canvas;

    /// <summary>The close button of the full-screen ad.</summary>
    public Button? CloseButton => _full?.Close;

    /// <summary>The call-to-action button of the full-screen ad.</summary>
    public Button? CallToActionButton => _full?.CallToAction;

    protected override void Update()
    {
        var network = Network;
        // CreateViews assigns Network after adding the component, so the view must cope with
        // having none.
        if (network is null)
        {
            return;
        }

        // Unscaled time keeps countdowns and banner refreshes running while game time is slowed or
        // stopped. Advancing before drawing makes this frame show the state just reached.
        network.Advance(Time.UnscaledDeltaTime);
        if (network.Showing is { } ad && (Input.Overlay.GetKeyDown(KeyCode.Escape) || Input.Overlay.GetGamepadButtonDown(GamepadButton.East)
            || Input.Overlay.GetGamepadButtonDown(GamepadButton.Start)))
        {
            ad.Close();
        }

        // Showing is read again because the Close above may have ended the ad, in which case the
        // canvas is hidden in this same frame.
        DrawFullScreen(network.Showing);
        DrawBanners(network);
    }

    protected override void OnApplicationFocus(bool focused) =>
        Network?.NotifyAppState(focused ? AppState.Foreground : AppState.Background);

    /// <summary>
    /// The canvases are created without this object as parent and survive scene loads, so
    /// destroying the view would leave them on screen unless they are destroyed here. The IsAlive
    /// test skips a canvas that is already gone.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_full?.Canvas is { IsAlive: true } full)
        {
            GameObject.Destroy(full.GameObject);
        }

        if (_bannerCanvas is { IsAlive: true } banners)
        {
            GameObject.Destroy(banners.GameObject);
        }
    }

    /// <summary>Dark ink on a light button, white on a dark one.</summary>
    private static Color LabelOn(Color button) =>
        0.299f * button.R + 0.587f * button.G + 0.114f * button.B > 0.62f ? Ink : Color.White;

    // ---- the full-screen ad ------------------------------------------------------------------------------------

    private void DrawFullScreen(LocalFullScreenAd? ad)
    {
        if (ad is null)
        {
            // Hides the canvas once, on the change from an ad to none; later frames without an ad
            // do no work.
            if (_drawn is not null)
            {
                _drawn = null;
                _full!.Canvas.GameObject.SetActive(false);
            }

            return;
        }

        var full = _full ??= BuildFullScreen();
        // Compared by reference, so a second ad with the same content still counts as new.
        // Resetting the seconds to -1 forces the Tick below even if the new ad starts with the
        // same numbers as the last one.
        if (!ReferenceEquals(ad, _drawn))
        {
            _drawn = ad;
            _drawnSeconds = -1;
            full.Fill(ad);
            full.Canvas.GameObject.SetActive(true);
        }

        var seconds = ad.SecondsLeft;
        // Texts are rewritten when one of these three values changes, not every frame. The two
        // flags are compared as well because they are separate values from the seconds, and Tick
        // draws from all three.
        if (seconds == _drawnSeconds && ad.CanClose == _drawnCanClose && ad.RewardEarned == _drawnEarned)
        {
            return;
        }

        _drawnSeconds = seconds;
        _drawnCanClose = ad.CanClose;
        _drawnEarned = ad.RewardEarned;
        full.Tick(ad);
    }

    /// <summary>
    /// Builds the fixed layout with empty texts; Fill and Tick supply the content. It must assign
    /// every widget field, since those start as null and are used without checks.
    /// </summary>
    private FullScreenWidget BuildFullScreen()
    {
        var canvas = UI.Canvas("TestAd_Canvas", FullScreenSortOrder);
        canvas.CoversScreen = true;
        // Keeps the canvas through scene loads, so _full stays usable; OnDestroy is what removes
        // it.
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var w = new FullScreenWidget(canvas);
        UI.Backdrop(canvas, "Backdrop", Paper);

        // The bar along the top: the test label, the advertiser, and the countdown or close button.
        var bar = UI.Panel(canvas, "Top_Bar", Place.TopStrip(64f), Paper, 0f);
        var label = UI.Panel(bar, "TestAd_Label", Place.MiddleLeft(20f, 112f, 36f), LabelYellow, 8f);
        UI.Text(label, "Text", TestAdLabel, Place.Fill, TextStyle.Body, TextAnchor.MiddleCenter, Ink).Bold = true;
        w.Sponsor = UI.Text(bar, "Sponsor", string.Empty, Place.Inset(148f, 0f, 260f, 0f), TextStyle.Body, TextAnchor.MiddleLeft, MutedInk);
        w.Countdown = UI.Text(bar, "Countdown", string.Empty, Place.MiddleRight(92f, 220f, 40f), TextStyle.Body, TextAnchor.MiddleRight, MutedInk);
        // The handler reads _drawn when pressed, not when built, so one button serves each ad in
        // turn. The button takes 20 + 56 = 76 from the right edge and the countdown starts at 92,
        // so both fit side by side, as a rewarded ad needs while it can be closed early.
        w.Close = UI.IconButton(bar, "Close", AdArt.Cross, Place.MiddleRight(20f, 56f, 56f), () => _drawn?.Close());
        var closePanel = w.Close.GetComponent<Panel>()!;
        closePanel.Color = new Color(0f, 0f, 0f, 0.62f);
        // Half of the button's 56, which makes it a circle. The call-to-action button does the
        // same with 38 for a height of 76.
        closePanel.CornerRadius = 28f;
        UI.Panel(canvas, "Rule", Place.TopStrip(1f, 64f), Hairline, 0f);

        // The advert: the product picture on the left, the copy and the call to action on the right.
        w.PictureBack = UI.Panel(canvas, "Picture_Back", Place.Anchored(new(0f, 0f), new(0.5f, 1f), new(0.5f, 0.5f), new(0f, 20f), new(-80f, -168f)), Paper, 24f);
        w.Picture = UI.Image(w.PictureBack, "Picture", null, Place.Inset(40f));
        w.Picture.RaycastTarget = false;
        var copy = UI.Empty(canvas, "Copy", Place.Anchored(new(0.5f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(0f, 32f), new(-96f, -144f)));
        // The copy column is stacked by fixed offsets: advertiser 60 to 96, headline 100 to 220,
        // body 230 to 320, button from 350. Changing one height means checking the offsets that
        // follow.
        w.Advertiser = UI.Text(copy, "Advertiser", string.Empty, Place.TopStrip(36f, 60f), TextStyle.Body, TextAnchor.MiddleLeft, MutedInk);
        w.Headline = UI.Text(copy, "Headline", string.Empty, Place.TopStrip(120f, 100f), TextStyle.Title, TextAnchor.MiddleLeft, Ink);
        w.Headline.Effect = TextEffect.None;
        w.Headline.FontSize = 46f;
        w.Body = UI.Text(copy, "Body", string.Empty, Place.TopStrip(90f, 230f), TextStyle.Body, TextAnchor.UpperLeft, MutedInk);
        w.Body.FontSize = 24f;
        w.CallToAction = UI.Button(copy, "Call_To_Action", string.Empty, Place.TopLeft(0f, 350f, 340f, 76f), () => _drawn?.Click());
        w.CallToActionPanel = w.CallToAction.GetComponent<Panel>()!;
        w.CallToActionPanel.CornerRadius = 38f;
        // Relies on UI.Button giving the button a Panel and a child Text; both are looked up once
        // here so that Fill can recolour them for each ad.
        w.CallToActionLabel = w.CallToAction.GetComponentInChildren<Text>()!;
        w.CallToActionLabel.Color = Color.White;

        // Rewarded ads: what the player gets for watching to the end.
        w.RewardStrip = UI.Panel(canvas, "Reward_Strip", Place.BottomStrip(64f), Color.FromHex("#F1F3F4"), 0f);
        w.RewardIcon = UI.Image(w.RewardStrip, "Tick", AdArt.Tick, Place.MiddleLeft(24f, 36f, 36f), Color.FromHex("#188038"));
        w.RewardText = UI.Text(w.RewardStrip, "Text", string.Empty, Place.Inset(76f, 0f, 24f, 0f), TextStyle.Body, TextAnchor.MiddleLeft, Ink);
        return w;
    }

    /// <summary>The full-screen ad's widgets.</summary>
    private sealed class FullScreenWidget(Canvas canvas)
    {
        public Canvas Canvas { get; } = canvas;

        /// <summary>
        /// These fields are null until BuildFullScreen has set them, so Fill and Tick may run only
        /// on a widget it has returned.
        /// </summary>
        public Text Sponsor = null!;
        public Text Countdown = null!;
        public Button Close = null!;
        public Panel PictureBack = null!;
        public Image Picture = null!;
        public Text Advertiser = null!;
        public Text Headline = null!;
        public Text Body = null!;
        public Button CallToAction = null!;
        public Panel CallToActionPanel = null!;
        public Text CallToActionLabel = null!;
        public Panel RewardStrip = null!;
        public Image RewardIcon = null!;
        public Text RewardText = null!;

        /// <summary>
        /// Writes what stays the same for the whole ad. It runs once per ad, before the first Tick,
        /// and must overwrite everything the previous ad left behind.
        /// </summary>
        public void Fill(LocalFullScreenAd ad)
        {
            var c = ad.Creative;
            Sponsor.Value = FormatName(ad.Format) + " \u00b7 Sponsored by " + c.Advertiser;
            PictureBack.Color = c.Background;
            Picture.Sprite = c.Picture;
            Advertiser.Value = c.Advertiser;
            Headline.Value = c.Headline;
            Body.Value = c.Body;
            CallToActionLabel.Value = c.CallToAction;
            // LabelOn weighs green most and switches at 0.62: full yellow gives 0.299 + 0.587 =
            // 0.886 and gets dark ink, while full green gives 0.587 and gets white.
            CallToActionLabel.Color = LabelOn(c.Accent);
            CallToActionPanel.Color = c.Accent;
            // Set both ways, because the canvas is reused and an earlier rewarded ad may have left
            // the strip showing.
            RewardStrip.GameObject.SetActive(ad.IsRewarded);
        }

        /// <summary>
        /// Writes what changes while the ad runs. DrawFullScreen calls it when the seconds,
        /// CanClose or RewardEarned differ from the last draw, so anything new shown here must also
        /// be part of that comparison.
        /// </summary>
        public void Tick(LocalFullScreenAd ad)
        {
            var seconds = ad.SecondsLeft;
            Close.GameObject.SetActive(ad.CanClose);
            if (ad.IsRewarded)
            {
                Countdown.Value = ad.RewardEarned ? "Reward earned" : Kept(SecondsLeft, seconds, static n => n + " s");
                RewardIcon.GameObject.SetActive(ad.RewardEarned);
                RewardText.Value = ad.RewardEarned
                    ? "Reward earned. You can close the ad now."
                    : Kept(RewardLeft, seconds, static n => "Watch to the end to earn your reward: " + n + (n == 1 ? " second" : " seconds") + " left. Closing now gives no reward.");
            }
            else
            {
                // At zero the text is emptied rather than reading "Close in 0".
                Countdown.Value = seconds > 0 ? Kept(CloseIn, seconds, static n => "Close in " + n) : string.Empty;
            }
        }

        // The countdown's texts, each made the first time its second comes and kept, so the next ads' countdowns
        // allocate nothing. Bounded: ads last seconds, not hours.
        private const int MaxKeptSeconds = 120;
        /// <summary>
        /// Three dictionaries because the same number of seconds maps to three different texts.
        /// They are static, so they outlast a single ad or view.
        /// </summary>
        private static readonly Dictionary<int, string> SecondsLeft = new();
        private static readonly Dictionary<int, string> RewardLeft = new();
        private static readonly Dictionary<int, string> CloseIn = new();

        /// <summary>
        /// The key is the seconds alone, so a dictionary must be used with one wording; passing
        /// another maker would return the first one's text.
        /// </summary>
        private static string Kept(Dictionary<int, string> kept, int seconds, Func<int, string> make)
        {
            if (kept.TryGetValue(seconds, out var text))
            {
                return text;
            }

            text = make(seconds);
            // Once 120 texts are kept, further ones are still made and returned but not stored,
            // which limits memory and not the countdown.
            if (kept.Count < MaxKeptSeconds)
            {
                kept[seconds] = text;
            }

            return text;
        }

        private static string FormatName(AdFormat format) => format switch
        {
            AdFormat.Interstitial => "Interstitial",
            AdFormat.Rewarded => "Rewarded",
            AdFormat.RewardedInterstitial => "Rewarded interstitial",
            AdFormat.AppOpen => "App open",
            _ => "Ad",
        };
    }

    // ---- banners -----------------------------------------------------------------------------------------------

    private void DrawBanners(LocalAdNetwork network)
    {
        var views = network.Banners;
        // More widgets than listed banners means some view has left the network's list. HasStale
        // covers the case where a new banner replaced a destroyed one and the counts still match.
        if (_banners.Count > views.Count || HasStale())
        {
            Prune();
        }

        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (!_banners.TryGetValue(view, out var widget))
            {
                // A banner that has not been visible yet gets no widget, so one still loading its
                // first ad costs nothing. One hidden later already has a widget and goes on to
                // Update, which switches it off.
                if (!view.IsVisible)
                {
                    continue;
                }

                _bannerCanvas ??= BuildBannerCanvas();
                widget = new BannerWidget(_bannerCanvas, view);
                _banners[view] = widget;
            }

            widget.Update(view);
        }
    }

    /// <summary>
    /// Walks the widgets' own keys, since a destroyed view may no longer be in the network's list.
    /// </summary>
    private bool HasStale()
    {
        foreach (var view in _banners.Keys)
        {
            if (view.Destroyed)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Destroys the card of each destroyed view and drops its entry. Views are collected first and
    /// removed in a second loop, so the dictionary is not changed while it is being walked.
    /// </summary>
    private void Prune()
    {
        _stale.Clear();
        foreach (var (view, widget) in _banners)
        {
            if (view.Destroyed)
            {
                _stale.Add(view);
                GameObject.Destroy(widget.Root.GameObject);
            }
        }

        foreach (var view in _stale)
        {
            _banners.Remove(view);
        }
    }

    private static Canvas BuildBannerCanvas()
    {
        var canvas = UI.Canvas("TestBanners_Canvas", BannerSortOrder);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        return canvas;
    }

    /// <summary>Where a banner of <paramref name="size"/> sits for <paramref name="position"/>, in the canvas's reference pixels.</summary>
    public static Place PlaceFor(AdSize size, AdPosition position, float screenWidth, float screenHeight)
    {
        var (w, h) = PixelSize(size, screenWidth, screenHeight);
        // Only an adaptive banner asking for the full width is stretched as a strip, and only at
        // Top or Bottom. The guarded cases must stay above the plain Top and Bottom ones, which
        // would otherwise match first.
        var fullWidth = size.IsAdaptive && size.Width == AdSize.FullWidth;
        return position switch
        {
            AdPosition.Top when fullWidth => Place.TopStrip(h),
            AdPosition.Bottom when fullWidth => Place.BottomStrip(h),
            AdPosition.Top => Place.TopCenter(0f, w, h),
            AdPosition.Bottom => Place.BottomCenter(0f, w, h),
            AdPosition.TopLeft => Place.TopLeft(0f, 0f, w, h),
            AdPosition.TopRight => Place.TopRight(0f, 0f, w, h),
            AdPosition.BottomLeft => Place.BottomLeft(0f, 0f, w, h),
            AdPosition.BottomRight => Place.BottomRight(0f, 0f, w, h),
            _ => Place.Center(w, h),
        };
    }

    /// <summary>
    /// A banner's size in reference pixels (one per density-independent pixel). An adaptive banner is as wide as asked
    /// (the screen for full width) and 15 % of the screen's height tall, kept between 50 and 90.
    /// </summary>
    public static (float Width, float Height) PixelSize(AdSize size, float screenWidth, float screenHeight)
    {
        // Fixed sizes are used as they are, whatever the screen.
        if (!size.IsAdaptive)
        {
            return (size.Width, size.Height);
        }

        var width = size.Width == AdSize.FullWidth ? screenWidth : size.Width;
        // For a reference height of 1080, 15 % is 162 and becomes 90; 480 gives 72; 300 gives 45
        // and becomes 50.
        return (width, MathF.Round(Math.Clamp(screenHeight * 0.15f, 50f, 90f)));
    }

    /// <summary>One banner on screen: a white card with the picture, the headline and a call-to-action button.</summary>
    private sealed class BannerWidget
    {
        /// <summary>
        /// View versions start at 0 and rise with each ad, so -1 matches none and the first visible
        /// Update fills the card.
        /// </summary>
        private int _version = -1;

        /// <summary>
        /// Layout is worked out once from the canvas's reference resolution. That is enough because
        /// a view's Size and Position do not change after it is created.
        /// </summary>
        public BannerWidget(Canvas canvas, LocalBannerView view)
        {
            var reference = canvas.ReferenceResolution;
            var (w, h) = PixelSize(view.Size, reference.X, reference.Y);
            // The whole card is one button that calls the view's Click, which ignores presses
            // while the banner is not visible.
            var button = UI.Button(canvas, "TestBanner_" + view.Position, string.Empty, PlaceFor(view.Size, view.Position, reference.X, reference.Y),
                view.Click, ButtonStyle.Secondary);
            Root = button.GetComponent<UIRect>()!;
            var card = button.GetComponent<Panel>()!;
            card.Color = Paper;
            card.CornerRadius = 0f;
            card.BorderWidth = 1f;
            card.BorderColor = Hairline;
            // From a height of 200 the picture goes above the text with the button at the bottom;
            // lower banners run left to right. A 300 by 250 banner gets a picture 125 high and
            // text from 143 down to 64 above the bottom edge, clear of the button, which ends at
            // 12 + 44 = 56.
            var tall = h >= 200f;
            var pictureSize = tall ? h * 0.5f : h - 8f;
            Back = UI.Panel(button, "Picture_Back", tall ? Place.TopCenter(10f, w - 20f, pictureSize) : Place.MiddleLeft(4f, pictureSize, pictureSize), Paper, 6f);
            Picture = UI.Image(Back, "Picture", null, Place.Inset(3f));
            Picture.RaycastTarget = false;
            // In a 320 by 50 banner the picture is 42 square and the button is 96 wide (30 % of
            // 320, under the 140 limit). Text then starts at 56 and stops 110 from the right,
            // leaving 154.
            var ctaWidth = Math.Min(140f, w * 0.3f);
            var textLeft = tall ? 14f : pictureSize + 14f;
            var textTop = tall ? pictureSize + 18f : 4f;
            var textRight = tall ? 14f : ctaWidth + 14f;
            var textBottom = tall ? 64f : 4f;
            var copy = UI.Empty(button, "Copy", Place.Inset(textLeft, textTop, textRight, textBottom));
            Headline = UI.Text(copy, "Headline", string.Empty, Place.Anchored(new(0f, 0f), new(1f, 0.6f), new(0.5f, 0.5f), default, default),
                TextStyle.Body, TextAnchor.MiddleLeft, Ink);
            Headline.Bold = true;
            Headline.Fit = TextFit.Shrink;
            Advertiser = UI.Text(copy, "Advertiser", string.Empty, Place.Anchored(new(0f, 0.6f), new(1f, 1f), new(0.5f, 0.5f), default, default),
                TextStyle.Caption, TextAnchor.MiddleLeft, MutedInk);
            Advertiser.Fit = TextFit.Shrink;
            var ctaPlace = tall ? Place.BottomStrip(44f, 12f, 14f, 14f) : Place.MiddleRight(8f, ctaWidth, Math.Min(40f, h - 12f));
            var cta = UI.Panel(button, "Call_To_Action", ctaPlace, Paper, 20f);
            cta.RaycastTarget = false;
            CallToAction = cta;
            CallToActionLabel = UI.Text(cta, "Label", string.Empty, Place.Inset(6f, 2f, 6f, 2f), TextStyle.Caption, TextAnchor.MiddleCenter, Color.White);
            CallToActionLabel.Bold = true;
            CallToActionLabel.Fit = TextFit.Shrink;
            var tag = UI.Panel(button, "TestAd_Label", Place.TopLeft(0f, 0f, 58f, 16f), LabelYellow, 0f);
            tag.RaycastTarget = false;
            var tagText = UI.Text(tag, "Text", TestAdLabel, Place.Fill, TextStyle.Caption, TextAnchor.MiddleCenter, Ink);
            tagText.FontSize = 11f;
            tagText.Bold = true;
            // Turns off pointer hits on everything inside the card, leaving the card's own panel
            // to receive them, so a press on the text or picture reaches the button. It must run
            // after all children are added.
            var graphics = new List<UIGraphic>();
            button.GameObject.GetComponentsInChildren(graphics, includeInactive: true);
            foreach (var g in graphics)
            {
                if (g.GameObject != button.GameObject)
                {
                    g.RaycastTarget = false;
                }
            }
        }

        public UIRect Root { get; }

        private Panel Back { get; }

        private Image Picture { get; }

        private Text Headline { get; }

        private Text Advertiser { get; }

        private Panel CallToAction { get; }

        private Text CallToActionLabel { get; }

        public void Update(LocalBannerView view)
        {
            var visible = view.IsVisible;
            // Runs before the early return below, so that hiding a banner takes effect even when
            // its ad has not changed.
            if (Root.GameObject.ActiveSelf != visible)
            {
                Root.GameObject.SetActive(visible);
            }

            // A hidden banner returns without recording the version, so an ad that changed
            // meanwhile is drawn when the banner shows again. While visible, the contents are
            // rewritten once per new version, for example when a refresh moves it from 1 to 2.
            if (!visible || view.Version == _version || view.Creative is not { } c)
            {
                return;
            }

            _version = view.Version;
            Back.Color = c.Background;
            Picture.Sprite = c.Picture;
            Headline.Value = c.Headline;
            Advertiser.Value = "Ad \u00b7 " + c.Advertiser;
            CallToAction.Color = c.Accent;
            CallToActionLabel.Color = LabelOn(c.Accent);
            CallToActionLabel.Value = c.CallToAction;
        }
    }
}
