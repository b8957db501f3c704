using VanRoute.Engine;

namespace VanRoute.Scenes.Art;

/// <summary>
/// The town's shared materials. Scenery meshes carry their own colours per vertex, so most surfaces share a
/// white-based material; materials that switch with the weather (windows, lamp heads, the road) are shared so
/// one change lights or wets the whole town. Made fresh per scene build.
/// </summary>
public sealed class Palette
{
    public Material Asphalt { get; } = new("Asphalt", new Color(0.2f, 0.2f, 0.22f)) { Smoothness = 0.15f };

    /// <summary>Lane lines, kerbs, pavements, buildings, trees: vertex-coloured on white.</summary>
    public Material Painted { get; } = new("Painted", Color.White) { Smoothness = 0.2f };

    public Material Markings { get; } = new("Markings", new Color(0.95f, 0.95f, 0.92f)) { Smoothness = 0.3f };

    public Material Water { get; } = new("Harbour water", new Color(0.12f, 0.3f, 0.42f)) { Smoothness = 0.9f };

    public Material Glass { get; } = new("Glass", new Color(0.35f, 0.5f, 0.6f, 0.45f)) { Smoothness = 0.95f };

    /// <summary>Windows with a light behind them: glow warm at night.</summary>
    public Material WindowsLit { get; } = new("Windows lit", new Color(0.28f, 0.36f, 0.45f)) { Smoothness = 0.9f, EmissionColor = new Color(1.0f, 0.82f, 0.5f) };

    /// <summary>Windows of empty rooms: always dark glass.</summary>
    public Material WindowsDark { get; } = new("Windows dark", new Color(0.2f, 0.26f, 0.33f)) { Smoothness = 0.9f };

    /// <summary>Street-lamp heads: glow at night.</summary>
    public Material LampHead { get; } = new("Lamp head", new Color(0.9f, 0.88f, 0.8f)) { EmissionColor = new Color(1.6f, 1.35f, 0.9f) };

    public Material Puddles { get; } = new("Puddles", new Color(0.1f, 0.12f, 0.15f, 0.7f)) { Smoothness = 1f };

    public Material CheckpointGlow { get; } = new("Checkpoint", new Color(0.2f, 1f, 0.55f, 0.85f)) { Unlit = true, EmissionEnabled = true, EmissionColor = new Color(0.2f, 1f, 0.55f) };

    public Material StopGlow { get; } = new("Stop marker", new Color(1f, 0.8f, 0.1f, 0.8f)) { Unlit = true, EmissionEnabled = true, EmissionColor = new Color(1f, 0.8f, 0.1f) };

    public Material Lightning { get; } = new("Lightning", new Color(0.85f, 0.9f, 1f)) { Unlit = true, EmissionEnabled = true, EmissionColor = new Color(3f, 3f, 3.5f) };

    public Material Skin { get; } = new("Skin", Color.White) { Smoothness = 0.3f };

    // Building façades and everything else with a colour chosen per vertex draw with Painted.
    public static readonly Color[] Facades =
    [
        Color.FromHex("#C9B79C"), Color.FromHex("#B86F52"), Color.FromHex("#E3D5B8"), Color.FromHex("#8C9FA8"),
        Color.FromHex("#D9A066"), Color.FromHex("#A3A3A3"), Color.FromHex("#7E8C6A"), Color.FromHex("#C4C9D1"),
        Color.FromHex("#9B5B4A"), Color.FromHex("#EADBC8"), Color.FromHex("#6F7F91"), Color.FromHex("#D6C27A"),
    ];

    public static readonly Color Pavement = Color.FromHex("#78756E");
    public static readonly Color Kerb = Color.FromHex("#9C9992");
    public static readonly Color Grass = Color.FromHex("#4F7D32");
    public static readonly Color ParkPath = Color.FromHex("#C8B48A");
    public static readonly Color Bark = Color.FromHex("#5A3E28");
    public static readonly Color[] Leaves = [Color.FromHex("#3F7A2E"), Color.FromHex("#4E8F35"), Color.FromHex("#2F6B2A"), Color.FromHex("#6A9A3A")];
    public static readonly Color Roof = Color.FromHex("#4A4A4E");
    public static readonly Color Metal = Color.FromHex("#3C4248");
    public static readonly Color Barrier = Color.FromHex("#D8D8D8");
    public static readonly Color BarrierStripe = Color.FromHex("#C8302A");
    public static readonly Color Quay = Color.FromHex("#6A665E");
    public static readonly Color Wood = Color.FromHex("#8A6A45");
    public static readonly Color LaneWhite = Color.FromHex("#F2F2EC");
    public static readonly Color LaneYellow = Color.FromHex("#F2C230");

    /// <summary>The quay's stone face, down from the land's edge to the water.</summary>
    public static readonly Color QuayWall = Color.FromHex("#6E6A62");

    /// <summary>The bus-stop sign: a blue plate with a white roundel (town and mountains alike).</summary>
    public static readonly Color StopSignPlate = Color.FromHex("#1F5FAD");
    public static readonly Color StopSignRoundel = Color.FromHex("#F4F6F7");

    /// <summary>The vans' passenger seats and the driver's seat.</summary>
    public static readonly Color Seat = Color.FromHex("#34495E");
    public static readonly Color DriverSeat = Color.FromHex("#2C3E50");

    /// <summary>The dark glass behind the driving HUD's readouts and notices (each with its own opacity).</summary>
    public static readonly Color HudPanel = new(0.05f, 0.07f, 0.1f);

    /// <summary>Black paint and iron: clock hands, a snowman's hat.</summary>
    public static readonly Color Iron = Color.FromHex("#222222");

    public static readonly Color[] Clothes =
    [
        Color.FromHex("#C0392B"), Color.FromHex("#2E86C1"), Color.FromHex("#27AE60"), Color.FromHex("#8E44AD"),
        Color.FromHex("#F39C12"), Color.FromHex("#34495E"), Color.FromHex("#E67E22"), Color.FromHex("#16A085"),
        Color.FromHex("#ECF0F1"), Color.FromHex("#D35400"),
    ];

    public static readonly Color[] SkinTones =
    [
        Color.FromHex("#F1C27D"), Color.FromHex("#E0AC69"), Color.FromHex("#C68642"), Color.FromHex("#8D5524"), Color.FromHex("#FFDBAC"),
    ];

    public static readonly Color[] Hair = [Color.FromHex("#2C1B10"), Color.FromHex("#5A3A1A"), Color.FromHex("#B8860B"), Color.FromHex("#1A1A1A"), Color.FromHex("#9A9A9A")];

    /// <summary>A material of one colour (people's clothes, van parts that switch).</summary>
    public static Material Solid(string name, Color c, float smooth = 0.3f) => new(name, c) { Smoothness = smooth };
}
