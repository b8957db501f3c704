using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Vehicle;
using VanRoute.Scenes.City;
using VanRoute.Scenes.Services;

namespace VanRoute.Scenes.Gameplay;

/// <summary>
/// The "Gameplay" scene: the city from <see cref="CityMapBuilder"/>, the level controller with every reference set
/// as a scene editor would, the van handlers and checkpoints, the connectivity gate, and the level's screens: the
/// driving HUD (level, coins, speed, minimap, dashboard, weather buttons), the engine-start, instruction, pause,
/// level-complete and restart panels, the door buttons, the skip and fast-forward buttons, the notice before an
/// advert, the black cut and the loading screen.
/// </summary>
public static class GameplayScene
{
    /// <summary>Width of the top-right banner (a standard 320 by 50 banner) that the HUD leaves free.</summary>
    private const float TopRightBannerWidth = 320f;

    private static readonly Color Scrim = new(0f, 0f, 0f, 0.6f);

    /// <summary>What the scene was built with (tests and the autopilot reach its parts through it).</summary>
    public static GameplayObjects? Current { get; internal set; }

    internal static void ResetClassState() => Current = null;

    public static void Build(Scene scene)
    {
        _ = scene;
        var world = CityMapBuilder.Build(new CityMapOptions());
        world.UseVan(Van_Main.Van_Chose);
        world.TuneRadio(Van_Main.LevelNo);

        var gameObj = new GameObject("Van_GamePlay");
        var g = gameObj.AddComponent<Van_GamePlay>();
        var o = new GameplayObjects { World = world, Flow = g };
        Current = o;

        WireWorld(g, world);
        BuildScreens(g, o, world);

        gameObj.AddComponent<Level_Back_Key>().Flow = g;
        gameObj.AddComponent<AutoPause>().Flow = g;
        WireTraffic(world);
    }

    /// <summary>
    /// The level's screens, the same on every map: the driving HUD, the dashboard, the panels, the cuts and the
    /// loading screen, the connectivity gate's panels, and the vans' trigger handlers.
    /// </summary>
    /// <summary>The lit path: five glowing chevrons on the road ahead of the van (the guidance key switches them, remembered).</summary>
    private static GuidanceArrows BuildGuidance(Level_Flow g, LevelWorld w)
    {
        var root = new GameObject("Guidance");
        var glow = new Material("Guidance", new Color(0.2f, 0.95f, 1f, 0.9f)) { Unlit = true, EmissionEnabled = true, EmissionColor = new Color(0.2f, 0.95f, 1f) };
        var chevrons = new GameObject[5];
        for (var k = 0; k < chevrons.Length; k++)
        {
            // Tail at the object's origin, tip 2.2 m ahead along +z, so that tilting it raises the tip off the road.
            var mb = new Art.MeshBuilder("Guidance chevron");
            mb.AddStrip(new System.Numerics.Vector3(-2f, 0f, 0f), new System.Numerics.Vector3(0.2f, 0f, 2.2f), 0.75f, 0f, Color.White);
            mb.AddStrip(new System.Numerics.Vector3(2f, 0f, 0f), new System.Numerics.Vector3(-0.2f, 0f, 2.2f), 0.75f, 0f, Color.White);
            chevrons[k] = mb.ToObject("Chevron " + (k + 1), root.Transform, glow, isStatic: false);
            chevrons[k].SetActive(false);
        }

        var arrows = root.AddComponent<GuidanceArrows>();
        arrows.Flow = g;
        arrows.World = w;
        arrows.Chevrons = chevrons;
        arrows.Settings = GameScenes.LevelSettings;
        return arrows;
    }

