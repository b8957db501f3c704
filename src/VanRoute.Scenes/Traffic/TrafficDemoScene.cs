using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Art;

namespace VanRoute.Scenes.Traffic;

/// <summary>Settings of the traffic demonstration town.</summary>
public sealed record TrafficDemoOptions
{
    /// <summary>Blocks from south to north.</summary>
    public int Rows { get; init; } = 3;

    /// <summary>Blocks from west to east.</summary>
    public int Columns { get; init; } = 3;

    public float BlockSize { get; init; } = 60f;

    /// <summary>
    /// Width of a two-lane road, kerb to kerb. Lanes 5 m apart keep the noses of buses and lorries, which swing
    /// out on corners, and the cars' side rays clear of the lane beside them.
    /// </summary>
    public float RoadWidth { get; init; } = 10f;

    /// <summary>A loop on the outer lanes of the ring road as well as one round every block.</summary>
    public bool RingRoad { get; init; } = true;

    /// <summary>
    /// Loops round every other block only, like the black squares of a chessboard. Loops round neighbouring blocks
    /// turn in neighbouring corners of the same crossing, where each car's rays reach across the other's lane, and
    /// four of them lock one another; loops on diagonal corners never see each other.
    /// </summary>
    public bool AlternateBlocks { get; init; } = true;

    /// <summary>Traffic lights at every crossing inside the grid.</summary>
    public bool Lights { get; init; } = true;

    /// <summary>Roads, pavements, buildings, a camera and the sun; off for headless runs that need only the traffic.</summary>
    public bool Scenery { get; init; } = true;

    /// <summary>Dark sky and, through the traffic cars' class-wide night mode, headlights on.</summary>
    public bool Night { get; init; }

    /// <summary>How the cars go in; its parent is ignored (the demo makes its own root).</summary>
    public TrafficOptions Traffic { get; init; } = new() { CarCount = 40 };
}

/// <summary>What the demonstration town is made of.</summary>
public sealed class TrafficDemo
{
    public required GameObject Root { get; init; }

    public required TrafficNetwork Network { get; init; }

    public required TrafficSet Traffic { get; init; }

    /// <summary>Metres from one road's centre line to the next.</summary>
    public required float Pitch { get; init; }
}

/// <summary>
/// An open grid of two-lane roads with traffic: one loop round every block (kerb lane, right turns) and one on the
/// ring road's outer lanes (left turns), so that no two loops cross; lights at the crossings, the north-south and
/// east-west approaches in two phase groups. For tests, benchmarks and the window; it registers nothing.
/// </summary>
public static class TrafficDemoScene
{
    /// <summary>A scene builder with the default demonstration settings, for <c>SceneManager.Register</c>.</summary>
    public static void Build(Scene scene) => Build(new TrafficDemoOptions());

    public static TrafficDemo Build(TrafficDemoOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var pitch = options.BlockSize + options.RoadWidth;
        var root = new GameObject("Traffic_Demo");
        var network = GridNetwork(options.Rows, options.Columns, options.BlockSize, options.RoadWidth, options.RingRoad, options.Lights, options.AlternateBlocks);
        if (options.Scenery)
        {
            BuildScenery(root.Transform, options, pitch);
        }

        if (options.Night)
        {
            RenderSettings.AmbientLight = new Color(0.07f, 0.08f, 0.12f);
            Traffic_Car_Controller.SetGlobalNightMode(true);
        }

        var traffic = TrafficBuilder.Build(network, options.Traffic with { Parent = root.Transform });
        return new TrafficDemo { Root = root, Network = network, Traffic = traffic, Pitch = pitch };
    }

