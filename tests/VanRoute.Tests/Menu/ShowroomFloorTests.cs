using System.Numerics;
using VanRoute.Engine;
using VanRoute.Scenes.Art;
using VanRoute.Scenes.Menu;

namespace VanRoute.Tests.Menu;

/// <summary>The showroom floor leaves out the part under the turntable, and only that.</summary>
public sealed class ShowroomFloorTests
{
    [Fact]
    public void The_floor_leaves_out_only_what_the_turntable_stands_on_whichever_way_it_turns()
    {
        const float half = 40f;
        var builder = new MeshBuilder("floor");
        MainMenuScene.AddFloor(builder, half, Color.White, Color.Black);
        var mesh = builder.ToMesh();

        // The turntable's base is a 24-sided prism 4.6 m round that turns: only its inner circle is always covered.
        var covered = 4.6f * MathF.Cos(MathF.PI / 24f);

        // Every corner inside the square's edge (the hole's, a grid line's cut end) lies within that circle.
        foreach (var v in mesh.Vertices)
        {
            Assert.InRange(MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z)), 0f, half + 1e-4f);
            if (MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z)) < half - 1e-3f)
            {
                Assert.True(new Vector2(v.X, v.Z).Length() <= covered, $"a corner at {v} is outside what the turntable covers");
            }
        }

        // And the floor is whole but for the hole: the square less the sixteen-sided hole.
        var area = 0f;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            if (a.Y == 0f)
            {
                area += Vector3.Cross(mesh.Vertices[mesh.Indices[i + 1]] - a, mesh.Vertices[mesh.Indices[i + 2]] - a).Length() / 2f;
            }
        }

        var hole = 8f * MainMenuScene.FloorHole * MainMenuScene.FloorHole * MathF.Sin(MathF.Tau / 16f);
        Assert.Equal((4f * half * half) - hole, area, 0.5f);
    }
}