    internal static void BuildScreens(Level_Flow g, GameplayObjects o, LevelWorld world)
    {
        var hud = UI.Canvas("Gameplay_HUD", sortOrder: 10);

        // The dashboard and the speedometer show with the driving controls.
        var dashboard = UI.Canvas("Gameplay_Dashboard", sortOrder: 11);
        dashboard.Transform.SetParent(world.RC_Control.Transform, false);
        var cuts = UI.Canvas("Gameplay_Cuts", sortOrder: 15);
        var panels = UI.Canvas("Gameplay_Panels", sortOrder: 20);

        // The level's panels (intro, engine start, pause, level complete, restart) answer a gamepad as the menus do.
        panels.GameObject.AddComponent<Menu.MenuNavigator>().Canvases.Add(panels);
        var top = UI.Canvas("Gameplay_Loading", sortOrder: 40);

        BuildGate(g, o, panels);
        BuildHud(g, o, hud, dashboard, world);
        BuildPanels(g, o, panels, world);
        BuildCuts(g, o, cuts, top);
        WireVans(g, o, world);

        // Presses on the level's buttons never steer the van.
        world.Controls.IsOverUiButton = static _ => UISystem.IsPointerOverUI;
    }

    // ---- the level controller's references ---------------------------------------------------------------------

    private static void WireWorld(Van_GamePlay g, CityWorld w)
    {
        g.Rout = w.Rout;
        WireLevel(g, w);

        var ws = g.WS;
        ws.Spawn_Position = w.First_Position[0].Transform.Position;
        ws.Main_Environment = w.Env;
        ws.Env = w.Env;
        ws.Rain_Set = w.Rain_Set;
        ws.Strom_Set = w.Strom_Set;
        ws.Env_Light = w.Env_Light;
        ws.World_Material_Night = w.World_Material_Night;
        ws.World_Material_Rain = w.World_Material_Rain;
        ws.World_Material_Sunny = w.World_Material_Sunny;
        ws.World_Material_Strom = w.World_Material_Strom;
        ws.Rain_Road_T = w.Rain_Road_T;
        ws.Sun_Road_T = w.Sun_Road_T;
        ws.Night_Road_T = w.Night_Road_T;

        g.SS.Main_Light = w.Main_Light;
        g.SS.Original_Intensity = w.Storm_Light_Intensity;
        g.SS.Original_Color = w.Storm_Light_Color;
    }

    /// <summary>The references every map's level controller has: the route, the vans, the cut-scenes, the passengers.</summary>
    internal static void WireLevel(Level_Flow g, LevelWorld w)
    {
        g.MiddleParking.AddRange(w.Midleparking);
        g.EndParking.AddRange(w.Endparking);
        g.Ui.Player.AddRange(w.Player);
        g.Ui.Levels.AddRange(w.Levels);

        var tp = g.People;
        tp.All_Traffic = w.All_Traffic;
        tp.Traffic_Cover = w.Traffic_Cover;
        tp.Van_People.AddRange(w.Van_People);
        tp.Traffic = w.Traffic;

        g.PowerSounds.AddRange(w.Power_Sound);

        var s = g.Scenes;
        s.First_Scene.AddRange(w.First_Scene);
        s.RC_Control = w.RC_Control;
        s.First_Position.AddRange(w.First_Position);
        s.First_Checkpoint.AddRange(w.First_Checkpoint);
        s.RC_Camera_Cover = w.RC_Camera_Cover;
        s.Second_Scene.AddRange(w.Second_Scene);
        s.RC_Camera = w.RC_Camera;
        s.Second_Position.AddRange(w.Second_Position);
        s.Van_All_Level = w.Van_All_Level;
        s.Second_Checkpoint.AddRange(w.Second_Checkpoint);
        s.Third_Scene.AddRange(w.Third_Scene);
        s.Van_Sound = w.Van_Sound;
        s.Third_Position.AddRange(w.Third_Position);

        g.Wipers.AddRange(w.Wipper);
        g.Doors.AddRange(w.Door);
        g.Radio.Music_System = w.Music_System;

        var isme = g.Passengers;
        isme.Idle_People.AddRange(w.Idle_People);
        (List<GameObject> Sit, List<GameObject> Mid, List<GameObject> End)[] groups =
        [
            (isme.Van_1_Sit, isme.Middle_Car_1, isme.End_Car_1),
            (isme.Van_2_Sit, isme.Middle_Car_2, isme.End_Car_2),
            (isme.Van_3_Sit, isme.Middle_Car_3, isme.End_Car_3),
            (isme.Van_4_Sit, isme.Middle_Car_4, isme.End_Car_4),
        ];
        for (var v = 0; v < groups.Length && v < w.Van_Sit.Length; v++)
        {
            groups[v].Sit.AddRange(w.Van_Sit[v]);
            groups[v].Mid.AddRange(w.Middle_Car[v]);
            groups[v].End.AddRange(w.End_Car[v]);
        }

        isme.Player_1 = w.Player[0];
        isme.Player_2 = w.Player[1];
        isme.Player_3 = w.Player[2];
        isme.Player_4 = w.Player[3];

        // The checkpoint chains: each gate chimes, shows the next and goes.
        foreach (var chains in new[] { w.First_Checkpoints, w.Second_Checkpoints })
        {
            foreach (var chain in chains)
            {
                foreach (var cp in chain)
                {
                    var vc = cp.Checkpoint.AddComponent<Van_Checkpoint>();
                    vc.Checkpoint = cp.Checkpoint;
                    vc.Next_Point = cp.Next_Point;
                    vc.Checkpoint_Sound = w.Checkpoint_Sound;
                }
            }
        }
    }