    /// <summary>
    /// The lanes and junctions of a grid of <paramref name="rows"/> by <paramref name="columns"/> blocks; road centre
    /// lines at multiples of block size + road width on X and Z, starting at 0.
    /// </summary>
    public static TrafficNetwork GridNetwork(int rows, int columns, float blockSize = 60f, float roadWidth = 10f, bool ringRoad = true, bool lights = true, bool alternateBlocks = true)
    {
        var pitch = blockSize + roadWidth;
        var lane = roadWidth * 0.25f;
        var network = new TrafficNetwork();
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                if (alternateBlocks && ((i + j) & 1) == 1)
                {
                    continue;
                }

                var pts = TrafficPaths.ClockwiseRectangle((i * pitch) + lane, (j * pitch) + lane, ((i + 1) * pitch) - lane, ((j + 1) * pitch) - lane, 0f, 8f);
                network.Lanes.Add(new TrafficLane($"Block_{i}_{j}", pts));
            }
        }

        if (ringRoad && rows > 0 && columns > 0)
        {
            var pts = TrafficPaths.CounterClockwiseRectangle(-lane, -lane, (columns * pitch) + lane, (rows * pitch) + lane, 0f, 10f);
            network.Lanes.Add(new TrafficLane("Ring", pts));
        }

        if (lights)
        {
            for (var m = 1; m < rows; m++)
            {
                for (var k = 1; k < columns; k++)
                {
                    network.Junctions.Add(TrafficJunction.FourWay($"Junction_{k}_{m}", new Vector3(k * pitch, 0f, m * pitch), roadWidth));
                }
            }

            // The crossing roads run half a cycle apart.
            network.PhaseGroups[1] = new TrafficPhaseGroup(StartDelay: 6.5f);
        }

        return network;
    }

    private static void BuildScenery(Transform root, TrafficDemoOptions o, float pitch)
    {
        var w = o.RoadWidth;
        var extentX = o.Columns * pitch;
        var extentZ = o.Rows * pitch;
        var centre = new Vector3(extentX * 0.5f, 0f, extentZ * 0.5f);

        var cameraObj = new GameObject("Main Camera", root);
        var cam = cameraObj.AddComponent(new Camera());
        cam.FarClipPlane = 2000f;
        cam.FieldOfView = 55f;
        cam.BackgroundColor = o.Night ? new Color(0.02f, 0.03f, 0.06f) : new Color(0.45f, 0.62f, 0.85f);
        var span = MathF.Max(extentX, extentZ);
        cameraObj.Transform.Position = centre + new Vector3(0f, span * 0.55f, -span * 0.6f);
        cameraObj.Transform.LookAt(centre);

        var sun = new GameObject("Sun", root).AddComponent(new Light());
        sun.Type = LightType.Directional;
        sun.Intensity = o.Night ? 0.08f : 1.1f;
        sun.Color = o.Night ? new Color(0.5f, 0.6f, 0.9f) : new Color(1f, 0.96f, 0.88f);
        sun.Transform.Rotation = Quat.Euler(50f, 30f, 0f);

        var white = new Material("Demo_Scenery", Color.White) { Smoothness = 0.1f };
        var grass = new Material("Demo_Grass", new Color(0.28f, 0.45f, 0.24f));
        var ground = new GameObject("Ground", root);
        ground.Transform.Position = centre + new Vector3(0f, -0.03f, 0f);
        ground.Transform.LocalScale = new Vector3(span + 400f, 1f, span + 400f);
        var gr = ground.AddComponent(new MeshRenderer());
        gr.Mesh = Mesh.Plane;
        gr.Material = grass;
        gr.Static = true;

        var asphalt = new Color(0.16f, 0.16f, 0.17f);
        var pavement = new Color(0.62f, 0.61f, 0.58f);
        var marking = new Color(0.92f, 0.92f, 0.88f);
        var random = new Random(o.Traffic.Seed);
        var mb = new MeshBuilder("Demo_Town");
        var chunk = 0;
        mb.AddFlat(-w * 0.5f, -w * 0.5f, extentX + (w * 0.5f), extentZ + (w * 0.5f), 0f, asphalt);
        for (var j = 0; j < o.Rows; j++)
        {
            for (var i = 0; i < o.Columns; i++)
            {
                var minX = (i * pitch) + (w * 0.5f);
                var minZ = (j * pitch) + (w * 0.5f);
                var size = o.BlockSize;
                mb.AddBox(new Vector3(minX + (size * 0.5f), 0.075f, minZ + (size * 0.5f)), new Vector3(size, 0.15f, size), pavement);

                // A few buildings set back from the kerb.
                var lots = 2;
                var lot = (size - 10f) / lots;
                for (var a = 0; a < lots; a++)
                {
                    for (var b = 0; b < lots; b++)
                    {
                        var h = 6f + (float)(random.NextDouble() * 22.0);
                        var tint = 0.45f + (float)(random.NextDouble() * 0.4);
                        var colour = new Color(tint, tint * (0.9f + (float)(random.NextDouble() * 0.1)), tint * 0.85f);
                        var cx = minX + 5f + (lot * (a + 0.5f));
                        var cz = minZ + 5f + (lot * (b + 0.5f));
                        mb.AddBox(new Vector3(cx, 0.15f + (h * 0.5f), cz), new Vector3(lot - 4f, h, lot - 4f), colour);
                    }
                }

                if (mb.VertexCount > 50000)
                {
                    mb.ToObject($"Demo_Town_{chunk++}", root, white);
                    mb = new MeshBuilder("Demo_Town");
                }
            }
        }

        // Dashed centre lines between the crossings.
        for (var k = 0; k <= o.Columns; k++)
        {
            for (var m = 0; m < o.Rows; m++)
            {
                Dashes(mb, new Vector3(k * pitch, 0.01f, (m * pitch) + (w * 0.5f)), new Vector3(k * pitch, 0.01f, ((m + 1) * pitch) - (w * 0.5f)), marking);
            }
        }

        for (var m = 0; m <= o.Rows; m++)
        {
            for (var k = 0; k < o.Columns; k++)
            {
                Dashes(mb, new Vector3((k * pitch) + (w * 0.5f), 0.01f, m * pitch), new Vector3(((k + 1) * pitch) - (w * 0.5f), 0.01f, m * pitch), marking);
            }
        }

        mb.ToObject($"Demo_Town_{chunk}", root, white);
    }

    private static void Dashes(MeshBuilder mb, Vector3 from, Vector3 to, Color colour)
    {
        var len = Vector3.Distance(from, to);
        var dir = (to - from) / len;
        for (var s = 1.5f; s + 3f < len; s += 6f)
        {
            mb.AddStrip(from + (dir * s), from + (dir * (s + 3f)), 0.15f, from.Y, colour);
        }
    }
}
