/*
 * Builds the start of the game in code: the town, two cameras, the intro, the skip button with its
 * gate, the profile panels, and the loading and title screens. Build reads the settings and either
 * shows the plain loading screen or leaves the full flow ready, with an autopilot when unattended.
 * BuildContents creates the objects and joins them by reference; Van_Loading, IntroDirector and
 * Van_Profile_Create then run them. Many objects start inactive and wait for one of these to show
 * them, so the references matter as much as the layout.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.City;
using VanRoute.Scenes.Menu;

namespace VanRoute.Scenes.Startup;

/// <summary>
/// The loading, intro and profile scene (build index 1): a title card over the town while it loads, the intro (the
/// van's morning in the town, told in camera shots of the city with typewriter captions, skippable by holding the
/// skip button), then the profile flow over a slow view of the town, ending in the driving-licence card and the
/// main menu. `Van_Loading` and `Van_Profile_Create` run it.
/// </summary>
public static class LoadingScene
{
    private static UITheme Theme => UI.Theme;

    /// <summary>The intro's story, one caption per shot.</summary>
    public static readonly string[] Captions =
    [
        "Sunrise over Harbour Town. The streets are waking up.",
        "Buses, taxis, early deliveries: the morning rush begins.",
        "At the depot, one yellow van is ready before anyone else.",
        "Keys in. Mirrors set. Passengers are waiting at the first stop.",
        "This is your route now, driver. Have a good shift!",
    ];

    /// <summary>What the builder made, for tests and previews.</summary>
    public sealed class Built
    {
        public required Van_Loading Loading { get; init; }
        public required Van_Profile_Create Profile { get; init; }
        public required Internet_Check Gate { get; init; }
        public required IntroDirector Director { get; init; }
        public required FillButton HoldToSkip { get; init; }
        public required Button SkipButton { get; init; }
        public required Button PolicyAccept { get; init; }
        public required Button AvatarNext { get; init; }
        public required Button CountryNext { get; init; }
        public required Button Save { get; init; }
        public required Button LicenceAccept { get; init; }
        /// <summary>
        /// In the order of ProfilePictures.Avatars, so position i is the button that calls
        /// Select_Avatar(i). FlagChoices follows ProfilePictures.Flags in the same way.
        /// </summary>
        public required List<Button> AvatarChoices { get; init; }
        public required List<Button> FlagChoices { get; init; }
        /// <summary>
        /// Male first, then female, as BuildEntryPanel returns them.
        /// </summary>
        public required List<Toggle> GenderToggles { get; init; }
        public required LicenceCard.Parts Card { get; init; }
    }

    /// <summary>
    /// Set by Build only. A caller that uses BuildContents directly has to keep the returned object
    /// itself.
    /// </summary>
    public static Built? Last { get; private set; }

    /// <summary>
    /// A static reference outlives the scene it points into, so it is dropped here to let go of the
    /// old objects.
    /// </summary>
    internal static void ResetClassState() => Last = null;

    /// <summary>
    /// StraightToMenu is tested first and returns early, so it wins over Unattended and no
    /// autopilot is made for the plain loader.
    /// </summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var settings = GameScenes.Settings;
        // The contents are built for the plain loader as well, because it needs Van_Loading and
        // the loading screen; only the costly town is left out.
        Last = BuildContents(withTown: !settings.StraightToMenu);
        if (settings.StraightToMenu)
        {
            // The plain loader: the loading screen for a second, then the main menu.
            Last.Loading.MainMenu = false;
            // These flags replace the MainMenu = true that BuildContents sets, so they have to
            // come after it.
            Last.Loading.Real_Main_Menu = true;
            Last.Loading.Loading!.SetActive(true);
            return;
        }

        if (settings.Unattended)
        {
            // The autopilot works on the buttons and controllers in Last, which is why it is made
            // only after the contents exist.
            var pilot = new GameObject("Startup_Autopilot").AddComponent<StartupAutopilot>();
            pilot.Scene = Last;
            if (settings.Journey)
            {
                // The whole-game journey pictures the intro before it is skipped, and each panel once it has come in.
                pilot.SkipIntro = false;
                pilot.ReadFor = 1.5f;
            }
        }
    }

    /// <summary>The scene; without the town (tests of the flow) the intro's shots play over an empty stage.</summary>
    public static Built BuildContents(bool withTown)
    {
        // ---- the town, as the intro and the profile's backdrop see it ------------------------------------------
        Transform? van = null;
        // Without a town the line stays empty and the van null, while the fixed centre still gives
        // the cameras and shots a point to aim at.
        var vanLine = new List<Vector3>();
        var centre = new Vector3(180f, 0f, 120f);
        var junction = centre;
        if (withTown)
        {
            var city = CityMapBuilder.Build(new CityMapOptions { TrafficCars = 26, CoverCars = 0 });
            // The town builder makes parts for driving levels too. The minimap and the cover
            // camera object are put away here, and the traffic is switched on to give the streets
            // life.
            city.RC_Camera_Cover.SetActive(false);
            city.Minimap.GameObject.SetActive(false);
            city.All_Traffic.SetActive(true);
            var yellow = city.Vans[0];
            yellow.Root.SetActive(true);
            // A kinematic body is not pushed by forces or gravity, so the van stays where its
            // transform is put, and the director can place it along the line.
            yellow.Body.IsKinematic = true;
            yellow.Controller.ExternalInput = true;
            van = yellow.Root.Transform;
            // The points are copied into a separate list, so the city's own leg line is not shared
            // with the intro. The van is set on the first point, so the first leg needs at least
            // one.
            vanLine.AddRange(city.Leg_Lines[0][0]);
            van.Position = vanLine[0];
            var nodes = city.Roads.Nodes;
            var sum = Vector3.Zero;
            foreach (var n in nodes)
            {
                sum += n;
            }

            // The mean of the road nodes: (0, 0, 0) and (100, 0, 40) would give (50, 0, 20). The
            // divisor is held at 1 or more so that it can never be zero.
            centre = sum / Math.Max(1, nodes.Count);
            junction = nodes[CityRoadNetwork.GridNode(2, 2)];

            // Early morning: a clear sky still warm at the horizon, and a low golden sun.
            RenderSettings.Skybox = new SkyMaterial("Morning", new Color(0.3f, 0.52f, 0.86f), new Color(0.98f, 0.8f, 0.62f))
            {
                Disc = new Color(1f, 0.86f, 0.62f),
                Cloudiness = 0.25f,
                Ground = new Color(0.42f, 0.5f, 0.58f),
            };
            // The factor dims the warm tint to about (0.52, 0.48, 0.44), which leaves the low sun
            // as the stronger light.
            RenderSettings.AmbientLight = new Color(0.95f, 0.88f, 0.8f) * 0.55f;
            // Each step of the search may come back empty. In that case the sun keeps the colour
            // the city gave it and the build goes on.
            if (city.Root.Transform.Find("Env")?.Find("Env_Light")?.GameObject.GetComponent<Light>() is { } sun)
            {
                sun.Color = new Color(1f, 0.84f, 0.62f);
            }
        }

        // ---- the menu camera (behind the profile) and its music ------------------------------------------------
        var mainCameraObj = new GameObject("Main_Camera");
        var mainCamera = mainCameraObj.AddComponent<Camera>();
        mainCamera.FieldOfView = 55f;
        mainCamera.FarClipPlane = 600f;
        mainCamera.BackgroundColor = UI.Theme.Background;
        mainCameraObj.AddComponent<AudioSource>().Clip = MenuMusic.Clip;
        mainCameraObj.GetComponent<AudioSource>()!.Loop = true;
        mainCameraObj.GetComponent<AudioSource>()!.Volume = 0.5f;
        var drift = mainCameraObj.AddComponent<TownDrift>();
        // The drift uses the mean of the road nodes when there is a town, and the fixed centre
        // otherwise.
        drift.Centre = centre;

        // ---- the intro ---------------------------------------------------------------------------------------
        var intro = new GameObject("Intro");
        // The camera, the director and the canvas all go under this one object, so switching it
        // shows or hides the whole intro. It is off before they are added, and the profile flow
        // gets it as profile.Intro.
        intro.SetActive(false);
        var introCamObj = new GameObject("Intro_Camera", intro.Transform);
        var introCam = introCamObj.AddComponent<Camera>();
        introCam.FieldOfView = 50f;
        introCam.FarClipPlane = 600f;
        // Ranks the intro's view above the menu camera, whose depth is left at its default.
        introCam.Depth = 1f;
        var director = introCamObj.AddComponent<IntroDirector>();
        director.Camera = introCam;
        director.Van = van;
        director.VanLine.AddRange(vanLine);
        // The first two shots take 11 seconds and the third runs to 16.5, so on that clock the van
        // sets off late in its first close shot.
        director.VanStartsAt = 15f;
        // Shots that follow the van are added only when there is one.
        AddShots(director, centre, junction, van is not null);

        var introCanvas = UI.Canvas("Intro_Canvas", 5);
        // UI.Canvas makes the canvas on its own, so it is moved under the intro here; otherwise
        // the letterbox and captions would stay up when the intro is switched off.
        introCanvas.Transform.SetParent(intro.Transform, keepWorldPose: false);
        UI.Panel(introCanvas, "Letterbox_Top", Place.TopStrip(64f), Color.Black, 0f).RaycastTarget = false;
        UI.Panel(introCanvas, "Letterbox_Bottom", Place.BottomStrip(84f), Color.Black, 0f).RaycastTarget = false;
        // The director's list must keep the order of Captions, because each shot names its caption
        // by index, from 0 to 4. The captions start hidden, so that they do not lie over each
        // other in the same strip.
        for (var i = 0; i < Captions.Length; i++)
        {
            var caption = UI.Text(introCanvas, "Caption_" + i, Captions[i], Place.BottomStrip(60f, 12f, 200f, 200f), TextStyle.Body, TextAnchor.MiddleCenter, Color.White);
            caption.FontSize = 26f;
            caption.Effect = TextEffect.Shadow;
            caption.GameObject.AddComponent<Van_Text_Writer>();
            caption.GameObject.SetActive(false);
            director.Captions.Add(caption.GameObject);
        }

        // The shots add up to 4 × 5.5 + 5 = 27 seconds, the figure first shown here, while the
        // count itself runs from Van_Loading.IntroSeconds. Change the shot lengths, this text and
        // that constant together.
        var countdown = UI.Text(introCanvas, "Countdown", "27", Place.TopRight(28f, 14f, 120f, 36f), TextStyle.Caption, TextAnchor.MiddleRight, Color.White.WithAlpha(0.7f));
        countdown.GameObject.AddComponent<SimpleCount>().display = countdown;
        countdown.GameObject.GetComponent<SimpleCount>()!.time = Van_Loading.IntroSeconds;
        var titleCard = UI.Text(introCanvas, "Intro_Title", "VAN ROUTE", Place.TopLeft(32f, 10f, 400f, 44f), TextStyle.Heading, TextAnchor.MiddleLeft, Theme.Primary);
        titleCard.FontSize = 30f;

        // ---- the gate and the loading controller ---------------------------------------------------------------
        var canvas = UI.Canvas("Loading_Canvas", 10);
        var background = UI.Image(canvas, "Van_Loading", StartupArt.ProfileShade, Place.Fill, preserveAspect: false);
        // Only the picture is disabled, not its object, because the same object carries
        // Van_Loading, which has to stay active.
        background.Enabled = false;
        var loading = background.GameObject.AddComponent<Van_Loading>();
        loading.MainMenu = true;

        var gateObj = new GameObject("Internet_Check");
        var gate = gateObj.AddComponent<Internet_Check>();
        gate.Game_Lo = loading;

        // The hold-to-skip button: the ring fills while held; full, it skips (through the gate).
        var skip = UI.Button(introCanvas, "IN_Skip", "HOLD TO SKIP", Place.BottomRight(28f, 104f, 230f, 60f), style: ButtonStyle.Secondary);
        // Hidden at first; Van_Loading receives the object as IN_Skip and so can bring it in.
        skip.GameObject.SetActive(false);
        var fill = UI.Image(skip, "Fill", StartupArt.Dot, Place.Fill, Theme.Primary.WithAlpha(0.45f), preserveAspect: false);
        fill.Fill = ImageFill.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        // The fill was added after the label and would be drawn over it, so the label is moved to
        // the end.
        skip.Label!.Transform.SetAsLastSibling();
        var hold = skip.GameObject.AddComponent<FillButton>();
        hold.fillImage = fill;
        // Filling is quicker than draining, so a short slip of the finger loses less than the same
        // time of holding gains.
        hold.fillSpeed = 1.6f;
        hold.decreaseSpeed = 1.2f;
        var holdToSkip = skip.GameObject.AddComponent<HoldToSkip>();
        holdToSkip.Fill = hold;
        holdToSkip.Gate = gate;
        // The hint is a child of the button, so it appears and goes with it. At -38 and 30 high it
        // ends 8 units above the button's top edge.
        var hint = UI.Text(skip, "Hint", "Hold the button (or Space) to skip the intro", Place.TopRight(0f, -38f, 460f, 30f), TextStyle.Caption, TextAnchor.MiddleRight, Color.White.WithAlpha(0.85f));
        hint.Effect = TextEffect.Shadow;
        hint.RaycastTarget = false;
        hint.GameObject.AddComponent<DestroyGameobjects1>().delay = 5f;
        loading.IN_Skip = skip.GameObject;

        // ---- the profile flow ----------------------------------------------------------------------------------
        var profileObj = new GameObject("Van_Profile_Create");
        var profile = profileObj.AddComponent<Van_Profile_Create>();
        profile.Intro = intro;
        profile.Main_Camera = mainCameraObj;
        profile.Van = loading;
        profile.Links = MenuLinkSettings.Load(GameScenes.Settings.ConfigDirectory);
        var click = new GameObject("Button_Sound", profileObj.Transform).AddComponent<AudioSource>();
        click.Clip = MenuMusic.Click;
        click.Volume = 0.7f;
        profile.Button_Sound = click;
        // The two controllers know each other: the profile holds the loader as Van, and the loader
        // holds the profile as Stage.
        loading.Stage = profile;

        var pofile = UI.Empty(canvas, "Pofile", Place.Fill);
        pofile.GameObject.SetActive(false);
        // The root is switched off before the hook is added, so LoadProfile waits until the root
        // is shown, by which time the panels below have been built and their references set.
        pofile.GameObject.AddComponent<ShowHook>().Shown = profile.LoadProfile;
        loading.Pofile = pofile.GameObject;
        // All five build methods have to run before the result is returned. They set the buttons
        // that Built reads with a null-forgiving mark, and they fill in the references the profile
        // works with.
        var parts = new ProfilePanels(profile, pofile);
        var avatarChoices = parts.BuildAvatarPanel();
        var flagChoices = parts.BuildCountryPanel();
        var genders = parts.BuildEntryPanel();
        var card = parts.BuildLicencePanel();
        var policyAccept = parts.BuildPolicyPanel();

        // ---- the loading screen and the title card -------------------------------------------------------------
        loading.Loading = BuildLoadingScreen();
        loading.Splash = BuildTitleCard();

        var noInternet = UI.Canvas("No_Internet", 40);
        var notice = UI.Panel(noInternet, "No_Internet_Panel", Place.Center(560f, 150f), Theme.Surface);
        UI.Image(notice, "Icon", MenuIcons.NoSignal, Place.MiddleLeft(28f, 72f, 72f), Theme.Danger);
        UI.Text(notice, "Title", "No internet connection", Place.Inset(120f, 24f, 24f, 70f), TextStyle.Heading, TextAnchor.MiddleLeft).FontSize = 28f;
        UI.Text(notice, "Body", "Connect to the internet to skip the intro.", Place.Inset(120f, 76f, 24f, 24f), TextStyle.Caption, TextAnchor.MiddleLeft);
        // Only the panel is hidden; its canvas stays active and empty, so the gate needs to switch
        // just this one object.
        notice.GameObject.SetActive(false);
        gate.No_Internet_Panel = notice.GameObject;

        return new Built
        {
            Loading = loading,
            Profile = profile,
            Gate = gate,
            Director = director,
            HoldToSkip = hold,
            SkipButton = skip,
            PolicyAccept = policyAccept,
            AvatarNext = parts.AvatarNext!,
            CountryNext = parts.CountryNext!,
            Save = parts.Save!,
            LicenceAccept = parts.LicenceAccept!,
            AvatarChoices = avatarChoices,
            FlagChoices = flagChoices,
            GenderToggles = genders,
            Card = card,
        };
    }

    /// <summary>
    /// Each shot gives its length, two camera points, two points to look at and a caption index.
    /// Both branches add five shots with the same lengths and indices, so the captions and the
    /// countdown fit with or without a town.
    /// </summary>
    private static void AddShots(IntroDirector director, Vector3 centre, Vector3 junction, bool withVan)
    {
        var up = Vector3.UnitY;
        // Opens high over the town, dropping from 120 to 80 while it closes in on the centre.
        director.Shots.Add(new IntroShot(5.5f, centre + new Vector3(-190f, 120f, -170f), centre + new Vector3(-150f, 80f, -140f), centre, centre + new Vector3(10f, 0f, 10f), 0));
        director.Shots.Add(new IntroShot(5.5f, junction + new Vector3(-26f, 5f, -20f), junction + new Vector3(-16f, 3.5f, -24f), junction + up, junction + new Vector3(6f, 1f, 4f), 1));
        if (withVan)
        {
            // With FollowVan the points are small offsets around the van, not places in the town,
            // so the shot holds wherever the van is on its line.
            director.Shots.Add(new IntroShot(5.5f, new Vector3(7f, 2.2f, 9f), new Vector3(-6f, 1.8f, 7.5f), new Vector3(0f, 1.1f, 0f), new Vector3(0f, 1.1f, 0f), 2, FollowVan: true));
            director.Shots.Add(new IntroShot(5.5f, new Vector3(-2.8f, 3.2f, -10f), new Vector3(-1.8f, 2.6f, -8.5f), new Vector3(0f, 1.2f, 8f), new Vector3(0f, 1.2f, 8f), 3, FollowVan: true));
            // The closing shot climbs from 2 to 12 and draws away from 16 to 30 along Z, which
            // opens the view for the end of the intro.
            director.Shots.Add(new IntroShot(5f, new Vector3(3f, 2f, 16f), new Vector3(2f, 12f, 30f), new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, -14f), 4, FollowVan: true));
        }
        else
        {
            // Each of these shots starts at the camera point where the one before it ended, so the
            // three make one unbroken move past the centre.
            director.Shots.Add(new IntroShot(5.5f, centre + new Vector3(0f, 30f, -60f), centre + new Vector3(20f, 30f, -60f), centre, centre, 2));
            director.Shots.Add(new IntroShot(5.5f, centre + new Vector3(20f, 30f, -60f), centre + new Vector3(40f, 30f, -60f), centre, centre, 3));
            director.Shots.Add(new IntroShot(5f, centre + new Vector3(40f, 30f, -60f), centre + new Vector3(60f, 60f, -60f), centre, centre, 4));
        }
    }

    private static GameObject BuildLoadingScreen()
    {
        var canvas = UI.Canvas("Loading", 30);
        UI.Panel(canvas, "Background", Place.Fill, Theme.Background, 0f);
        // The picture is drawn at 45 percent, which lets the theme's background through and keeps
        // the text readable.
        var art = UI.Image(canvas, "Art", StartupArt.SplashSky, Place.Fill, new Color(1f, 1f, 1f, 0.45f), preserveAspect: false);
        art.RaycastTarget = false;
        UI.Image(canvas, "Van", StartupArt.SideVan, Place.Center(220f, 110f, 0f, -96f)).RaycastTarget = false;
        var t = UI.Text(canvas, "Title", "LOADING", Place.Center(600f, 60f, 0f, -4f), TextStyle.Heading);
        t.Effect = TextEffect.Shadow;
        var bar = UI.Progress(canvas, "Bar", Place.Center(560f, 22f, 0f, 52f));
        UI.Text(canvas, "Tip", "Tip: green gates on the road mark your route, and each one pays 40 coins.", Place.Center(820f, 30f, 0f, 100f), TextStyle.Caption).Fit = TextFit.Shrink;
        var filler = canvas.GameObject.AddComponent<LoadingBar>();
        filler.Bar = bar;
        // The bar is given a running time and no measure of real progress, so this is how long the
        // screen appears to load.
        filler.Duration = 2.4f;
        // Returned inactive. Van_Loading holds it, and the plain loader path in Build switches it
        // on at once.
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    private static GameObject BuildTitleCard()
    {
        // Ranked 5 above the loading screen, so the title card covers it if both are active.
        var canvas = UI.Canvas("Splash", 35);
        UI.Panel(canvas, "Background", Place.Fill, Theme.Background, 0f);
        UI.Image(canvas, "Sky", StartupArt.SplashSky, Place.Fill, preserveAspect: false).RaycastTarget = false;
        UI.Image(canvas, "Logo", StartupArt.Logo, Place.Center(220f, 220f, 0f, -150f)).RaycastTarget = false;
        var title = UI.Text(canvas, "Title", "A MORNING IN HARBOUR TOWN", Place.Center(900f, 60f, 0f, 0f), TextStyle.Title, TextAnchor.MiddleCenter, Theme.Primary);
        title.FontSize = 44f;
        title.Fit = TextFit.Shrink;
        var sub = UI.Text(canvas, "Subtitle", "Loading the town…", Place.Center(700f, 30f, 0f, 50f), TextStyle.Caption, TextAnchor.MiddleCenter, Color.White.WithAlpha(0.85f));
        sub.Effect = TextEffect.Shadow;
        var bar = UI.Progress(canvas, "Bar", Place.BottomCenter(40f, 420f, 14f), 0f, Theme.Primary);
        var filler = canvas.GameObject.AddComponent<LoadingBar>();
        filler.Bar = bar;
        filler.Duration = 4f;
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }
}