    /// <summary>The traffic's headlights follow the weather; the cars themselves are switched by the level logic.</summary>
    private static void WireTraffic(CityWorld w)
    {
        var lights = new GameObject("Traffic_Weather_Lights").AddComponent<Traffic.TrafficWeatherLights>();
        lights.DarkSkies.Add(w.World_Material_Night);
        lights.DarkSkies.Add(w.World_Material_Strom!);
        lights.Roots.Add(w.Traffic);
        lights.Roots.Add(w.Traffic_Cover);
    }

    // ---- the connectivity gate ---------------------------------------------------------------------------------

    private static void BuildGate(Level_Flow g, GameplayObjects o, Canvas panels)
    {
        var gateObj = new GameObject("Internet_Check");
        var gate = gateObj.AddComponent<Internet_Check>();
        if (g is Snow_Game snow)
        {
            gate.Game_S = snow;
            snow.IC = gate;
        }
        else if (g is Van_GamePlay city)
        {
            gate.Game_G = city;
            city.IC = gate;
        }

        o.Gate = gate;

        var noNet = UI.Panel(panels, "No_Internet_Panel", Place.TopCenter(120f, 520f, 72f), new Color(0.6f, 0.12f, 0.14f, 0.95f));
        UI.Text(noNet, "Text", "No internet connection", Place.Inset(16f), TextStyle.Heading).Fit = TextFit.Shrink;
        noNet.RaycastTarget = false;
        noNet.GameObject.SetActive(false);
        gate.No_Internet_Panel = noNet.GameObject;

        var noAd = UI.Panel(panels, "Ad_Not_Available_Panel", Place.TopCenter(120f, 520f, 72f), new Color(0.3f, 0.2f, 0.05f, 0.95f));
        UI.Text(noAd, "Text", "Advert not available, try again soon", Place.Inset(16f), TextStyle.Body).Fit = TextFit.Shrink;
        noAd.RaycastTarget = false;
        noAd.GameObject.SetActive(false);
        gate.Ad_Not_Available_Panel = noAd.GameObject;
    }

    // ---- the driving HUD ---------------------------------------------------------------------------------------

