using System.Numerics;
using VanRoute.Engine;
using VanRoute.Rendering;
using VanRoute.Tests.EndToEnd;
using RL = Raylib_cs;

namespace VanRoute.Tests.Rendering;

/// <summary>
/// How the scene renderer draws a faded thing: over what stands behind it, never hiding it; and that the programs it
/// makes on first use compile.
/// </summary>
[Collection("Engine")]
public sealed class FadedDrawTests(FadedDrawTests.SmallWindow window) : IClassFixture<FadedDrawTests.SmallWindow>
{
    /// <summary>One small window and renderer for all the cases (a window opened again in the same process may come up without its programs).</summary>
    public sealed class SmallWindow : IDisposable
    {
        private SceneRenderer? _renderer;

        internal SceneRenderer Renderer
        {
            get
            {
                if (_renderer is null)
                {
                    RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
                    RL.Raylib.InitWindow(64, 64, "faded draw");
                    _renderer = new SceneRenderer { AntiAliasingChoice = AntiAliasingChoice.Off };
                }

                return _renderer;
            }
        }

        public void Dispose()
        {
            if (_renderer is not null)
            {
                _renderer.Dispose();
                RL.Raylib.CloseWindow();
            }
        }
    }

    // A red post in front of a blue wall, seen head-on in a small window: solid, it hides the wall; faded, the wall
    // shows through it in the share the fade leaves, whether the post is a small thing of the scenery or a moving
    // one; and a faded post behind the wall stays hidden.
    [WindowTheory]
    [InlineData(1f, false, 5f, 255, 0)]
    [InlineData(0.3f, false, 5f, 77, 178)]
    [InlineData(0.3f, true, 5f, 77, 178)]
    [InlineData(0.5f, true, 5f, 128, 128)]
    [InlineData(0.3f, true, 15f, 0, 255)]
    public void A_faded_thing_is_drawn_over_the_solid_things_behind_it(float fade, bool small, float postZ, int red, int blue)
    {
        var world = Fresh.World();
        MeshRenderer? post = null;
        world.Build(() =>
        {
            new GameObject("Camera").AddComponent<Camera>().BackgroundColor = Color.Black;
            Box("Wall", new Vector3(0f, 0f, 10f), new Vector3(40f, 40f, 1f), new Color(0f, 0f, 1f));
            post = Box("Post", new Vector3(0f, 0f, postZ), new Vector3(2f, 40f, 1f), new Color(1f, 0f, 0f));
            post.Static = small;
            post.FadesInView = small;
        });
        post!.Fade = fade;

        var centre = DrawCentre(world);
        Assert.InRange(centre.R, red - 6, red + 6);
        Assert.InRange(centre.B, blue - 6, blue + 6);
        Assert.True(centre.G < 6, $"green {centre.G}");
    }

    // A see-through pane that is part of the merged scenery (half-clear red glass before the blue wall) is drawn with
    // the transparent things; it used to be chosen and then dropped with the moving things' list, leaving the wall
    // alone on the screen.
    [WindowFact]
    public void A_see_through_part_of_the_merged_scenery_is_drawn_over_what_stands_behind_it()
    {
        var world = Fresh.World();
        world.Build(() =>
        {
            new GameObject("Camera").AddComponent<Camera>().BackgroundColor = Color.Black;
            Box("Wall", new Vector3(0f, 0f, 10f), new Vector3(40f, 40f, 1f), new Color(0f, 0f, 1f));
            Box("Glass", new Vector3(0f, 0f, 5f), new Vector3(40f, 40f, 1f), new Color(1f, 0f, 0f, 0.5f));
        });

        var centre = DrawCentre(world);
        Assert.InRange(centre.R, 122, 134);
        Assert.InRange(centre.B, 122, 134);
    }

    private RL.Color DrawCentre(World world)
    {
        var renderer = window.Renderer;
        renderer.ListenForSceneLoads();
        RL.Color centre = default;
        for (var frame = 0; frame < 2; frame++)
        {
            RL.Raylib.BeginDrawing();
            renderer.Draw(world, 64, 64);
            RL.Rlgl.DrawRenderBatchActive();
            var image = RL.Raylib.LoadImageFromScreen();
            centre = RL.Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
            RL.Raylib.UnloadImage(image);
            RL.Raylib.EndDrawing();
        }

        return centre;
    }

    // The programs made only when a scene first needs them (the sky with each set of its parts, the lamp loops of each
    // length, with and without the cone), so that one that no longer compiles is not first found at night in the storm. Made in the same window.
    [WindowFact]
    public void Every_sky_and_lamp_program_compiles_and_links()
    {
        var renderer = window.Renderer;
        for (var features = SkyFeatures.None; features <= SkyFeatures.All; features++)
        {
            renderer.WarmUpSky(features);
        }

        foreach (var (slots, points) in new[] { (0, false), (2, false), (4, false), (ShaderSources.MaxLights, false), (3, true), (ShaderSources.MaxLights, true) })
        {
            using var lit = new LitProgram(ShaderSources.Lit(ShaderSources.LitVertex, slots, points), ShaderSources.Lit(ShaderSources.LitFragment, slots, points));
            using var merged = new LitProgram(ShaderSources.Lit(ShaderSources.MergedVertex, slots, points), ShaderSources.Lit(ShaderSources.MergedFragment, slots, points));
        }
    }

    private static MeshRenderer Box(string name, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material(name, color) { Unlit = true };
        r.Static = true;
        return r;
    }
}
