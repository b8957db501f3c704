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

    public static readonly string[] Names = [Axes, Boxes];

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
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            var x = (i % side) - (side / 2f);
            var z = (i / side) - (side / 2f);
            var box = new GameObject("Box " + i);
            box.Transform.Position = new Vector3(x * 1.6f, 0.5f + (0.3f * MathF.Sin(i)), z * 1.6f);
            box.Transform.Rotation = Quat.Euler(0f, i * 7f, 0f);
            box.Transform.LocalScale = new Vector3(1f, 0.6f + (0.4f * ((i * 37) % 10) / 10f), 1f);
            box.AddComponent<MeshRenderer>().Material = material;
            if (spin)
            {
                box.AddComponent<SpinInPlace>();
            }
        }
    }

    private static void Box(string name, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Material = new Material(name, color) { Smoothness = 0.3f };
    }
}

/// <summary>Turns a test box about its vertical axis so each frame has new transforms to draw.</summary>
public sealed class SpinInPlace : Behaviour
{
    protected override void Update() => Transform.Rotate(Vector3.UnitY, 45f * Time.DeltaTime);
}