    private static void BuildHud(Level_Flow g, GameplayObjects o, Canvas hud, Canvas dashboard, LevelWorld w)
    {
        // Level number and coins, top left.
        var levelBox = UI.Panel(hud, "Level_Box", Place.TopLeft(16f, 16f, 170f, 52f));
        levelBox.RaycastTarget = false;
        UI.Text(levelBox, "Caption", "LEVEL", Place.Inset(14f, 0f, 70f, 0f), TextStyle.Body, TextAnchor.MiddleLeft).Bold = true;
        g.Ads.Level_Number = UI.Text(levelBox, "Level_Number", "1", Place.Inset(90f, 0f, 14f, 0f), TextStyle.Heading, TextAnchor.MiddleRight);

        var coinBox = UI.Panel(hud, "Coin_Box", Place.TopLeft(16f, 76f, 170f, 52f));
        coinBox.RaycastTarget = false;
        UI.Image(coinBox, "Coin", DashboardIcons.Coin(), Place.MiddleLeft(8f, 40f, 40f)).RaycastTarget = false;
        var coins = UI.Text(coinBox, "Coins", "0", Place.Inset(56f, 0f, 14f, 0f), TextStyle.Heading, TextAnchor.MiddleRight);
        coins.Color = UI.Theme.Primary;

        // Pause, top right beside the 320-wide banner corner that the driving layout may fill; the minimap under
        // them; the weather buttons under the minimap.
        o.Pause = UI.IconButton(hud, "Pause", DashboardIcons.Pause(), Place.TopRight(TopRightBannerWidth + 16f, 16f, 64f, 64f), g.Pause);
        // The camera button (or C) cycles near chase, far chase and the driver's seat; the choice is remembered.
        var chase = w.ChaseCamera;
        CameraViews.Remember(chase, GameScenes.LevelSettings);
        o.CameraView = UI.IconButton(hud, "Camera_View", DashboardIcons.Camera(), Place.TopRight(TopRightBannerWidth + 88f, 16f, 64f, 64f), chase.CycleView);
        o.Guidance = BuildGuidance(g, w);
        var map = w.Minimap;
        var mapSprite = new Sprite("Minimap", map.Width, map.Height);
        var mapFrame = UI.Panel(hud, "Minimap", Place.TopRight(16f, 92f, 200f, 200f), Art.Palette.HudPanel.WithAlpha(0.9f), 10f);
        mapFrame.RaycastTarget = false;
        UI.Image(mapFrame, "Picture", mapSprite, Place.Inset(4f)).RaycastTarget = false;

        // The town's weather can change during the level; the snow map keeps its snow.
        var gate = o.Gate!;
        if (g is Van_GamePlay)
        {
            var weather = UI.Empty(hud, "Weather_Buttons", Place.TopRight(16f, 300f, 200f, 48f));
            var weatherRow = LayoutLine.Across(0f, 0f, 5f);
            o.Sun = UI.IconButton(weather, "Sun", DashboardIcons.Sun(), weatherRow.Next(46f, 46f), gate.Sun_With_Ad);
            o.Rain = UI.IconButton(weather, "Rain", DashboardIcons.Rain(), weatherRow.Next(46f, 46f), gate.Rain_With_Ad);
            o.Night = UI.IconButton(weather, "Night", DashboardIcons.Night(), weatherRow.Next(46f, 46f), gate.Night_With_Ad);
            o.Storm = UI.IconButton(weather, "Storm", DashboardIcons.Storm(), weatherRow.Next(46f, 46f), gate.Strom_With_Ad);
        }

        // Speedometer, bottom centre above the dashboard.
        var speedBox = UI.Panel(dashboard, "Speedometer", Place.BottomCenter(92f, 150f, 64f), Art.Palette.HudPanel.WithAlpha(0.85f));
        speedBox.RaycastTarget = false;
        var speed = UI.Text(speedBox, "Speed", "0", Place.Inset(10f, 0f, 60f, 0f), TextStyle.Title, TextAnchor.MiddleRight);
        speed.FontSize = 40f;
        var unit = UI.Text(speedBox, "Unit", "km/h", Place.Inset(94f, 0f, 8f, 0f), TextStyle.Caption, TextAnchor.MiddleLeft);

        // The dashboard strip.
        var dash = UI.Empty(dashboard, "Dashboard", Place.BottomCenter(16f, 620f, 64f));
        var m = g.Dash;
        // One row of square buttons; a switch's two buttons share a place and take turns on screen.
        var strip = LayoutLine.Across(0f, 0f, 7f);
        Button DashButton(string name, Sprite icon, Action? click) => UI.IconButton(dash, name, icon, strip.Next(62f, 62f), click);

        void Label(Button b, string text)
        {
            var t = UI.Text(b, "Letter", text, Place.Inset(6f), TextStyle.Heading);
            t.RaycastTarget = false;
        }

        m.DB_Sprites.Add(DashboardIcons.Gear("Drive0", false));
        m.DB_Sprites.Add(DashboardIcons.Gear("Drive1", true));
        m.RB_Sprites.Add(DashboardIcons.Gear("Reverse0", false));
        m.RB_Sprites.Add(DashboardIcons.Gear("Reverse1", true));
        m.Light_Button_Sprites.AddRange([DashboardIcons.Headlight(0), DashboardIcons.Headlight(1), DashboardIcons.Headlight(2)]);
        m.Indicator_Left.AddRange([DashboardIcons.Indicator(true, false), DashboardIcons.Indicator(true, true), DashboardIcons.Indicator(true, false)]);
        m.Indicator_Right.AddRange([DashboardIcons.Indicator(false, false), DashboardIcons.Indicator(false, true), DashboardIcons.Indicator(false, false)]);

        m.Drive_B = DashButton("Drive", m.DB_Sprites[1], g.Drive);
        Label(m.Drive_B, "D");
        m.Reverse_B = DashButton("Reverse", m.RB_Sprites[0], g.Reverse);
        Label(m.Reverse_B, "R");
        m.Light_Button = DashButton("Headlights", m.Light_Button_Sprites[0], g.On_Lght_Button_Click);
        m.Left_I = DashButton("Left_Indicator", m.Indicator_Left[0], g.Left_Indicator_Click);
        m.Right_I = DashButton("Right_Indicator", m.Indicator_Right[0], g.Rigtht_Indicator_Click);

        // Radio: the "on" button shows while it plays (pressing it silences it), the "off" one while silent.
        var radioOn = UI.IconButton(dash, "Game_M_On", DashboardIcons.Radio(true), strip.Next(62f, 62f), g.Music_On);
        var radioOff = UI.IconButton(dash, "Game_M_Off", DashboardIcons.Radio(false), strip.Same(), g.Music_Off);
        g.Radio.Game_M_On = radioOn.GameObject;
        g.Radio.Game_M_Off = radioOff.GameObject;

        // The radio comes on with the intro or the engine, so the dashboard starts showing it on.
        radioOff.GameObject.SetActive(false);

        var beltOff = UI.IconButton(dash, "Seat_Belt", DashboardIcons.Belt(false), strip.Next(62f, 62f), g.Seatbelt_Off);
        var beltOn = UI.IconButton(dash, "Seat_Belt_On", DashboardIcons.Belt(true), strip.Same());
        beltOn.GameObject.SetActive(false);

        var wiperOff = UI.IconButton(dash, "Wiper_Off", DashboardIcons.Wiper(false), strip.Next(62f, 62f), g.Wipper_On);
        var wiperOn = UI.IconButton(dash, "Wiper_On", DashboardIcons.Wiper(true), strip.Same(), g.Wipper_Off);
        wiperOn.GameObject.SetActive(false);
        g.Ui.UI_Button.AddRange([beltOff, beltOn, wiperOff, wiperOn]);

        var keys = dash.GameObject.AddComponent<DashboardKeys>();
        keys.LeftIndicator = m.Left_I;
        keys.RightIndicator = m.Right_I;
        keys.Headlights = m.Light_Button;
        keys.WipersOff = wiperOff;
        keys.WipersOn = wiperOn;
        var horn = dash.GameObject.AddComponent<AudioSource>();
        horn.Clip = Art.SoundBank.Horn;
        horn.Volume = 0.8f;
        keys.Horn = horn;

        o.ControlScheme = DashButton("Control_Change", DashboardIcons.Controls(), g.Control_Change);
        o.Dashboard = dash.GameObject;

        // The headlight picture also switches the van's lamps, and the gear buttons select the gear.
        m.Light_Button.OnClick.AddListener(g.HeadlightsFollowPicture);
        m.Drive_B.OnClick.AddListener(g.SelectDriveGear);
        m.Reverse_B.OnClick.AddListener(g.SelectReverseGear);

        // Hidden by default; the level offers no rewarded action of its own.
        var watch = UI.Button(hud, "Watch_To_Unlock", "WATCH", Place.TopRight(16f, 356f, 200f, 48f), g.H, ButtonStyle.Accent);
        watch.GameObject.SetActive(false);
        g.Hidden.Watch_To_Unlock = watch.GameObject;

        var readouts = hud.GameObject.AddComponent<GameplayHud>();
        readouts.Coins = coins;
        readouts.Speed = speed;
        readouts.SpeedUnit = unit;
        foreach (var van in w.Vans)
        {
            readouts.Vans.Add(van.Controller);
        }

        readouts.Minimap = map;
        readouts.MinimapSprite = mapSprite;
    }

