/*
 * Builds small scenes in code and ties each to a name, so that one can be picked at launch.
 * Register hands SceneManager a lambda under index 0, and the matching builder fills the scene
 * when that lambda is called. A builder creates its camera, lights and objects through the private
 * helpers, and writes to RenderSettings, which is shared static state: a value a builder does not
 * assign is left as it found it. The behaviours at the end supply what changes from frame to
 * frame: turning, the horn, and switching an object off.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Host;

/// <summary>
/// Small scenes of the host for checking the renderer by eye or by screenshot (--test-scene NAME), registered as
/// build index 0 in place of the game's scenes.
/// </summary>
public static class TestScenes
{
    public const string Axes = "axes";
    public const string Boxes = "boxes";
    public const string Day = "day";
    public const string NightRain = "night-rain";
    public const string Snow = "snow";
    public const string StaticSwitch = "static-switch";

    /// <summary>
    /// Kept in step with the switch in Register by hand: a name listed here without a case there
    /// ends in the ArgumentException.
    /// </summary>
    public static readonly string[] Names = [Axes, Boxes, Day, NightRain, Snow, StaticSwitch];

    /// <summary>
    /// Only the lambda is passed on here; no object is created by this method itself. Names match
    /// exactly, including case, so "Day" is refused although "day" works, and an unknown name
    /// throws before anything is registered.
    /// </summary>
    public static void Register(string name)
    {
        switch (name)
        {
            case Axes:
                SceneManager.Register(0, "Axes check", _ => BuildAxes());
                break;
            case Boxes:
                SceneManager.Register(0, "Box field", _ => BuildBoxField(1000, spin: true));
                break;
            case Day:
                SceneManager.Register(0, "Day street", _ => BuildStreet(night: false, snow: false));
                break;
            case NightRain:
                SceneManager.Register(0, "Night street in the rain", _ => BuildStreet(night: true, snow: false));
                break;
            case Snow:
                SceneManager.Register(0, "Snowy street", _ => BuildStreet(night: false, snow: true));
                break;
            case StaticSwitch:
                SceneManager.Register(0, "Static switch", _ => BuildStaticSwitch());
                break;
            default:
                throw new ArgumentException($"No test scene '{name}'.", nameof(name));
        }
    }

    /// <summary>
    /// Camera at the origin's back looking along +Z: a red box on +X (must appear on the right of the screen), a blue
    /// one on -X (left), a green one above (+Y, top), on a grey floor.
    /// </summary>
    public static void BuildAxes()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1.5f, -7f);
        cam.Transform.Rotation = Quaternion.Identity;
        cam.BackgroundColor = new Color(0.08f, 0.08f, 0.1f);
        cam.FarClipPlane = 100f;
        RenderSettings.Fog = false;
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.35f);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.8f;
        sun.Transform.Rotation = Quat.Euler(50f, 20f, 0f);

        // The side boxes mirror each other at x = 2.5 and -2.5 and differ in colour, so a flipped
        // X axis shows as red and blue changing places.
        Box("Right +X", new Vector3(2.5f, 1.5f, 0f), Vector3.One * 1.5f, new Color(0.9f, 0.1f, 0.1f));
        Box("Left -X", new Vector3(-2.5f, 1.5f, 0f), Vector3.One * 1.5f, new Color(0.1f, 0.2f, 0.95f));
        Box("Up +Y", new Vector3(0f, 3.6f, 0f), Vector3.One * 0.9f, new Color(0.1f, 0.85f, 0.2f));
        var floor = new GameObject("Floor");
        floor.Transform.LocalScale = new Vector3(30f, 1f, 30f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane;
        fr.Material = new Material("Floor", new Color(0.45f, 0.45f, 0.45f));
        fr.Static = true;
    }

    /// <summary>
    /// A field of lit boxes with distinct transforms (moving objects, not merged), one point light and a sun, seen
    /// from above and behind.
    /// </summary>
    public static void BuildBoxField(int count, bool spin)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 18f, -38f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 6f));
        cam.FarClipPlane = 300f;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.45f);
        RenderSettings.Fog = false;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.9f;
        sun.Transform.Rotation = Quat.Euler(45f, 30f, 0f);

        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.8f, 0.5f);
        lamp.Intensity = 2f;
        lamp.Range = 20f;
        lamp.Transform.Position = new Vector3(0f, 4f, 0f);

        var material = new Material("Box", new Color(0.85f, 0.6f, 0.25f)) { Smoothness = 0.4f };
        // The smallest square grid that holds count boxes: for 1000 the root is about 31.6, so
        // side is 32, and the last row holds only 8 boxes. A count of 0 gives side 0, but the loop
        // then never runs, so nothing is divided by it.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            // Column and row are shifted by half a side to centre the field: with side 32, x runs
            // from -16 to 15, which the 1.6 spacing turns into -25.6 to 24. That spacing exceeds
            // the 1.41 diagonal of a one-unit square, so unit-sized boxes can turn without
            // touching.
            var x = (i % side) - (side / 2f);
            var z = (i / side) - (side / 2f);
            var box = new GameObject("Box " + i);
            box.Transform.Position = new Vector3(x * 1.6f, 0.5f + (0.3f * MathF.Sin(i)), z * 1.6f);
            box.Transform.Rotation = Quat.Euler(0f, i * 7f, 0f);
            // Integer arithmetic gives a repeatable spread of heights without a random source: i =
            // 1 gives 37 % 10 = 7 and a height of 0.88, i = 3 gives 1 and 0.64. The range is 0.6
            // to 0.96, repeating every ten boxes.
            box.Transform.LocalScale = new Vector3(1f, 0.6f + (0.4f * ((i * 37) % 10) / 10f), 1f);
            box.AddComponent<MeshRenderer>().Material = material;
            if (spin)
            {
                box.AddComponent<SpinInPlace>();
            }
        }
    }

    /// <summary>
    /// A street with sky, fog, lamps (point and spot lights with glowing heads), a glass box and weather: a clear day,
    /// a wet night in the rain with stars and a moon, or snow.
    /// </summary>
    public static void BuildStreet(bool night, bool snow)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2.2f, -12f);
        cam.Transform.Rotation = Quat.Euler(6f, 0f, 0f);
        cam.FarClipPlane = 160f;
        cam.FieldOfView = 60f;

        RenderSettings.Fog = true;
        RenderSettings.FogStart = 0.3f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        // Night is tested before snow, so with both flags set the sky, light and weather come from
        // this branch while the ground and trees below still take their snow colours. Register
        // never asks for both.
        if (night)
        {
            RenderSettings.Skybox = new SkyMaterial("Night", new Color(0.01f, 0.02f, 0.06f), new Color(0.08f, 0.09f, 0.15f))
            {
                Ground = new Color(0.03f, 0.03f, 0.04f),
                Disc = new Color(0.9f, 0.9f, 0.8f),
                Stars = true,
                Cloudiness = 0.25f,
            };
            RenderSettings.AmbientLight = new Color(0.08f, 0.09f, 0.13f);
            RenderSettings.FogColor = new Color(0.07f, 0.08f, 0.12f);
            RenderSettings.Wetness = 0.9f;
            RenderSettings.Precipitation = 1f;
            sun.Intensity = 0.15f;
            sun.Color = new Color(0.6f, 0.7f, 1f);
            sun.Transform.Rotation = Quat.Euler(20f, 180f, 0f);
        }
        else
        {
            RenderSettings.Skybox = new SkyMaterial(snow ? "Snow" : "Day", snow ? new Color(0.6f, 0.65f, 0.72f) : new Color(0.2f, 0.42f, 0.85f),
                snow ? new Color(0.85f, 0.87f, 0.9f) : new Color(0.72f, 0.82f, 0.95f))
            {
                Ground = new Color(0.35f, 0.35f, 0.33f),
                Disc = snow ? Color.Clear : new Color(1f, 0.95f, 0.8f),
                Cloudiness = snow ? 0.8f : 0.45f,
            };
            RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.52f);
            // Repeats the second colour given to SkyMaterial above, for snow and for day alike, so
            // distant objects fade into a colour the sky also has; change the two together.
            RenderSettings.FogColor = snow ? new Color(0.85f, 0.87f, 0.9f) : new Color(0.72f, 0.82f, 0.95f);
            RenderSettings.Precipitation = snow ? 1f : 0f;
            RenderSettings.PrecipitationIsSnow = snow;
            sun.Intensity = 1f;
            sun.Transform.Rotation = Quat.Euler(35f, -160f, 0f);
        }

        // Centred at y = -0.05 with a height of 0.1, so the road surface lies at y = 0. It spans x
        // from -4 to 4 and z from -20 to 140, inside the camera's reach of z = -12 + 160 = 148.
        Static("Road", Mesh.Cube, new Vector3(0f, -0.05f, 60f), new Vector3(8f, 0.1f, 160f), new Color(0.2f, 0.2f, 0.22f), 0.35f);
        var groundColor = snow ? new Color(0.92f, 0.94f, 0.97f) : new Color(0.3f, 0.45f, 0.25f);
        Static("Ground left", Mesh.Plane, new Vector3(-44f, -0.1f, 60f), new Vector3(80f, 1f, 160f), groundColor, 0.1f);
        Static("Ground right", Mesh.Plane, new Vector3(44f, -0.1f, 60f), new Vector3(80f, 1f, 160f), groundColor, 0.1f);
        var kerb = new Material("Kerb", new Color(0.6f, 0.6f, 0.58f));
        for (var i = 0; i < 12; i++)
        {
            var z = i * 12f;
            // Steps of 5 modulo 7 visit all the heights from 6 to 12 in a mixed order: 6, 11, 9,
            // 7, 12, 10, 8, then 6 again. Placing the centre at height / 2 keeps every house
            // standing on y = 0.
            var height = 6f + ((i * 5) % 7);
            Static("House L" + i, Mesh.Cube, new Vector3(-9f, height / 2f, z), new Vector3(5f, height, 8f), new Color(0.55f + (0.05f * (i % 3)), 0.45f, 0.4f), 0.1f);
            // Shifted 5 along the street from its left-hand partner, so the gaps between houses do
            // not face each other.
            Static("House R" + i, Mesh.Cube, new Vector3(9f, height / 2f, z + 5f), new Vector3(5f, height, 8f), new Color(0.4f, 0.45f, 0.55f + (0.05f * (i % 3))), 0.1f);
            // A kerb piece is as long as the loop's step of 12, so the pieces join into one strip;
            // changing one number without the other leaves gaps or overlaps.
            StaticWith("Kerb L" + i, Mesh.Cube, new Vector3(-4.2f, 0.1f, z), new Vector3(0.4f, 0.2f, 12f), kerb);
            StaticWith("Kerb R" + i, Mesh.Cube, new Vector3(4.2f, 0.1f, z), new Vector3(0.4f, 0.2f, 12f), kerb);
            // z + 6 is the middle of the gap between this left house, which ends at z + 4, and the
            // next, which begins at z + 8.
            StaticWith("Tree" + i, Mesh.Cone, new Vector3(-5.5f, 1.6f, z + 6f), new Vector3(1.6f, 3.2f, 1.6f), new Material("Tree", snow ? new Color(0.8f, 0.88f, 0.85f) : new Color(0.15f, 0.45f, 0.2f)));
        }

        var lampHead = new Material("Lamp head", new Color(1f, 0.9f, 0.6f)) { EmissionColor = new Color(1.5f, 1.3f, 0.8f) };
        // The glow takes both the emission colour set above and this keyword.
        lampHead.EnableKeyword("_EMISSION");
        var pole = new Material("Pole", new Color(0.25f, 0.25f, 0.27f)) { Smoothness = 0.6f };
        for (var i = 0; i < 6; i++)
        {
            var z = 4f + (i * 16f);
            StaticWith("Pole" + i, Mesh.Cylinder, new Vector3(3.6f, 2.5f, z), new Vector3(0.15f, 5f, 0.15f), pole);
            var head = new GameObject("Lamp head " + i);
            head.Transform.Position = new Vector3(3.6f, 5.1f, z);
            head.Transform.LocalScale = new Vector3(0.5f, 0.3f, 0.5f);
            head.AddComponent<MeshRenderer>().Mesh = Mesh.Sphere;
            head.GetComponent<MeshRenderer>()!.Material = lampHead;
            var light = head.AddComponent<Light>();
            // Even lamps are point lights and odd ones spots, so one street exercises both kinds.
            light.Type = i % 2 == 0 ? LightType.Point : LightType.Spot;
            light.Color = new Color(1f, 0.85f, 0.6f);
            light.Intensity = night ? 2.2f : 0.8f;
            light.Range = 12f;
            light.SpotAngle = 80f;
            // The light shares its GameObject with the sphere, so this turn applies to the lamp
            // head as well: its 0.3 side ends up along Z instead of upright.
            light.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        }

        var van = new GameObject("Van");
        van.Transform.Position = new Vector3(1.6f, 0.9f, 2f);
        van.Transform.LocalScale = new Vector3(2f, 1.7f, 4.6f);
        van.AddComponent<MeshRenderer>().Material = new Material("Van", new Color(0.95f, 0.75f, 0.1f)) { Smoothness = 0.7f };
        van.AddComponent<SpinInPlace>();

        // An engine hum that loops and a horn played over it now and then, for the sound mixer.
        var hum = van.AddComponent<AudioSource>();
        // 110 Hz for one second is 110 whole cycles, so the end of the clip meets its start
        // without a jump when it loops. Another pitch or length should keep hertz times seconds
        // whole.
        hum.Clip = Tone("Engine hum", 110f, 1f, 0.3f);
        hum.Loop = true;
        hum.Volume = 0.5f;
        hum.Play();
        van.AddComponent<HornNowAndThen>().Horn = Tone("Horn", 440f, 0.25f, 0.5f);

        var glass = new GameObject("Glass");
        glass.Transform.Position = new Vector3(-2f, 1.2f, 6f);
        glass.Transform.LocalScale = new Vector3(1.5f, 2.4f, 1.5f);
        glass.AddComponent<MeshRenderer>().Material = new Material("Glass", new Color(0.5f, 0.8f, 1f, 0.35f)) { Smoothness = 0.9f };
    }

    /// <summary>
    /// Three static red boxes in a row; the middle one switches off after five frames. It must vanish at once (its batch
    /// draws its members one by one) and stay gone after the batch is merged again.
    /// </summary>
    public static void BuildStaticSwitch()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, -8f);
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        RenderSettings.Fog = false;
        // One material instance serves all three boxes, so that differing materials are no reason
        // to keep them out of a common batch.
        var material = new Material("Red", new Color(0.9f, 0.1f, 0.1f));
        StaticWith("Left", Mesh.Cube, new Vector3(-3f, 1f, 0f), Vector3.One * 1.5f, material);
        var middle = StaticWith("Middle", Mesh.Cube, new Vector3(0f, 1f, 0f), Vector3.One * 1.5f, material);
        StaticWith("Right", Mesh.Cube, new Vector3(3f, 1f, 0f), Vector3.One * 1.5f, material);
        // The counter sits on an object of its own, which stays active when the middle box is
        // switched off.
        var switcher = new GameObject("Switcher").AddComponent<SwitchOffAfterFrames>();
        switcher.Target = middle;
        switcher.Frames = 5;
    }

    /// <summary>A sine tone of <paramref name="seconds"/> at 22,050 samples per second.</summary>
    public static AudioClip Tone(string name, float hertz, float seconds, float amplitude)
    {
        const int rate = 22050;
        // The cast drops a fraction of a sample: 0.25 seconds is 5512.5 and gives 5512. Zero
        // seconds gives an empty array, and a negative length throws.
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            // The product is already a float when it is divided by rate, so no integer division
            // flattens the wave. At 110 Hz a cycle takes about 200 samples, with the first peak
            // near i = 50.
            samples[i] = amplitude * MathF.Sin(2f * MathF.PI * hertz * i / rate);
        }

        return new AudioClip(name, samples, rate);
    }

    /// <summary>
    /// Makes a new material on each call; objects meant to share one go through StaticWith.
    /// </summary>
    private static GameObject Static(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, float smoothness) =>
        StaticWith(name, mesh, position, scale, new Material(name, color) { Smoothness = smoothness });

    /// <summary>
    /// Marks the renderer static, so this is for objects that stay where they are put. The object
    /// is returned for callers that act on it later, as BuildStaticSwitch does with the middle box.
    /// </summary>
    private static GameObject StaticWith(string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = true;
        return go;
    }

    /// <summary>
    /// Unlike StaticWith, this assigns no mesh and leaves Static alone, so the shape is the one a
    /// new MeshRenderer starts with.
    /// </summary>
    private static void Box(string name, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Material = new Material(name, color) { Smoothness = 0.3f };
    }
}

/// <summary>Sounds the horn once a second, and changes the hum's pitch, so every path of the mixer is used.</summary>
public sealed class HornNowAndThen : Behaviour
{
    /// <summary>
    /// While this is null, Update returns before moving the schedule on. A horn assigned late
    /// therefore sounds on successive frames until the missed seconds are caught up.
    /// </summary>
    public AudioClip? Horn { get; set; }

    private float _next = 0.5f;

    protected override void Update()
    {
        if (Time.GameTime < _next || Horn is null)
        {
            return;
        }

        // Adds to the planned time and not to the current one, so frame delays do not build up: a
        // horn due at 0.5 and played at 0.52 is still followed by one at 1.5.
        _next += 1f;
        var source = GetComponent<AudioSource>();
        if (source is not null)
        {
            source.PlayOneShot(Horn, 0.8f);
            // The pitch belongs to the source that loops the hum, and it flips between 1 and 1.2
            // with each horn.
            source.Pitch = source.Pitch > 1f ? 1f : 1.2f;
        }
    }
}

/// <summary>Switches an object off after a number of frames.</summary>
public sealed class SwitchOffAfterFrames : Behaviour
{
    public GameObject? Target { get; set; }

    public int Frames { get; set; } = 5;

    private int _seen;

    protected override void Update()
    {
        // Testing for equality makes this fire once, on the fifth Update when Frames is 5. A
        // Frames value of 0, or one lowered below the count already reached, is not met, and the
        // target stays on.
        if (++_seen == Frames)
        {
            Target?.SetActive(false);
        }
    }
}

/// <summary>Turns a test box about its vertical axis so each frame has new transforms to draw.</summary>
public sealed class SpinInPlace : Behaviour
{
    /// <summary>
    /// Scaling by the frame's duration keeps the speed independent of frame rate: 0.75 degrees a
    /// frame at 60 frames per second, a full turn in eight seconds.
    /// </summary>
    protected override void Update() => Transform.Rotate(Vector3.UnitY, 45f * Time.DeltaTime);
}
