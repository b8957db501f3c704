/*
 * Builds the whole main menu in code: the 3D showroom, the interface panels, the sounds, and the
 * components that drive them. Build makes Van_Main first, then the garage, then the panels, and
 * passes each object the menu must change later into Van_Main's MA, MS and HB holders or its
 * lists. Many of those lists are read by position, so the order of Add calls is part of the
 * contract. The garage must exist before its panel, and the pages' list must be fresh before the
 * settings are built. Static fields keep the last build, the click sound and the settings pages.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Art;
using VanRoute.Scenes.City;
using VanRoute.Scenes.Services;
using VanRoute.Scenes.Startup;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The main menu scene (build index 2): a lit showroom where the vans stand on a turntable under the orbiting
/// garage camera, and over it the menu's ten panels, driven by `Van_Main`. Panel numbers are fixed (0 home,
/// 1 settings, 2 exit, 3 mode, 4 city list, 5 purchase done, 6 not enough coins, 7 garage, 8 weather,
/// 9 snow list); the hierarchy orders them so that pop-ups draw over the screens they pop over.
/// </summary>
public static partial class MainMenuScene
{
    /// <summary>Coins per van, in the garage's order (the order of the level scenes' vans). The first is free.</summary>
    public static readonly int[] VanPrices = [0, 2500, 6000, 12000, 20000];

    /// <summary>
    /// The number of routes in both the city and the snow list.
    /// </summary>
    public const int LevelCount = 5;

    /// <summary>
    /// Indexed by weather number, the same number that the weather cards pass to the menu: 0 sunny,
    /// 1 rain, 2 night, 3 storm.
    /// </summary>
    private static readonly string[] WeatherNames = ["SUNNY", "RAIN", "NIGHT", "STORM"];

    /// <summary>
    /// The top banner's band in reference pixels: an adaptive banner is 15 % of the window's height, at most 90
    /// pixels, which at 720 p is 90 reference pixels. What must stay in sight at the top of a screen starts below it.
    /// </summary>
    private const float TopBannerBand = 90f;

    /// <summary>The coin balance, top right under the banner's band.</summary>
    private static readonly Place CoinChipPlace = Place.TopRight(28f, TopBannerBand + 16f, 180f, 52f);

    /// <summary>
    /// Read through to UI.Theme at each use, so builders take the theme that is set when they run.
    /// </summary>
    private static UITheme Theme => UI.Theme;

    /// <summary>What the scene builder made, for tests and previews.</summary>
    public sealed class Built
    {
        public required Van_Main Menu { get; init; }
        public required Internet_Check Gate { get; init; }
        public required MenuBackKey BackKey { get; init; }
        public required CameraMove2 Orbit { get; init; }
        public required Canvas Canvas { get; init; }

        /// <summary>The settings panel's pages (privacy, ...), each closed while the settings are first shown.</summary>
        public required List<GameObject> SettingsPages { get; init; }
    }

    /// <summary>The last build, for tests and previews.</summary>
    public static Built? Last { get; private set; }

    /// <summary>
    /// Statics outlive a scene, so they are dropped here together. The pages get a new list instead
    /// of a Clear, because a Built still held by someone shares the old list.
    /// </summary>
    internal static void ResetClassState()
    {
        Last = null;
        _click = null;
        _settingsPages = [];
    }

    /// <summary>
    /// Runs the build in a fixed order: menu and gate, garage, sound, panels, overlays, then the
    /// back key and gamepad walker, which need what was built before them. The result is kept in
    /// Last.
    /// </summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        SetLook();

        var menuObj = new GameObject("Van_Main");
        var menu = menuObj.AddComponent<Van_Main>();
        // Loads the menu's links from the configuration folder before any button is wired to the
        // menu.
        menu.Links = MenuLinkSettings.Load(GameScenes.Settings.ConfigDirectory);
        var ma = menu.MA;
        var ms = menu.MS;
        var hb = menu.HB;
        ma.Vehicle_Price.AddRange(VanPrices);

        var gateObj = new GameObject("Internet_Check");
        var gate = gateObj.AddComponent<Internet_Check>();
        // Menu and gate hold each other: the gate calls back into the menu, and the menu reaches
        // the gate through IC.
        gate.Game_M = menu;
        menu.IC = gate;

        // ---- the 3D garage ------------------------------------------------------------------------------------
        var orbit = BuildGarage(ma);

        // ---- music --------------------------------------------------------------------------------------------
        var music = menuObj.AddComponent<AudioSource>();
        music.Clip = MenuMusic.Clip;
        music.Loop = true;
        music.IsMusic = true;
        music.Volume = 0.45f;
        music.PlayOnAwake = true;
        music.Play();
        ms.BG_Music = music;
        // Clicks have their own source, so that they play beside the looping music with their own
        // volume.
        var click = new GameObject("Break_Sound").AddComponent<AudioSource>();
        click.Clip = MenuMusic.Click;
        click.Volume = 0.6f;
        ms.Break_Sound = click;
        // Kept in a static field because the button helpers are static and attach PlayClick
        // without knowing the scene.
        _click = click;

        // ---- the panels ---------------------------------------------------------------------------------------
        var canvas = UI.Canvas("Menu_Canvas");
        // The menu mostly stands still between a player's moves: its interface is shown from a kept picture.
        canvas.KeepsPicture = true;

        // Created before the panels so that it lies beneath them, and taken out of pointer hits
        // because it covers a 760 wide strip that includes the home buttons.
        var shade = UI.Image(canvas, "Black_screen", MenuIcons.SideShade, Place.LeftStrip(760f), preserveAspect: false);
        shade.RaycastTarget = false;
        ms.Black_screen = shade.GameObject;

        // The full-screen mode picture starts hidden and is handed to the menu to switch. Like the
        // shade, it comes before the panels so that they draw over it.
        var modeBack = UI.Image(canvas, "Van_Mode", MenuIcons.ModeBackdrop, Place.Fill, preserveAspect: false);
        modeBack.RaycastTarget = false;
        modeBack.GameObject.SetActive(false);
        ma.Van_Mode = modeBack.GameObject;

        // A fresh list before BuildSettings fills it; otherwise pages of an earlier build would
        // stay in it, and the list shared with the earlier Built would change too.
        _settingsPages = [];
        // The slot is the panel's fixed number, while the order of the statements below is the
        // order on the canvas. That is why settings, number 1, is built after weather, number 8:
        // it must draw over the screens.
        var panels = new GameObject[10];
        panels[Van_Main.HomePanel] = BuildHome(canvas, menu);
        // Needs the garage built first: the panel reads the number of vans from MA.Vehicle to set
        // its arrows and names.
        panels[Van_Main.GaragePanel] = BuildGaragePanel(canvas, menu, gate);
        panels[Van_Main.ModePanel] = BuildMode(canvas, menu);
        // The last list passed in is filled with this screen's route buttons, so the menu can
        // unlock them later by route number.
        panels[Van_Main.CityLevelsPanel] = BuildLevels(canvas, "City_Levels", "CITY ROUTES", menu.Level_Select_Back1, menu.Van_Level, ma.UnLockbtn, Theme.Primary);
        panels[Van_Main.SnowLevelsPanel] = BuildLevels(canvas, "Snow_Levels", "SNOW ROUTES", menu.Level_Select_Back2, menu.Snow_Level, ma.Snow_B, Color.FromHex("#8FD3FF"));
        panels[Van_Main.WeatherPanel] = BuildWeather(canvas, menu, gate);
        panels[Van_Main.SettingsPanel] = BuildSettings(canvas, menu);
        panels[Van_Main.ExitPanel] = BuildExit(canvas, menu);
        panels[Van_Main.PurchaseDonePanel] = BuildToast(canvas, "Purchase_Done", MenuIcons.DoneBadge, "VAN PURCHASED", "It's yours. Ready to drive!", Theme.Success);
        panels[Van_Main.NotEnoughCoinsPanel] = BuildToast(canvas, "Not_Enough_Coins", MenuIcons.Coin, "NOT ENOUGH COINS", "Finish routes to earn more coins.", Theme.Danger);
        // Hands the panels over in number order, so Start_Panels[n] is panel n. Every slot has to
        // be filled by now, since an empty one would throw here.
        for (var i = 0; i < panels.Length; i++)
        {
            // Nothing is shown by the builder itself; opening the first panel is left to the menu.
            panels[i].SetActive(false);
            ma.Start_Panels.Add(panels[i]);
        }

        // The garage's show lights play while the garage is open.
        var showLights = ma.Gerage!.AddComponent<ShowWhilePanelOpen>();
        // The watcher sits on the garage object and not on the lights, which are its target and
        // get switched off.
        showLights.Panel = panels[Van_Main.GaragePanel];
        showLights.Target = GarageStageLights.Build(ma.Gerage.Transform).GameObject;

        // ---- the gate's notices, the loading screen ----------------------------------------------------------
        var overlay = UI.Canvas("Notice_Canvas", 10);
        // The notices go on a canvas of sort order 10, over the menu; the licence view uses 15 and
        // the loading screen 20, so a notice cannot cover the loading screen.
        gate.No_Internet_Panel = BuildNotice(overlay, "No_Internet_Panel", MenuIcons.NoSignal, "No internet connection", "Connect to the internet to watch the advert.");
        gate.Ad_Not_Available_Panel = BuildNotice(overlay, "Ad_Not_Available_Panel", MenuIcons.Ad, "No advert available", "Please try again in a moment.");
        menu.Loading0 = BuildLoading();
        var licence = BuildLicenceView();
        // The card is found by the name BuildHome gave it and becomes a button here, because the
        // licence view it opens did not exist when the home panel was built. Without a card of
        // that name the view simply has no opener.
        if (panels[Van_Main.HomePanel].Transform.Find("Profile_Card") is { } profileCard)
        {
            var open = profileCard.GameObject.AddComponent<Button>();
            open.TargetGraphic = profileCard.GameObject.GetComponent<Panel>();
            open.OnClick.AddListener(() =>
            {
                PlayClick();
                licence.Open();
            });
        }

        var back = menuObj.AddComponent<MenuBackKey>();
        back.Menu = menu;
        // The order is copied as it stands: privacy, more settings, key bindings. The back key
        // relies on the topmost page being last.
        back.SettingsPages.AddRange(_settingsPages);
        back.Licence = licence;

        // A gamepad walks the menu's buttons; the More and key-binding pages walk their own rows.
        var navigator = menuObj.AddComponent<MenuNavigator>();
        navigator.Canvases.Add(canvas);
        navigator.Canvases.Add(overlay);
        // The licence view has its own canvas, so its buttons have to be offered to the gamepad
        // walker separately.
        navigator.Canvases.Add(licence.GameObject.GetComponent<Canvas>()!);
        // Picks the pages that move a selection through their own rows. The privacy page has
        // neither component, so the general walker keeps serving it.
        var ownRows = _settingsPages.Where(p => p.GetComponent<MoreSettingsPanel>() is not null || p.GetComponent<ControlsPanel>() is not null).ToArray();
        // Evaluated when asked. ActiveInHierarchy is used because a page can keep its own active
        // flag while the settings panel above it is closed, and such a page must not block the
        // walker.
        navigator.Suspended = () => Array.Exists(ownRows, p => p.ActiveInHierarchy);
        Last = new Built { Menu = menu, Gate = gate, BackKey = back, Orbit = orbit, Canvas = canvas, SettingsPages = _settingsPages };
    }

    /// <summary>
    /// The source made by the last Build; it may already be destroyed when a new scene has loaded,
    /// so PlayClick checks it first.
    /// </summary>
    private static AudioSource? _click;

    /// <summary>
    /// Shared between BuildSettings and BuildControlsPage, which fill it, and Build, which hands it
    /// on. The order runs from the lowest page to the topmost.
    /// </summary>
    private static List<GameObject> _settingsPages = [];

    /// <summary>
    /// Silent instead of failing when there is no menu, or when the source went away with its
    /// scene.
    /// </summary>
    private static void PlayClick()
    {
        if (_click is { IsDestroyed: false } c)
        {
            c.PlayOneShot(MenuMusic.Click, 0.6f);
        }
    }

    /// <summary>
    /// Render settings are static and carry over from the scene before, so the weather values are
    /// set back to zero as well as the colours chosen. Leaving one out would let fog or rain of a
    /// driven route show in the showroom.
    /// </summary>
    private static void SetLook()
    {
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.AmbientIntensity = 1f;
        RenderSettings.Skybox = new SkyMaterial("Showroom", Color.FromHex("#0B111A"), Color.FromHex("#1C2837")) { Ground = Color.FromHex("#10161F") };
        RenderSettings.ReflectionIntensity = 1f;
        RenderSettings.Fog = false;
        RenderSettings.Wetness = 0f;
        RenderSettings.Precipitation = 0f;
        RenderSettings.PrecipitationIsSnow = false;
        RenderSettings.Flash = 0f;
    }

    // ---- 3D: showroom, turntable, vans, camera ------------------------------------------------------------

    private static CameraMove2 BuildGarage(Van_Main.Menu_Array ma)
    {
        // The parent of everything in 3D, camera and lights included, so the vans, the room and
        // the view of them can be switched as one.
        var gerage = new GameObject("Gerage");
        ma.Gerage = gerage;

        // The vans are children of the table and turn with it; the room is a sibling and stands
        // still.
        var table = new GameObject("Turntable", gerage.Transform);
        var metal = Palette.Solid("Turntable metal", Color.FromHex("#2A3441"), 0.7f);
        var top = Palette.Solid("Turntable top", Color.FromHex("#222B36"), 0.6f);
        // Top first, then the glow ring, then the base: the three are drawn in one go in this order, and the base's top
        // face, hidden under the ring's disc, is then passed over by the depth test instead of lit and drawn over.
        Prim("Top", table.Transform, Mesh.Cylinder, top, new Vector3(0f, 0.24f, 0f), new Vector3(8.6f, 0.08f, 8.6f));
        // Unlit and with an emission above 1 in green (0.77 * 1.6 = 1.23), so the ring keeps its
        // glow whatever the lights do.
        var ring = new Material("Turntable ring", Theme.Accent) { EmissionEnabled = true, EmissionColor = new Color(0.18f, 0.77f, 0.71f) * 1.6f, Unlit = true };
        // The ring is 9.5 across, wider than both the base (9.2) and the top (8.6), so a band of
        // it shows around the edge.
        Prim("Glow ring", table.Transform, Mesh.Cylinder, ring, new Vector3(0f, 0.205f, 0f), new Vector3(9.5f, 0.03f, 9.5f));
        Prim("Base", table.Transform, Mesh.Cylinder, metal, new Vector3(0f, 0.1f, 0f), new Vector3(9.2f, 0.2f, 9.2f));

        // The vans, built by the level scenes' own builder, in their order; only their looks are used here.
        var palette = new Palette();
        var people = new PeopleBuilder(17);
        // Limited by the shorter of the two lists, so that a van on the table has both a model and
        // a price.
        var count = Math.Min(VanBuilder.Models.Length, VanPrices.Length);
        // The chosen van is static and can hold any number, so it is brought into range; an index
        // past the end shows the last van instead of leaving the table empty.
        var shown = Math.Clamp(Van_Main.Van_Chose, 0, count - 1);
        for (var i = 0; i < count; i++)
        {
            var van = VanBuilder.Build(i, table.Transform, palette, people, 0, 0);
            // The level builder delivers a van ready to drive. Control is switched off, the body
            // made kinematic and the collider disabled, so that it neither drives off nor falls
            // and simply follows the table.
            van.Controller.Enabled = false;
            van.Body.IsKinematic = true;
            van.Collider.Enabled = false;
            // The height of the top disc's upper face: its centre 0.24 plus half its thickness,
            // 0.04, makes 0.28.
            van.Root.Transform.LocalPosition = new Vector3(0f, 0.28f, 0f);
            van.Root.Transform.LocalRotation = Quat.Euler(0f, 0f, 0f);
            // Since the chosen index is within range, exactly one van starts visible.
            van.Root.SetActive(i == shown);
            // The position in Vehicle is the van's number, the same index that is used for
            // Vehicle_Price and for the names in the garage.
            ma.Vehicle.Add(van.Root);
        }

        // The showroom (the backdrop of home and garage): floor, a ring of wall panels with light strips.
        var room = new GameObject("Van_Menu", gerage.Transform);
        ma.Van_Menu = room;
        var floor = new MeshBuilder("Showroom floor");
        AddFloor(floor, 40f, Color.FromHex("#161D26"), Color.FromHex("#1F2833"));

        // The material is white because the colours are in the mesh: the base and line colours
        // were given to AddFloor.
        floor.ToObject("Floor", room.Transform, Palette.Solid("Showroom floor", Color.White, 0.8f), isStatic: true);
        var walls = new MeshBuilder("Showroom walls");
        var strips = new MeshBuilder("Light strips");
        const int panelsAround = 16;
        const float radius = 17f;
        for (var i = 0; i < panelsAround; i++)
        {
            // Angles run from +Z towards +X, so a panel's yaw in degrees equals its angle and its
            // thin side faces the centre. For i = 4 the angle is 90 degrees and the panel stands
            // at (17, 3.5, 0).
            var a = i * MathF.Tau / panelsAround;
            var yaw = a * 180f / MathF.PI;
            var c = new Vector3(MathF.Sin(a) * radius, 3.5f, MathF.Cos(a) * radius);
            // Neighbouring centres are 2 * 17 * sin(11.25°), about 6.63, apart. Panels 6.4 wide
            // therefore leave narrow gaps, where the light strips go; a centre height of 3.5 with
            // a height of 7 puts them on the floor.
            walls.AddBox(c, new Vector3(6.4f, 7f, 0.4f), i % 2 == 0 ? Color.FromHex("#243140") : Color.FromHex("#1E2936"), yaw);
            // Half a step further round than the panel, in the gap to the next one, and 0.3 closer
            // to the centre so the strip stands in front of the wall.
            var sc = new Vector3(MathF.Sin(a + (MathF.PI / panelsAround)) * (radius - 0.3f), 3.2f, MathF.Cos(a + (MathF.PI / panelsAround)) * (radius - 0.3f));
            strips.AddBox(sc, new Vector3(0.18f, 5.2f, 0.18f), Color.White);
        }

        walls.ToObject("Walls", room.Transform, Palette.Solid("Showroom walls", Color.White, 0.3f), isStatic: true);
        var stripMat = new Material("Light strip", new Color(1f, 0.85f, 0.55f)) { EmissionEnabled = true, EmissionColor = new Color(1.4f, 1.1f, 0.7f), Unlit = true };
        strips.ToObject("Light strips", room.Transform, stripMat, isStatic: true);

        // Lights: a key light, warm and cool fills over the turntable.
        var sun = new GameObject("Key_Light", gerage.Transform).AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.9f);
        sun.Intensity = 1.05f;
        sun.Transform.Rotation = Quat.Euler(48f, 35f, 0f);
        // The fills have ranges of 18 and 12, enough for the turntable, while the directional key
        // light reaches the whole room.
        Point(gerage.Transform, "Warm_Light", new Vector3(-5f, 6f, 4f), new Color(1f, 0.82f, 0.6f), 2.2f, 18f);
        Point(gerage.Transform, "Cool_Light", new Vector3(5f, 5f, -5f), new Color(0.55f, 0.8f, 1f), 1.8f, 18f);
        Point(gerage.Transform, "Top_Light", new Vector3(0f, 9f, 0f), new Color(1f, 1f, 1f), 0.8f, 12f);

        // The orbiting garage camera.
        var camObj = new GameObject("Garage_Camera", gerage.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 120f;
        cam.NearClipPlane = 0.2f;
        cam.BackgroundColor = Color.FromHex("#0B111A");
        // The position must be set before LookAt, which works out the direction from where the
        // camera stands. The target is a point 1.3 above the middle of the table, around the
        // height of a van's body.
        camObj.Transform.Position = new Vector3(-6.2f, 3.1f, 8.2f);
        camObj.Transform.LookAt(new Vector3(0f, 1.3f, 0f));
        var orbit = camObj.AddComponent<CameraMove2>();
        // The orbit is given the table and not a van, so it does not matter to the camera which
        // van is on show.
        orbit.vehicleRoot = table.Transform;
        return orbit;
    }

    /// <summary>
    /// Inside this radius the floor is under the turntable's base whichever way the table has turned (the base is a
    /// 24-sided prism 4.6 m round, whose sides come in to 4.56 m), so the floor leaves it out instead of being lit there
    /// and then drawn over.
    /// </summary>
    internal const float FloorHole = 4.5f;

    /// <summary>Sides of the polygon the floor leaves out under the turntable: its corners meet the square's.</summary>
    private const int FloorHoleSides = 16;

    /// <summary>
    /// The showroom floor, a square of half-side <paramref name="half"/> with grid lines every 4 m, without the part
    /// under the turntable's base (<see cref="FloorHole"/>).
    /// </summary>
    internal static void AddFloor(MeshBuilder floor, float half, Color color, Color lineColor)
    {
        // Each side of the hole joined to the part of the square's edge seen at the same angles: with sixteen sides the
        // square's corners fall on the angles of the hole's own corners, so each piece is a four-cornered flat.
        for (var k = 0; k < FloorHoleSides; k++)
        {
            // One sixteenth of the way round, from a0 to a1. With half = 40 and k = 1 the angles
            // are 22.5° and 45°, so the hole's corners (4.16, 1.72) and (3.18, 3.18) join the
            // square's edge at (40, 16.57) and (40, 40).
            var a0 = k * MathF.Tau / FloorHoleSides;
            var a1 = (k + 1) * MathF.Tau / FloorHoleSides;
            var h0 = new Vector3(MathF.Cos(a0) * FloorHole, 0f, MathF.Sin(a0) * FloorHole);
            var h1 = new Vector3(MathF.Cos(a1) * FloorHole, 0f, MathF.Sin(a1) * FloorHole);
            // The outer corners go in reverse order, a1 before a0, so that the four points run
            // round the piece instead of crossing.
            floor.AddQuadCorners(h0, h1, OnSquare(a1, half), OnSquare(a0, half), Vector3.UnitY, color);
        }

        const float width = 0.06f;
        // Seventeen offsets from -32 to 32. The count is fixed and does not follow the half-side,
        // so a larger floor would have lines that reach its edge but a plain border beyond 32.
        for (var i = -8; i <= 8; i++)
        {
            var at = i * 4f;
            // A line over the hole stops where its outer edge leaves the hole's inscribed circle.
            var inner = FloorHole * MathF.Cos(MathF.PI / FloorHoleSides);
            // The line's outer edge, not its middle, decides where it must stop, so the full width
            // stays off the hole. With inner about 4.41, offset 4 gives off = 4.03 and gap =
            // sqrt(19.48 - 16.24), about 1.80; offset 8 lies outside and gives 0.
            var off = MathF.Abs(at) + (width * 0.5f);
            var gap = off < inner ? MathF.Sqrt((inner * inner) - (off * off)) : 0f;
            if (gap > 0f)
            {
                // Two stretches, one on either side of the hole.
                AddLines(floor, at, width, -half, -gap, lineColor);
                AddLines(floor, at, width, gap, half, lineColor);
            }
            else
            {
                AddLines(floor, at, width, -half, half, lineColor);
            }
        }
    }

    // The stretch from..to of the grid lines along x and along z at offset at.
    private static void AddLines(MeshBuilder floor, float at, float width, float from, float to, Color color)
    {
        // The first strip runs along z at x = at, the second along x at z = at. Both lie 0.005
        // above the floor, because at the same height the two surfaces would flicker against each
        // other.
        floor.AddFlat(at - (width * 0.5f), from, at + (width * 0.5f), to, 0.005f, color);
        floor.AddFlat(from, at - (width * 0.5f), to, at + (width * 0.5f), 0.005f, color);
    }

    // Where the ray from the centre at angle a meets the edge of the square of half-side half.
    private static Vector3 OnSquare(float a, float half)
    {
        var c = MathF.Cos(a);
        var s = MathF.Sin(a);
        // Scales the direction until its larger component reaches half. One of the two is at least
        // 0.707 in size, so there is no division by zero. At 45 degrees t = 40 / 0.7071 = 56.57
        // and the point is (40, 0, 40).
        var t = half / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        // The corners and the middles of the sides land exactly on the square.
        return new Vector3(Math.Clamp(c * t, -half, half), 0f, Math.Clamp(s * t, -half, half));
    }

    /// <summary>
    /// Position and scale are local to the parent, so the turntable's parts move and turn with it.
    /// </summary>
    private static void Prim(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>
    /// Unlike Prim, this places the light by world position after attaching it to the parent.
    /// </summary>
    private static void Point(Transform parent, string name, Vector3 position, Color color, float intensity, float range)
    {
        var light = new GameObject(name, parent).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        light.Transform.Position = position;
    }

    // ---- shared pieces -----------------------------------------------------------------------------------------

    private static Button Btn(Component parent, string name, string label, Place place, Action onClick, ButtonStyle style = ButtonStyle.Primary, Sprite? icon = null)
    {
        // The usual labelled button of the menu: the action is wired by UI.Button and the click
        // sound added here, so callers must not add the sound again.
        var button = UI.Button(parent, name, label, place, onClick, style);
        button.OnClick.AddListener(PlayClick);
        if (icon is not null)
        {
            var (_, labelColor) = Theme.ButtonColors(style);
            var text = button.Label!;
            // Makes room for the icon, which takes 18 to 48 from the left: the label now starts at
            // 56. The icon gets the label's colour for the style, so the two match.
            text.Rect.Apply(Place.Inset(56f, 4f, 20f, 4f));
            var image = UI.Image(button, "Icon", icon, Place.MiddleLeft(18f, 30f, 30f), labelColor);
            image.RaycastTarget = false;
        }

        return button;
    }

    /// <summary>
    /// The same as Btn for a button that has just a picture; going through here is what gives it
    /// the click sound.
    /// </summary>
    private static Button IconBtn(Component parent, string name, Sprite icon, Place place, Action onClick, ButtonStyle style = ButtonStyle.Secondary)
    {
        var button = UI.IconButton(parent, name, icon, place, onClick, style);
        button.OnClick.AddListener(PlayClick);
        return button;
    }

    /// <summary>A button whose children are added by the caller (level buttons, cards): a panel that takes clicks.</summary>
    private static Button BareButton(Component parent, string name, Place place, Color fill, Action onClick)
    {
        // The panel is both the button's target graphic and the parent for what callers add.
        // Children that cover it have to leave the pointer alone, or they would take its clicks.
        var background = UI.Panel(parent, name, place, fill, Theme.CornerRadius);
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(onClick);
        button.OnClick.AddListener(PlayClick);
        return button;
    }

    /// <summary>
    /// Title, optional caption and optional back button of a full screen. Null leaves the piece
    /// out.
    /// </summary>
    private static void Header(Component parent, string title, string? caption, Action? back)
    {
        if (back is not null)
        {
            IconBtn(parent, "Back", MenuIcons.Back, Place.TopLeft(28f, TopBannerBand + 10f, 60f, 60f), back, ButtonStyle.Ghost);
        }

        // Below the top banner's band, like the home screen's title: the back button stays in sight and in reach.
        var t = UI.Text(parent, "Title", title, Place.TopCenter(TopBannerBand + 6f, 760f, 56f), TextStyle.Heading);
        t.Fit = TextFit.Shrink;
        t.Effect = TextEffect.Shadow;
        if (caption is not null)
        {
            // BuildWeather finds this text by its name "Caption", so the name has to stay.
            var c = UI.Text(parent, "Caption", caption, Place.TopCenter(TopBannerBand + 52f, 760f, 28f), TextStyle.Caption);
            c.Fit = TextFit.Shrink;
        }
    }

    /// <summary>
    /// Returns just the amount text, because that is what changes. Home and garage each put theirs
    /// in MA.Coin_Set, so the menu can update both balances together.
    /// </summary>
    private static Text CoinChip(Component parent, Place place)
    {
        var chip = UI.Panel(parent, "Coins", place, Theme.Surface, 26f);
        chip.BorderWidth = 2f;
        chip.BorderColor = Theme.Primary.WithAlpha(0.45f);
        var coin = UI.Image(chip, "Coin", MenuIcons.Coin, Place.MiddleLeft(10f, 36f, 36f));
        coin.RaycastTarget = false;
        var label = UI.Text(chip, "Amount", "0", Place.Inset(54f, 4f, 18f, 4f), TextStyle.Body, TextAnchor.MiddleCenter, Theme.Primary);
        label.Bold = true;
        label.Fit = TextFit.Shrink;
        return label;
    }

    /// <summary>
    /// The transparent root of a screen. With a scrim alpha of 0 no panel is made, so the showroom
    /// stays visible behind home and garage.
    /// </summary>
    private static UIRect Page(Component canvas, string name, float scrimAlpha)
    {
        var root = UI.Empty(canvas, name, Place.Fill);
        if (scrimAlpha > 0f)
        {
            UI.Panel(root, "Scrim", Place.Fill, Theme.Background.WithAlpha(scrimAlpha), 0f);
        }

        return root;
    }

    // ---- 0 home ------------------------------------------------------------------------------------------------

    private static GameObject BuildHome(Canvas canvas, Van_Main menu)
    {
        // Home has no scrim or backdrop of its own, since the 3D showroom is its background.
        var home = Page(canvas, "Home_Panel", 0f);
        // The title column starts below the top banner's band, so an adaptive banner never covers it.
        var column = LayoutLine.Down(64f, TopBannerBand + 16f, 16f);
        // Places come from the running column, so inserting or resizing an item moves the ones
        // after it and no later position has to be worked out by hand.
        var title = UI.Text(home, "Game_Title", "VAN ROUTE", column.Next(520f, 84f), TextStyle.Title, TextAnchor.MiddleLeft, Theme.Primary);
        title.FontSize = 72f;
        title.Fit = TextFit.Shrink;
        var sub = UI.Text(home, "Subtitle", "PASSENGER VAN DRIVER", column.Next(520f, 30f, indent: 4f, gap: 2f), TextStyle.Caption, TextAnchor.MiddleLeft, Theme.Text.WithAlpha(0.8f));
        sub.Bold = true;
        UI.Panel(home, "Underline", column.Next(96f, 5f, indent: 4f, gap: 6f), Theme.Accent, 2.5f);

        var play = Btn(home, "Play", "PLAY", column.Next(340f, 76f, gap: 34f), menu.Play_Button, ButtonStyle.Primary, MenuIcons.Play);
        play.Label!.FontSize = 30f;
        Btn(home, "Settings", "SETTINGS", column.Next(340f, 64f), menu.Setting, ButtonStyle.Secondary, MenuIcons.Gear);
        Btn(home, "Exit", "EXIT", column.Next(340f, 64f), menu.Exit, ButtonStyle.Secondary, MenuIcons.Power);

        // The chip is at the same place as in the garage, so the balance does not jump when the
        // screen changes.
        menu.MA.Coin_Set.Add(CoinChip(home, CoinChipPlace));

        // The driver's licence card: authored defaults until a profile is saved.
        var card = UI.Panel(home, "Profile_Card", Place.BottomLeft(64f, 40f, 420f, 150f), Theme.Surface, Theme.CornerRadius);
        card.BorderWidth = 2f;
        card.BorderColor = Theme.Border;
        var avatars = ProfilePictures.Avatars;
        var flags = ProfilePictures.Flags;
        // The menu gets the complete picture lists as well as the image objects below, so it can
        // put a chosen avatar or flag on the card by index.
        menu.MA.A_Pic_Set.AddRange(avatars);
        menu.MA.Coun_Pic_Set.AddRange(flags);
        // Shows the first avatar, and further down the first flag, so both lists must hold at
        // least one picture.
        var avatar = UI.Image(card, "Avatar", avatars[0], Place.MiddleLeft(18f, 108f, 108f, 4f));
        avatar.RaycastTarget = false;
        menu.MS.Avatar_P = avatar;
        var licence = UI.Text(card, "Licence", "DRIVER LICENCE", Place.TopLeft(142f, 18f, 200f, 24f), TextStyle.Caption, TextAnchor.MiddleLeft, Theme.Accent);
        licence.Bold = true;
        var name = UI.Text(card, "Driver_Name", "New Driver", Place.TopLeft(142f, 44f, 262f, 44f), TextStyle.Heading, TextAnchor.MiddleLeft);
        name.FontSize = 30f;
        name.Fit = TextFit.Shrink;
        menu.MS.Driver_Name = name;
        UI.Text(card, "Age_Caption", "AGE", Place.TopLeft(142f, 96f, 48f, 30f), TextStyle.Caption, TextAnchor.MiddleLeft);
        var age = UI.Text(card, "Driver_Age", "--", Place.TopLeft(190f, 96f, 100f, 30f), TextStyle.Body, TextAnchor.MiddleLeft);
        age.Bold = true;
        age.Fit = TextFit.Shrink;
        menu.MS.Driver_Age = age;
        var flag = UI.Image(card, "Country", flags[0], Place.BottomRight(18f, 18f, 66f, 44f));
        flag.RaycastTarget = false;
        menu.MS.Country_P = flag;
        return home.GameObject;
    }

    /// <summary>The licence full size: the card the profile flow printed, over a dark scrim.</summary>
    private static LicenceView BuildLicenceView()
    {
        // Has a canvas of its own with sort order 15, over the menu and the notices but under the
        // loading screen.
        var canvas = UI.Canvas("Licence_View", 15);
        var view = canvas.GameObject.AddComponent<LicenceView>();
        var scrim = UI.Panel(canvas, "Scrim", Place.Fill, new Color(0f, 0f, 0f, 0.72f), 0f);
        // The whole dark area closes the view. This tap has no click sound, while the Close button
        // below plays it.
        var closeByTap = scrim.GameObject.AddComponent<Button>();
        closeByTap.TargetGraphic = scrim;
        // The four tints are the same white, so the scrim does not change its shade when the
        // pointer is over it or presses it.
        closeByTap.Tints = new UITints(Color.White, Color.White, Color.White, Color.White);
        closeByTap.OnClick.AddListener(view.Close);
        view.Card = LicenceCard.Build(canvas, Place.Center(LicenceCard.Width * 1.3f, LicenceCard.Height * 1.3f, 0f, -30f));
        view.A_Pic_Set.AddRange(ProfilePictures.Avatars);
        view.Coun_Pic_Set.AddRange(ProfilePictures.Flags);
        UI.Button(canvas, "Close", "CLOSE", Place.BottomCenter(40f, 260f, 64f), () =>
        {
            PlayClick();
            view.Close();
        });
        // Starts closed; the profile card's click calls Open.
        canvas.GameObject.SetActive(false);
        return view;
    }

    // ---- 7 garage ----------------------------------------------------------------------------------------------

    private static GameObject BuildGaragePanel(Canvas canvas, Van_Main menu, Internet_Check gate)
    {
        var ma = menu.MA;
        // No backdrop here: the van on its turntable is what the screen shows, with a shade at the
        // bottom to keep the text readable.
        var garage = Page(canvas, "Garage_Panel", 0f);
        var shade = UI.Image(garage, "Shade", MenuIcons.BottomShade, Place.BottomStrip(300f), preserveAspect: false);
        shade.RaycastTarget = false;
        Header(garage, "GARAGE", "Drag to look around the van", menu.Garage_Back);
        ma.Coin_Set.Add(CoinChip(garage, CoinChipPlace));

        // Relies on BuildGarage having filled Vehicle. With an empty list last would be -1, and
        // the clamp below would throw because its upper limit is under its lower one.
        var last = ma.Vehicle.Count - 1;
        var shown = Math.Clamp(Van_Main.Van_Chose, 0, last);
        var prev = IconBtn(garage, "Previous", MenuIcons.ChevronLeft, Place.MiddleLeft(40f, 76f, 76f), menu.Left);
        var next = IconBtn(garage, "Next", MenuIcons.ChevronRight, Place.MiddleRight(40f, 76f, 76f), menu.Right);
        // The arrows stop at the ends instead of wrapping: on the first van "previous" is off, on
        // the last one "next" is off.
        prev.Interactable = shown > 0;
        next.Interactable = shown < last;

        var counter = UI.Text(garage, "Counter", "1 / 5", Place.BottomCenter(214f, 200f, 26f), TextStyle.Caption, TextAnchor.MiddleCenter, Theme.Text);
        counter.Bold = true;
        counter.Effect = TextEffect.Shadow;
        var vanName = UI.Text(garage, "Van_Name", "", Place.BottomCenter(166f, 640f, 48f), TextStyle.Heading);
        vanName.Fit = TextFit.Shrink;
        vanName.Effect = TextEffect.Shadow;

        var priceRow = UI.Empty(garage, "Price", Place.BottomCenter(112f, 320f, 44f));
        var priceCoin = UI.Image(priceRow, "Coin", MenuIcons.Coin, Place.MiddleLeft(60f, 34f, 34f));
        priceCoin.RaycastTarget = false;
        var price = UI.Text(priceRow, "Sell_Price", "Owned", Place.Inset(102f, 0f, 40f, 0f), TextStyle.Heading, TextAnchor.MiddleLeft, Theme.Primary);
        price.FontSize = 30f;
        price.Fit = TextFit.Shrink;
        menu.MS.Sell_Price = price;

        // Continue: its own picture is the button; label and arrow follow it (the garage hides it for vans not owned).
        var goRect = UI.Empty(garage, "Continue", Place.BottomCenter(28f, 300f, 72f));
        // The face is an Image and not a themed panel, and GarageDisplay gets it as ContinueImage
        // so that label and arrow can follow it.
        var goImage = goRect.GameObject.AddComponent<Image>();
        goImage.Sprite = Pill(Theme.Primary);
        goImage.PreserveAspect = false;
        var go = goRect.GameObject.AddComponent<Button>();
        go.TargetGraphic = goImage;
        go.OnClick.AddListener(menu.Garage_Move);
        go.OnClick.AddListener(PlayClick);
        var goLabel = UI.Text(go, "Label", "DRIVE", Place.Inset(24f, 4f, 64f, 4f), TextStyle.Body, TextAnchor.MiddleCenter, Theme.OnPrimary);
        goLabel.Bold = true;
        goLabel.FontSize = 28f;
        goLabel.Fit = TextFit.Shrink;
        var goArrow = UI.Image(go, "Arrow", MenuIcons.Play, Place.MiddleRight(22f, 32f, 32f), Theme.OnPrimary);
        goArrow.RaycastTarget = false;

        // Buy, with the watch-an-advert offer beside it (both go away once the van is owned).
        var buy = Btn(garage, "Buy", "BUY", Place.BottomCenter(28f, 280f, 72f, -150f), menu.Buy, ButtonStyle.Primary, MenuIcons.Cart);
        buy.Label!.FontSize = 28f;
        // A child of the buy button, so hiding that hides the offer too. Buy spans -290 to -10
        // from the middle; an offset of -300 puts the offer outside its right edge, from 10 to
        // 290, which centres the pair with a gap of 20.
        var watchGroup = UI.Empty(buy, "Watch_Cars", Place.MiddleRight(-300f, 280f, 72f));
        ma.Watch_Cars = watchGroup.GameObject;
        // The condition is a lambda, so the two remote values are read when it is asked and not
        // while the menu is being built. Both have to be 1.
        var watchPress = AdButtons.Rewarded(gate, gate.Watch_To_Unlock_With_Ad,
            () => AdsRemoteCheck.Overall_Ads == 1 && AdsRemoteCheck.MmGSRInterstitial == 1, menu.H);
        var watch = Btn(watchGroup, "Watch_To_Unlock", "FREE WITH AD", Place.Fill, watchPress, ButtonStyle.Accent, MenuIcons.Ad);
        menu.HB.Watch_To_Unlock = watch;

        // The positions in Next_B are fixed: 0 previous, 1 next, 2 buy, 3 continue. Add new
        // buttons at the end.
        ma.Next_B.Add(prev);
        ma.Next_B.Add(next);
        ma.Next_B.Add(buy);
        ma.Next_B.Add(go);

        var display = garage.GameObject.AddComponent<GarageDisplay>();
        // Cut to the vans that were really built, so that names and vehicles share their indexes
        // even if there are more models than prices.
        display.Names = Array.ConvertAll(VanBuilder.Models[..ma.Vehicle.Count], m => m.Name.ToUpperInvariant());
        display.VanName = vanName;
        display.Counter = counter;
        display.Price = price;
        display.PriceCoin = priceCoin;
        display.ContinueImage = goImage;
        // The parts that have to appear and vanish together with the continue picture.
        display.ContinueParts.Add(goLabel);
        display.ContinueParts.Add(goArrow);
        return garage.GameObject;
    }

    /// <summary>A rounded button face of one colour, for buttons whose picture is the button.</summary>
    private static Sprite Pill(Color color)
    {
        // Drawn at 300 by 72, the size of the continue button, so the rounded corners are not
        // stretched there.
        var s = new Sprite("Pill", 300, 72);
        s.FillRoundedRect(0, 0, 300, 72, 14, color);
        s.FillRoundedRect(2, 2, 296, 30, 12, new Color(1f, 1f, 1f, 0.12f));
        return s;
    }

    // ---- 3 mode selection ------------------------------------------------------------------------------------

    private static GameObject BuildMode(Canvas canvas, Van_Main menu)
    {
        var mode = Page(canvas, "Mode_Panel", 0f);
        // Must come before the header and the cards, so that they draw over it.
        RoadBackdrop(mode);
        Header(mode, "CHOOSE A MODE", "Where do you drive today?", menu.Mode_Back);
        // Cards 460 wide centred at -250 and 250 reach to -20 and 20, which leaves 40 between
        // them.
        ModeCard(mode, "City_Mode", 0, "CITY", "5 routes  ·  4 weathers  ·  traffic", Place.Center(460f, 420f, -250f, 40f), menu.Level_Select1, MenuIcons.City);
        ModeCard(mode, "Snow_Mode", 1, "SNOW", "5 routes on the mountain road", Place.Center(460f, 420f, 250f, 40f), menu.Level_Select2, MenuIcons.Snowflake);
        return mode.GameObject;
    }

    /// <summary>
    /// The art keeps 136 free at the bottom for icon, title and caption. The pieces on the card
    /// leave the pointer alone, so a click anywhere on the picture reaches the card's button.
    /// </summary>
    private static void ModeCard(Component parent, string name, int art, string title, string caption, Place place, Action onClick, Sprite icon)
    {
        var card = BareButton(parent, name, place, Theme.SurfaceRaised, onClick);
        var picture = UI.Image(card, "Art", MenuIcons.ModeArt(art), Place.Inset(14f, 14f, 14f, 136f), preserveAspect: false);
        picture.RaycastTarget = false;
        var badge = UI.Image(card, "Icon", icon, Place.BottomLeft(24f, 58f, 44f, 44f), Theme.Primary);
        badge.RaycastTarget = false;
        var t = UI.Text(card, "Title", title, Place.BottomLeft(82f, 62f, 340f, 44f), TextStyle.Heading, TextAnchor.MiddleLeft);
        t.Fit = TextFit.Shrink;
        var c = UI.Text(card, "Caption", caption, Place.BottomLeft(24f, 20f, 412f, 30f), TextStyle.Caption, TextAnchor.MiddleLeft);
        c.Fit = TextFit.Shrink;
        var go = UI.Image(card, "Go", MenuIcons.ChevronRight, Place.BottomRight(22f, 60f, 36f, 36f), Theme.Primary);
        go.RaycastTarget = false;
    }

    // ---- 4 and 9 level lists -----------------------------------------------------------------------------------

    /// <summary>
    /// Each of mode selection, the route lists and the weather panel draws its own copy of the dusk road: the rewarded
    /// unlock opens mode selection over the garage, which stays open behind it and the screens after it, and its
    /// van name, price and buttons must not show through.
    /// </summary>
    private static void RoadBackdrop(UIRect page)
    {
        // The picture lies under a scrim of 55 % background colour, which dims the road enough for
        // text to stand out.
        var art = UI.Image(page, "Backdrop", MenuIcons.ModeBackdrop, Place.Fill, preserveAspect: false);
        art.RaycastTarget = false;
        UI.Panel(page, "Scrim", Place.Fill, Theme.Background.WithAlpha(0.55f), 0f);
    }

    /// <summary>
    /// Builds one route list, used for city and snow alike; the differences come in as title,
    /// callbacks, target list and tint.
    /// </summary>
    private static GameObject BuildLevels(Canvas canvas, string name, string title, Action back, Action<int> choose, List<Button> list, Color tint)
    {
        var screen = Page(canvas, name, 0f);
        RoadBackdrop(screen);
        Header(screen, title, "Finish a route to open the next one", back);
        for (var i = 0; i < LevelCount; i++)
        {
            // A for loop has one variable shared by its closures, so without this copy a click on
            // any route would pass 5. The number passed on counts from 0, the one on show from 1.
            var n = i;
            var b = BareButton(screen, "Level_" + (i + 1), Place.Grid(i, LevelCount, 200f, 260f, 24f, 220f), Theme.SurfaceRaised, () => choose(n));
            var first = i == 0;
            // The first route starts open and the others locked; the menu changes them later
            // through the list.
            b.Interactable = first;

            // Marks, by child index: 0 playable, 1 locked, 2 completed.
            var playMark = UI.Panel(b, "Play_Mark", Place.BottomCenter(22f, 64f, 64f), tint, 32f);
            playMark.RaycastTarget = false;
            var arrow = UI.Image(playMark, "Arrow", MenuIcons.Play, Place.Inset(14f, 14f, 10f, 14f), Theme.OnPrimary);
            arrow.RaycastTarget = false;
            playMark.GameObject.SetActive(first);

            var lockMark = UI.Image(b, "Lock_Mark", MenuIcons.Lock, Place.BottomCenter(26f, 52f, 52f), Theme.MutedText);
            lockMark.RaycastTarget = false;
            lockMark.GameObject.SetActive(!first);

            // Badge and text are grouped under one empty object, so "completed" is a single child
            // and can be switched in one go.
            var doneMark = UI.Empty(b, "Done_Mark", Place.Fill);
            var badge = UI.Image(doneMark, "Badge", MenuIcons.DoneBadge, Place.TopRight(12f, 12f, 44f, 44f));
            badge.RaycastTarget = false;
            var replay = UI.Text(doneMark, "Done", "COMPLETED", Place.BottomStrip(30f, 36f, 8f, 8f), TextStyle.Caption, TextAnchor.MiddleCenter, Theme.Success);
            replay.Bold = true;
            replay.Fit = TextFit.Shrink;
            doneMark.GameObject.SetActive(false);

            // Caption and number are added after the three marks, because anything placed before
            // them would shift the child indexes the marks are found by.
            UI.Text(b, "Caption", "ROUTE", Place.TopStrip(28f, 30f), TextStyle.Caption);
            var number = UI.Text(b, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Place.TopStrip(96f, 58f), TextStyle.Title, TextAnchor.MiddleCenter, tint);
            number.FontSize = 84f;
            list.Add(b);
        }

        return screen.GameObject;
    }

    // ---- 8 weather ---------------------------------------------------------------------------------------------

    private static GameObject BuildWeather(Canvas canvas, Van_Main menu, Internet_Check gate)
    {
        var screen = Page(canvas, "Weather_Panel", 0f);
        RoadBackdrop(screen);
        Header(screen, "CHOOSE THE WEATHER", "Rain, night and storm unlock once, for good", menu.Weather_Back);
        // Takes over the caption that Header has just made, so it has to come after that call; the
        // lookup by name would otherwise find nothing and throw.
        var route = screen.GameObject.AddComponent<RouteCaption>();
        route.Label = screen.Transform.Find("Caption")!.GameObject.GetComponent<Text>();
        route.Suffix = "  ·  rain, night and storm unlock once, for good";
        // One condition shared by the three weather adverts, asked when needed, with both remote
        // values having to be 1.
        Func<bool> weatherAd = () => AdsRemoteCheck.Overall_Ads == 1 && AdsRemoteCheck.MmWSRInterstitial == 1;
        // One action per card, in weather order. Sunny calls the menu directly, while the others
        // go through the gate to a rewarded advert.
        Action[] unlock =
        [
            menu.Sun,
            AdButtons.Rewarded(gate, gate.Menu_Rain_With_Ad, weatherAd, menu.H),
            AdButtons.Rewarded(gate, gate.Menu_Night_With_Ad, weatherAd, menu.H),
            AdButtons.Rewarded(gate, gate.Menu_Storm_With_Ad, weatherAd, menu.H),
        ];
        for (var i = 0; i < 4; i++)
        {
            // A copy for the closure below, as in the route lists: the loop's own variable would
            // be 4 by the time of a click.
            var n = i;
            var card = UI.Panel(screen, "Weather_Card_" + i, Place.Grid(i, 4, 262f, 360f, 22f, 186f), Theme.SurfaceRaised, Theme.CornerRadius);
            var art = UI.Image(card, "Art", MenuIcons.WeatherArt(i), Place.Inset(12f, 12f, 12f, 150f), preserveAspect: false);
            art.RaycastTarget = false;
            var label = UI.Text(card, "Name", WeatherNames[i], Place.BottomStrip(40f, 92f, 12f, 12f), TextStyle.Heading);
            label.FontSize = 28f;
            label.Fit = TextFit.Shrink;

            var play = Btn(card, "Weather_" + i, "PLAY", Place.BottomStrip(64f, 16f, 16f, 16f), () => menu.ApplyWeatherDirectly_After_Unlock(n), ButtonStyle.Primary, MenuIcons.Play);
            // Weather and Unlock_W are filled in step, so index i in both belongs to the same card
            // and unlocking means showing one and hiding the other.
            menu.Weather.Add(play.GameObject);

            // Created after the play button and as large as the card, so while it is active it
            // lies over the button. Its own Unlock button sits at the same place as Play.
            var locked = UI.Panel(card, "Unlock_W_" + i, Place.Fill, Theme.Background.WithAlpha(0.62f), Theme.CornerRadius);
            var lockIcon = UI.Image(locked, "Lock", MenuIcons.Lock, Place.Center(64f, 64f, 0f, -74f), Theme.Text);
            lockIcon.RaycastTarget = false;
            var caption = UI.Text(locked, "Caption", i == 0 ? "Free" : "Watch an advert to unlock", Place.Center(230f, 26f, 0f, -28f), TextStyle.Caption, TextAnchor.MiddleCenter, Theme.Text);
            caption.Fit = TextFit.Shrink;
            var unlockButton = Btn(locked, "Unlock", "UNLOCK", Place.BottomStrip(64f, 16f, 16f, 16f), unlock[i], ButtonStyle.Accent, i == 0 ? MenuIcons.Lock : MenuIcons.Ad);
            menu.Unlock_W.Add(locked.GameObject);
            // Only the cards with an advert have a field in HB; sunny, number 0, needs none.
            switch (i)
            {
                case 1: menu.HB.Weather1 = unlockButton; break;
                case 2: menu.HB.Weather2 = unlockButton; break;
                case 3: menu.HB.Weather_3 = unlockButton; break;
            }

            // Sunny is free from the start; the others wait for their unlock.
            play.GameObject.SetActive(i == 0);
            // The opposite of the line before, so a card starts with either its play button or its
            // lock, not both.
            locked.GameObject.SetActive(i != 0);
        }

        return screen.GameObject;
    }

    // ---- 1 settings --------------------------------------------------------------------------------------------

    private static GameObject BuildSettings(Canvas canvas, Van_Main menu)
    {
        // Builds the settings window with its control schemes and links, then the pages that open
        // over it. The pages are children of this screen, so closing the panel hides them too.
        var screen = Page(canvas, "Settings_Panel", 0f);
        UI.Backdrop(screen, "Scrim");
        // Below the top banner's band, so the heading stays in sight with an adaptive banner up.
        var box = UI.Panel(screen, "Window", Place.TopCenter(TopBannerBand + 12f, 860f, 600f), Theme.Surface, Theme.CornerRadius);
        box.BorderWidth = 2f;
        box.BorderColor = Theme.Border;
        var title = UI.Text(box, "Title", "SETTINGS", Place.TopStrip(56f, 20f), TextStyle.Heading);
        title.Fit = TextFit.Shrink;

        Section(box, "CONTROLS", 86f);
        (string Label, Sprite Icon, Action Pick)[] schemes =
        [
            ("Steering wheel", MenuIcons.SteeringWheel, menu.Steering_Wheel),
            ("Arrow buttons", MenuIcons.Arrows, menu.Arrow),
            ("Tilt", MenuIcons.Tilt, menu.Tilt),
        ];
        // Three choices of 244 with gaps of 20 take 772 of the window's 860. The order of the
        // schemes is also the index in MA.CB, so a reordered entry would light the wrong frame.
        for (var i = 0; i < schemes.Length; i++)
        {
            var (label, icon, pick) = schemes[i];
            var choice = BareButton(box, "Scheme_" + i, Place.Grid(i, 3, 244f, 150f, 20f, 122f), Theme.SurfaceRaised, pick);
            var image = UI.Image(choice, "Icon", icon, Place.TopCenter(18f, 68f, 68f), Theme.Text);
            image.RaycastTarget = false;
            var text = UI.Text(choice, "Label", label, Place.BottomStrip(36f, 16f, 10f, 10f), TextStyle.Body);
            text.Bold = true;
            text.Fit = TextFit.Shrink;
            var highlight = UI.Panel(choice, "CB_" + i, Place.Fill, Theme.Accent.WithAlpha(0.12f), Theme.CornerRadius);
            highlight.BorderWidth = 4f;
            highlight.BorderColor = Theme.Accent;
            // The frame lies over the entire choice, and without this it would take the clicks
            // meant for the button.
            highlight.RaycastTarget = false;
            var tick = UI.Image(highlight, "Tick", MenuIcons.Check, Place.TopRight(10f, 10f, 30f, 30f), Theme.Accent);
            tick.RaycastTarget = false;
            // The first scheme is marked at the start; the menu moves the mark through MA.CB.
            highlight.GameObject.SetActive(i == 0);
            menu.MA.CB.Add(highlight.GameObject);
        }

        var tip = UI.Text(box, "Tip", "On a computer, tilt follows the mouse; the keyboard and a gamepad always drive.", Place.TopStrip(26f, 284f, 40f, 40f), TextStyle.Caption);
        tip.Fit = TextFit.Shrink;

        Section(box, "MORE", 324f);
        (string Label, Sprite Icon, Action Open)[] links =
        [
            ("Privacy", MenuIcons.Shield, menu.PP),
            ("Rate us", MenuIcons.Star, menu.RS),
            ("More games", MenuIcons.Grid, menu.MG),
            ("Snow Plough", MenuIcons.Snowflake, menu.Ads0),
            ("City Bus", MenuIcons.Van, menu.Ads1),
        ];
        // Five links of 148 with gaps of 12 take 788 of 860, so a sixth would not fit at this
        // size.
        for (var i = 0; i < links.Length; i++)
        {
            var (label, icon, open) = links[i];
            var link = BareButton(box, "Link_" + i, Place.Grid(i, 5, 148f, 100f, 12f, 360f), Theme.SurfaceRaised, open);
            var image = UI.Image(link, "Icon", icon, Place.TopCenter(14f, 40f, 40f), Theme.Primary);
            image.RaycastTarget = false;
            var text = UI.Text(link, "Label", label, Place.BottomStrip(30f, 10f, 8f, 8f), TextStyle.Caption, TextAnchor.MiddleCenter, Theme.Text);
            text.Fit = TextFit.Shrink;
        }

        // Save is 250 wide in the middle and the two page buttons are centred at -270 and 270,
        // which leaves 20 between neighbours.
        Btn(box, "Save", "SAVE", Place.BottomCenter(28f, 250f, 64f), menu.Setting_Save, ButtonStyle.Primary, MenuIcons.Check);

        // The settings' own pages open over the window and close with it.
        var privacy = BuildPrivacyPage(screen, menu);
        Btn(box, "Privacy_And_Data", "YOUR DATA", Place.BottomCenter(28f, 250f, 64f, -270f), () => privacy.SetActive(true), ButtonStyle.Secondary, MenuIcons.Shield);
        // Privacy is added first because it lies lowest in the closing order.
        _settingsPages.Add(privacy);
        // This call also builds the key-binding page, which appends itself, so the list is now
        // privacy, keys. The insert at Count - 1 = 1 below makes it privacy, more, keys.
        var more = BuildMoreSettingsPage(screen, menu);
        Btn(box, "More_Settings", "MORE SETTINGS", Place.BottomCenter(28f, 250f, 64f, 270f), () => more.SetActive(true), ButtonStyle.Secondary, MenuIcons.Sliders);

        // The More page before the key bindings that open over it: Escape closes the topmost first.
        _settingsPages.Insert(_settingsPages.Count - 1, more);
        return screen.GameObject;
    }

    /// <summary>
    /// A heading with a rule 28 below its top, across the parent with 40 free at both sides.
    /// </summary>
    private static void Section(Component parent, string title, float top)
    {
        var t = UI.Text(parent, "Section_" + title, title, Place.TopStrip(26f, top, 40f, 40f), TextStyle.Caption, TextAnchor.MiddleLeft, Theme.Accent);
        t.Bold = true;
        UI.Panel(parent, "Rule_" + title, Place.TopStrip(2f, top + 28f, 40f, 40f), Theme.Border, 0f);
    }

    // ---- 2 exit ------------------------------------------------------------------------------------------------

    private static GameObject BuildExit(Canvas canvas, Van_Main menu)
    {
        // Asks before leaving. Stay goes to Exit_Back and Quit to App_Q; the two buttons are 230
        // wide at -125 and 125, with 20 between them.
        var screen = Page(canvas, "Exit_Panel", 0f);
        UI.Backdrop(screen, "Scrim");
        var box = UI.Panel(screen, "Window", Place.Center(580f, 330f), Theme.Surface, Theme.CornerRadius);
        box.BorderWidth = 2f;
        box.BorderColor = Theme.Border;
        var badge = UI.Panel(box, "Badge", Place.TopCenter(26f, 72f, 72f), Theme.Danger.WithAlpha(0.18f), 36f);
        var icon = UI.Image(badge, "Icon", MenuIcons.Power, Place.Inset(16f), Theme.Danger);
        icon.RaycastTarget = false;
        var t = UI.Text(box, "Title", "LEAVE THE GAME?", Place.TopStrip(48f, 108f, 24f, 24f), TextStyle.Heading);
        t.Fit = TextFit.Shrink;
        var c = UI.Text(box, "Caption", "Your coins, vans and routes are saved.", Place.TopStrip(30f, 160f, 24f, 24f), TextStyle.Caption);
        c.Fit = TextFit.Shrink;
        Btn(box, "Stay", "STAY", Place.BottomCenter(32f, 230f, 64f, -125f), menu.Exit_Back, ButtonStyle.Secondary);
        Btn(box, "Quit", "QUIT", Place.BottomCenter(32f, 230f, 64f, 125f), menu.App_Q, ButtonStyle.Danger, MenuIcons.Power);
        return screen.GameObject;
    }

    // ---- 5 and 6 pop-ups, the gate's notices --------------------------------------------------------------------

    private static GameObject BuildToast(Canvas canvas, string name, Sprite icon, string title, string caption, Color accent)
    {
        // The root fills the screen but has no scrim, so the screen below stays in view around the
        // box. It is switched off by Build's loop over the panels, not here.
        var root = UI.Empty(canvas, name, Place.Fill);
        var box = UI.Panel(root, "Window", Place.Center(520f, 150f, 0f, -40f), Theme.Surface.WithAlpha(1f), Theme.CornerRadius);
        box.BorderWidth = 3f;
        box.BorderColor = accent;
        var image = UI.Image(box, "Icon", icon, Place.MiddleLeft(28f, 72f, 72f));
        image.RaycastTarget = false;
        var t = UI.Text(box, "Title", title, Place.TopStrip(44f, 32f, 120f, 24f), TextStyle.Heading, TextAnchor.MiddleLeft, accent);
        t.FontSize = 30f;
        t.Fit = TextFit.Shrink;
        var c = UI.Text(box, "Caption", caption, Place.TopStrip(30f, 80f, 120f, 24f), TextStyle.Body, TextAnchor.MiddleLeft);
        c.Fit = TextFit.Shrink;
        return root.GameObject;
    }

    /// <summary>
    /// A small box at the top of the overlay canvas, used by the gate. It is not one of the ten
    /// panels, so it has to switch itself off below.
    /// </summary>
    private static GameObject BuildNotice(Canvas canvas, string name, Sprite icon, string title, string caption)
    {
        var box = UI.Panel(canvas, name, Place.TopCenter(28f, 560f, 96f), Theme.Surface.WithAlpha(1f), Theme.CornerRadius);
        box.BorderWidth = 2f;
        box.BorderColor = Theme.Danger.WithAlpha(0.8f);
        var image = UI.Image(box, "Icon", icon, Place.MiddleLeft(22f, 52f, 52f), Theme.Text);
        image.RaycastTarget = false;
        var t = UI.Text(box, "Title", title, Place.TopStrip(36f, 14f, 92f, 20f), TextStyle.Body, TextAnchor.MiddleLeft);
        t.Bold = true;
        t.Fit = TextFit.Shrink;
        var c = UI.Text(box, "Caption", caption, Place.TopStrip(28f, 52f, 92f, 20f), TextStyle.Caption, TextAnchor.MiddleLeft);
        c.Fit = TextFit.Shrink;
        box.GameObject.SetActive(false);
        return box.GameObject;
    }

    private static GameObject BuildLoading()
    {
        // Sort order 20 puts it over the menu, the notices and the licence view, and the opaque
        // background hides them while the next scene loads.
        var canvas = UI.Canvas("Loading0", 20);
        UI.Panel(canvas, "Background", Place.Fill, Theme.Background, 0f);
        var art = UI.Image(canvas, "Art", MenuIcons.ModeBackdrop, Place.Fill, new Color(1f, 1f, 1f, 0.5f), preserveAspect: false);
        art.RaycastTarget = false;
        var van = UI.Image(canvas, "Van", MenuIcons.Van, Place.Center(96f, 96f, 0f, -90f), Theme.Primary);
        van.RaycastTarget = false;
        var t = UI.Text(canvas, "Title", "LOADING", Place.Center(600f, 60f, 0f, -10f), TextStyle.Heading);
        t.Effect = TextEffect.Shadow;
        var bar = UI.Progress(canvas, "Bar", Place.Center(560f, 22f, 0f, 52f));
        var tip = UI.Text(canvas, "Tip", "Tip: every checkpoint on the route pays 40 coins.", Place.Center(760f, 30f, 0f, 100f), TextStyle.Caption);
        tip.Fit = TextFit.Shrink;
        // The bar's filler sits on the canvas object itself, which starts inactive, so it belongs
        // to the same switch as the picture. It is given the bar and a duration of 2.
        var filler = canvas.GameObject.AddComponent<LoadingBar>();
        filler.Bar = bar;
        filler.Duration = 2f;
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }
}