    // ---- panels ------------------------------------------------------------------------------------------------

    private static Panel Modal(Canvas canvas, string name, float width, float height, out Panel backdrop)
    {
        backdrop = UI.Backdrop(canvas, name, Scrim);
        var panel = UI.Panel(backdrop, "Window", Place.Center(width, height));
        backdrop.GameObject.SetActive(false);
        return panel;
    }

    private static void BuildPanels(Level_Flow g, GameplayObjects o, Canvas panels, LevelWorld w)
    {
        var s = g.Scenes;

        // [0] the intro's instruction, over the camera flight (no backdrop: the flight shows).
        var intro = UI.Panel(panels, "Instruction_Panel", Place.BottomCenter(40f, 760f, 150f));
        intro.RaycastTarget = false;
        UI.Text(intro, "Heading", "YOUR ROUTE", Place.TopStrip(44f, 10f), TextStyle.Heading);
        for (var l = 0; l < w.Instruction_Texts.Length; l++)
        {
            var tell = UI.Text(intro, "Telling_Instruction " + (l + 1), w.Instruction_Texts[l], Place.Inset(24f, 56f, 24f, 12f), TextStyle.Body);
            tell.Fit = TextFit.Shrink;
            tell.GameObject.SetActive(false);
            g.Ui.Telling_Instruction.Add(tell.GameObject);
        }

        intro.GameObject.SetActive(false);

        // [1] pause.
        var pause = Modal(panels, "Pause_Panel", 460f, 420f, out var pauseRoot);
        UI.Text(pause, "Title", "PAUSED", Place.TopStrip(70f, 20f), TextStyle.Title);
        o.Resume = UI.Button(pause, "Resume", "RESUME", Place.Row(0, 60f, 14f, 110f, 60f), g.Resume);
        o.PauseRestart = UI.Button(pause, "Restart", "RESTART", Place.Row(1, 60f, 14f, 110f, 60f), g.Restart, ButtonStyle.Secondary);
        o.PauseHome = UI.Button(pause, "Home", "HOME", Place.Row(2, 60f, 14f, 110f, 60f), g.Home, ButtonStyle.Danger);
        var panelOn = UI.IconButton(pause, "Panel_M_On", DashboardIcons.Radio(true), Place.BottomCenter(16f, 56f, 56f), g.Music_On);
        var panelOff = UI.IconButton(pause, "Panel_M_Off", DashboardIcons.Radio(false), Place.BottomCenter(16f, 56f, 56f), g.Music_Off);
        panelOff.GameObject.SetActive(false);
        g.Radio.Panel_M_On = panelOn.GameObject;
        g.Radio.Panel_M_Off = panelOff.GameObject;

        // [2] level complete, with the coin balance.
        var done = Modal(panels, "Level_Complete_Panel", 520f, 400f, out var doneRoot);
        UI.Text(done, "Title", "LEVEL COMPLETE", Place.TopStrip(70f, 20f), TextStyle.Title).Fit = TextFit.Shrink;
        UI.Text(done, "Passengers", "All passengers delivered!", Place.TopStrip(36f, 96f), TextStyle.Body, color: UI.Theme.MutedText);
        var balance = UI.Panel(done, "Balance", Place.TopCenter(146f, 300f, 72f), UI.Theme.SurfaceRaised);
        balance.RaycastTarget = false;
        UI.Image(balance, "Coin", DashboardIcons.Coin(), Place.MiddleLeft(14f, 48f, 48f)).RaycastTarget = false;
        var total = UI.Text(balance, "Total_Reward", "0", Place.Inset(72f, 0f, 18f, 0f), TextStyle.Heading, TextAnchor.MiddleRight);
        total.Color = UI.Theme.Primary;
        g.Radio.Total_Reward = total;
        o.Next = UI.Button(done, "Next", "NEXT  +500", Place.BottomCenter(96f, 300f, 60f), g.Next_Van_Level);
        o.CompleteHome = UI.Button(done, "Home", "HOME", Place.BottomCenter(24f, 300f, 56f), g.Home, ButtonStyle.Secondary);

        // [3] restart, when the van leaves the road for good.
        var lost = Modal(panels, "Restart_Panel", 480f, 320f, out var lostRoot);
        UI.Text(lost, "Title", "OFF THE ROAD", Place.TopStrip(70f, 20f), TextStyle.Title).Fit = TextFit.Shrink;
        UI.Text(lost, "Hint", g is Snow_Game ? "The van slid off the mountain road. Try again?" : "The van left the town. Try again?", Place.TopStrip(36f, 96f), TextStyle.Body, color: UI.Theme.MutedText);
        o.Restart = UI.Button(lost, "Restart", "RESTART", Place.BottomCenter(96f, 300f, 60f), g.Restart);
        o.RestartHome = UI.Button(lost, "Home", "HOME", Place.BottomCenter(24f, 300f, 56f), g.Home, ButtonStyle.Secondary);

        g.Ui.UI_Panel.AddRange([intro.GameObject, pauseRoot.GameObject, doneRoot.GameObject, lostRoot.GameObject]);

        // The engine-start panel, low on the screen so that the van waiting behind it stays in sight.
        var engine = UI.Panel(panels, "Engine_Startup", Place.Center(420f, 200f, 0f, 225f));
        UI.Text(engine, "Hint", "Fasten your belt and start the engine", Place.TopStrip(50f, 14f), TextStyle.Body).Fit = TextFit.Shrink;
        o.EngineStart = UI.Button(engine, "Start_Engine", "START ENGINE", Place.BottomCenter(24f, 300f, 84f), EngineStart(g), ButtonStyle.Accent);
        engine.GameObject.SetActive(false);
        s.Engine_Startup = engine.GameObject;

        // Skip (intro) and fast-forward (stop scenes), bottom right.
        var gate = o.Gate!;
        var skipPress = AdButtons.Rewarded(gate, g is Snow_Game ? gate.Skip_Snow_Ad : gate.Skip_With_Ad,
            () => AdsRemoteCheck.Overall_Ads == 1 && AdsRemoteCheck.GpSkipRInterstital == 1, g.H);
        var skip = UI.Button(panels, "Skip", "SKIP >>", Place.BottomRight(24f, 24f, 200f, 64f), skipPress, ButtonStyle.Secondary);
        skip.GameObject.SetActive(false);
        s.Skip = skip.GameObject;
        o.Skip = skip;
        var fast = UI.IconButton(panels, "fastbtn", DashboardIcons.FastForward(), Place.BottomRight(24f, 24f, 80f, 80f), g.Fast_Forward);
        fast.GameObject.SetActive(false);
        if (g is Snow_Game snowGame)
        {
            snowGame.Fastbtn = fast.GameObject;
        }
        else if (g is Van_GamePlay city)
        {
            city.fastbtn = fast.GameObject;
        }

        o.FastForward = fast;

        // The door buttons at the stops.
        var doorPanel = UI.Empty(panels, "Main_Door_Panel", Place.Center(360f, 120f, 0f, 150f));
        o.MiddleDoor = UI.Button(doorPanel, "Middel_Door", "OPEN DOOR", Place.Fill, g.OpenMiddleDoor, ButtonStyle.Accent);
        o.EndDoor = UI.Button(doorPanel, "End_Door", "OPEN DOOR", Place.Fill, g.OpenEndDoor, ButtonStyle.Accent);
        o.MiddleDoor.GameObject.SetActive(false);
        o.EndDoor.GameObject.SetActive(false);
        doorPanel.GameObject.SetActive(false);
        o.DoorPanel = doorPanel.GameObject;

        // The notice before an advert.
        var notice = UI.Panel(panels, "Ads_Start_Number", Place.TopCenter(24f, 380f, 64f), Art.Palette.HudPanel.WithAlpha(0.92f));
        notice.RaycastTarget = false;
        UI.Text(notice, "Text", "Advertisement in", Place.Inset(20f, 0f, 80f, 0f), TextStyle.Body, TextAnchor.MiddleLeft);
        var count = UI.Text(notice, "Seconds", "3", Place.Inset(290f, 0f, 20f, 0f), TextStyle.Heading, TextAnchor.MiddleRight);
        count.Color = UI.Theme.Primary;
        notice.GameObject.AddComponent<AdvertCountdown>().Number = count;
        notice.GameObject.SetActive(false);
        g.Ads.Ads_Start_Number = notice.GameObject;
    }

