using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Startup;

/// <summary>
/// The first scene (build index 0): the town at dawn, the game's logo with glints circling it, the van driving along
/// the road as the start-up progresses, and `Zero`, which asks for consent, starts the ad network and moves on to
/// the loading scene. The persistent services start while this scene is built.
/// </summary>
public static class SplashScene
{
    public const float LogoY = 250f;

    /// <summary>The road the van drives along, in reference pixels: from off the left edge to the right.</summary>
    public const float VanStartX = SplashProgress.VanStartX;
    public const float VanEndX = SplashProgress.VanEndX;
    public const float RoadY = SplashProgress.RoadY;

    /// <summary>What the builder made, for tests and previews.</summary>
    public sealed class Built
    {
        public required Zero Zero { get; init; }
        public required GameObject Splash { get; init; }
        public required SplashProgress Progress { get; init; }
        public required Jet_Engine Glints { get; init; }
    }

    public static Built? Last { get; private set; }

    /// <summary>
    /// Set by a launch that goes on into a level in the same instant: the next build of this scene starts the
    /// services and builds none of the screen, which would be torn down before a frame of it is drawn.
    /// </summary>
    public static bool ServicesOnlyNextBuild { get; set; }

    internal static void ResetClassState()
    {
        Last = null;
        ServicesOnlyNextBuild = false;
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        Services.ServicesBootstrap.Start(GameScenes.Settings);
        if (ServicesOnlyNextBuild)
        {
            ServicesOnlyNextBuild = false;
            return;
        }

        Last = BuildContents();
    }

    /// <summary>The scene's objects without the services (tests plug their own in).</summary>
    public static Built BuildContents()
    {
        var cameraObj = new GameObject("Main Camera");
        var cam = cameraObj.AddComponent<Camera>();
        cam.BackgroundColor = UI.Theme.Background;
        cam.FarClipPlane = 50f;

        var splash = new GameObject("Splash");
        splash.SetActive(false);

        Sprite(splash, "Sky", StartupArt.SplashSky, new Vector2(640f, 360f), 1280f, -10);

        // The logo and the glints that circle it, a group at a time; the logo swells a little with each group.
        var logo = Sprite(splash, "Logo", StartupArt.Logo, new Vector2(640f, LogoY), 300f, 5);
        var ringObj = new GameObject("Logo_Glints", splash.Transform);
        ringObj.Transform.Position = new Vector3(640f, LogoY, 0f);
        var glints = ringObj.AddComponent<Jet_Engine>();
        glints.Speed = new Vector3(0f, 0f, 36f);
        glints.logoRenderer = logo;
        glints.minLogoScale = new Vector3(0.94f);
        glints.maxLogoScale = new Vector3(1.06f);
        glints.displayDuration = 0.35f;
        glints.delayBetweenSprites = 0.12f;
        const int glintCount = 12;
        for (var i = 0; i < glintCount; i++)
        {
            // Groups of four fall a quarter turn apart, so each group lights the ring evenly.
            var a = ((i % 4) * MathF.Tau / 4f) + ((i / 4) * MathF.Tau / glintCount);
            var g = new GameObject("Glint_" + i, ringObj.Transform);
            g.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 178f, MathF.Sin(a) * 178f, 0f);
            var r = g.AddComponent<SpriteRenderer>();
            r.Sprite = StartupArt.Glint;
            r.Space = SpriteSpace.Canvas;
            r.Size = 54f;
            r.SortOrder = 4;
            glints.targetRenderers.Add(r);
        }

        var beam = Sprite(splash, "Beam", StartupArt.Beam, new Vector2(VanStartX + 190f, RoadY - 8f), 200f, 6);
        var van = Sprite(splash, "Van", StartupArt.SideVan, new Vector2(VanStartX, RoadY - 36f), 220f, 7);

        var canvas = UI.Canvas("Splash_Canvas");
        canvas.Transform.SetParent(splash.Transform, keepWorldPose: false);
        var title = UI.Text(canvas, "Title", "VAN ROUTE", Place.TopCenter(418f, 700f, 84f), TextStyle.Title, TextAnchor.MiddleCenter, UI.Theme.Primary);
        title.FontSize = 70f;
        title.Fit = TextFit.Shrink;
        var sub = UI.Text(canvas, "Subtitle", "PASSENGER VAN DRIVER", Place.TopCenter(500f, 600f, 30f), TextStyle.Caption, TextAnchor.MiddleCenter, Color.White.WithAlpha(0.85f));
        sub.Bold = true;
        sub.Effect = TextEffect.Shadow;
        var status = UI.Text(canvas, "Status", "Starting up…", Place.BottomCenter(26f, 700f, 28f), TextStyle.Caption, TextAnchor.MiddleCenter, Color.White.WithAlpha(0.9f));
        status.Effect = TextEffect.Shadow;
        var bar = UI.Progress(canvas, "Progress", Place.BottomCenter(8f, 420f, 12f), 0f, UI.Theme.Primary);

        var zeroObj = new GameObject("Zero");
        var zero = zeroObj.AddComponent<Zero>();
        zero.Splash = splash;

        var progress = zeroObj.AddComponent<SplashProgress>();
        progress.Zero = zero;
        progress.Van = van.Transform;
        progress.Beam = beam.Transform;
        progress.Bar = bar;
        progress.Status = status;
        return new Built { Zero = zero, Splash = splash, Progress = progress, Glints = glints };
    }

    private static SpriteRenderer Sprite(GameObject parent, string name, Sprite sprite, Vector2 at, float size, int order)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Position = new Vector3(at, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Space = SpriteSpace.Canvas;
        r.Size = size;
        r.SortOrder = order;
        return r;
    }
}