    /// <summary>The engine-start control of the map's controller.</summary>
    private static Action EngineStart(Level_Flow g) => g is Snow_Game snow ? snow.Engine_Powerup : ((Van_GamePlay)g).Engine_Powerup;

    private static void BuildCuts(Level_Flow g, GameplayObjects o, Canvas cuts, Canvas top)
    {
        var black = UI.Panel(cuts, "Black_Screen", Place.Fill, Color.Black, 0f);
        black.GameObject.SetActive(false);
        g.Scenes.Black_Screen = black.GameObject;

        var loading = UI.Panel(top, "Smart_Loading", Place.Fill, UI.Theme.Background, 0f);
        UI.Text(loading, "Title", "VAN ROUTE", Place.Center(600f, 90f, 0f, -80f), TextStyle.Title);
        UI.Text(loading, "Text", "Loading...", Place.Center(600f, 40f, 0f, 10f), TextStyle.Body, color: UI.Theme.MutedText);
        var bar = UI.Progress(loading, "Progress", Place.Center(560f, 26f, 0f, 60f));
        loading.GameObject.AddComponent<LoadingBar>().Bar = bar;
        loading.GameObject.SetActive(false);
        g.Ads.Smart_Loading = loading.GameObject;
        o.Loading = loading.GameObject;
    }

    private static void WireVans(Level_Flow g, GameplayObjects o, LevelWorld w)
    {
        foreach (var van in w.Vans)
        {
            if (g is Snow_Game snow)
            {
                var handler = van.Root.AddComponent<Snow_Jet_Player>();
                handler.FHNS = snow;
                handler.Door = van.Door;
                handler.Main_Door_Panel = o.DoorPanel;
                handler.Middel_Door = o.MiddleDoor!.GameObject;
                handler.End_Door = o.EndDoor!.GameObject;
            }
            else
            {
                var handler = van.Root.AddComponent<Van_Player>();
                handler.FHNS = (Van_GamePlay)g;
                handler.Door = van.Door;
                handler.Main_Door_Panel = o.DoorPanel;
                handler.Middel_Door = o.MiddleDoor!.GameObject;
                handler.End_Door = o.EndDoor!.GameObject;
            }
        }
    }
}

/// <summary>The parts of the built scene a test or the autopilot reaches.</summary>
public sealed class GameplayObjects
{
    /// <summary>The map: the town or the mountains.</summary>
    public required LevelWorld World { get; init; }

    /// <summary>The level controller: the town's or the snow map's.</summary>
    public required Level_Flow Flow { get; init; }

    /// <summary>The town's level controller (in the "Gameplay" scene).</summary>
    public Van_GamePlay Game => (Van_GamePlay)Flow;

    /// <summary>The snow map's level controller (in the "Snow_Gameplay" scene).</summary>
    public Snow_Game Snow => (Snow_Game)Flow;

    public Internet_Check? Gate { get; set; }

    public Button? Pause { get; set; }

    public Button? CameraView { get; set; }

    /// <summary>The lit path on the road ahead of the van.</summary>
    public GuidanceArrows? Guidance { get; set; }

    public Button? Resume { get; set; }

    public Button? PauseRestart { get; set; }

    public Button? PauseHome { get; set; }

    public Button? Next { get; set; }

    public Button? CompleteHome { get; set; }

    public Button? Restart { get; set; }

    public Button? RestartHome { get; set; }

    public Button? EngineStart { get; set; }

    public Button? Skip { get; set; }

    public Button? FastForward { get; set; }

    public Button? MiddleDoor { get; set; }

    public Button? EndDoor { get; set; }

    public GameObject? DoorPanel { get; set; }

    public Button? Sun { get; set; }

    public Button? Rain { get; set; }

    public Button? Night { get; set; }

    public Button? Storm { get; set; }

    public Button? ControlScheme { get; set; }

    public GameObject? Dashboard { get; set; }

    public GameObject? Loading { get; set; }
}
