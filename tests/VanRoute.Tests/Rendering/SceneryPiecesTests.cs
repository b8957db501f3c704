using System.Numerics;
using VanRoute.Rendering;
using Color = VanRoute.Engine.Color;

namespace VanRoute.Tests.Rendering;

public class SceneryPiecesTests
{
    // A flat quad on the ground, two triangles, vertices shared.
    private static void Quad(List<Vector3> pos, List<int> idx, float x, float z, float w, float d)
    {
        var s = pos.Count;
        pos.AddRange([new(x, 0, z), new(x + w, 0, z), new(x + w, 0, z + d), new(x, 0, z + d)]);
        idx.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
    }

    [Fact]
    public void Triangles_go_to_the_piece_of_their_centre_with_their_own_vertices_rounded_faces_apart_and_the_far_version_drops_the_thin_ones()
    {
        var pos = new List<Vector3>();
        var idx = new List<int>();
        Quad(pos, idx, 2, 2, 10, 10);         // a yard in the first cell
        Quad(pos, idx, 2, 20, 10, 0.1f);      // a kerb edge in the first cell: thin
        Quad(pos, idx, 60, 2, 10, 10);        // a yard in the next cell along x
        Quad(pos, idx, -10, 30, 60, 10);      // a road reaching into the next cell, both its triangles centred in the first
        var nrm = pos.Select(_ => Vector3.UnitY).ToList();
        Quad(pos, idx, 20, 2, 4, 4);          // a rounded top in the first cell: its corners lean apart
        nrm.AddRange([Vector3.Normalize(new(-1, 1, 0)), Vector3.Normalize(new(1, 1, 0)), Vector3.Normalize(new(1, 1, 0)), Vector3.Normalize(new(-1, 1, 0))]);
        var col = pos.Select((_, i) => new Color(i / 100f, 0, 0)).ToArray();
        var old = SceneryPieces.PieceSize;
        try
        {
            SceneryPieces.PieceSize = 48f;
            var pieces = SceneryPieces.Split(pos.ToArray(), nrm.ToArray(), col, idx.ToArray());

            Assert.Equal(3, pieces.Count);
            var first = pieces.Single(p => p.Positions.Any(v => v.X == 2));
            var second = pieces.Single(p => p.Positions.Any(v => v.X == 60));
            var rounded = pieces.Single(p => p.Smooth);
            Assert.False(first.Smooth);
            Assert.Equal(4, rounded.Positions.Length);
            Assert.All(rounded.Positions, v => Assert.InRange(v.X, 20, 24));

            // Every triangle drawn once, from the same corners and colours as before the cut.
            static IEnumerable<string> Triangles(IEnumerable<(Vector3[] P, Color[] C, int[] I)> sets) =>
                sets.SelectMany(s => Enumerable.Range(0, s.I.Length / 3).Select(t =>
                    string.Join(";", Enumerable.Range(0, 3).Select(k => $"{s.P[s.I[(t * 3) + k]]}{s.C[s.I[(t * 3) + k]]}"))));
            Assert.Equal(
                Triangles([(pos.ToArray(), col, idx.ToArray())]).Order(),
                Triangles(pieces.Select(p => (p.Positions, p.Colors, p.Indices))).Order());
            // A piece holds only the vertices its own triangles use.
            Assert.Equal(12, first.Positions.Length);
            Assert.Equal(4, second.Positions.Length);
            Assert.All([first, second], p => Assert.All(p.Normals, n => Assert.Equal(Vector3.UnitY, n)));

            // The first cell's far version is the yard and the road, without the kerb edge; the second has nothing thin.
            Assert.NotNull(first.FarIndices);
            Assert.Equal(4, first.FarIndices!.Length / 3);
            Assert.DoesNotContain(first.FarIndices, i => first.Positions[i].Z == 20.1f || first.Positions[i].Z == 20);
            Assert.Null(second.FarIndices);
        }
        finally
        {
            SceneryPieces.PieceSize = old;
        }
    }

    [Fact]
    public void A_piece_lists_its_triangles_cell_by_cell_each_cell_bounding_its_own_in_both_versions()
    {
        // A 60 m square of ground in 5 m quads, with a thin kerb strip along every quad: cells of 20 m hold sixteen
        // quads each, and the far version keeps the quads without their strips.
        var pos = new List<Vector3>();
        var idx = new List<int>();
        for (var x = 0; x < 60; x += 5)
        {
            for (var z = 0; z < 60; z += 5)
            {
                Quad(pos, idx, x, z, 5, 4.9f);
                Quad(pos, idx, x, z + 4.9f, 5, 0.1f);
            }
        }

        var nrm = pos.Select(_ => Vector3.UnitY).ToArray();
        var col = pos.Select(_ => Color.White).ToArray();
        var (oldPiece, oldCell) = (SceneryPieces.PieceSize, SceneryPieces.CellSize);
        try
        {
            SceneryPieces.PieceSize = 80f;
            SceneryPieces.CellSize = 20f;
            var piece = Assert.Single(SceneryPieces.Split(pos.ToArray(), nrm, col, idx.ToArray()));
            Assert.Equal(9, piece.Cells.Length);

            void Check(int[] indices, Func<PieceCell, (int First, int Count)> range, int perCell)
            {
                var next = 0;
                foreach (var cell in piece.Cells)
                {
                    var (first, count) = range(cell);
                    Assert.Equal(next, first);
                    Assert.Equal(perCell, count);
                    next += count;
                    for (var t = first; t < first + count; t++)
                    {
                        var centre = (piece.Positions[indices[t * 3]] + piece.Positions[indices[(t * 3) + 1]] + piece.Positions[indices[(t * 3) + 2]]) / 3f;
                        Assert.Equal(MathF.Floor(cell.Min.X / 20f), MathF.Floor(centre.X / 20f));
                        Assert.Equal(MathF.Floor(cell.Min.Z / 20f), MathF.Floor(centre.Z / 20f));
                        for (var k = 0; k < 3; k++)
                        {
                            var v = piece.Positions[indices[(t * 3) + k]];
                            Assert.Equal(v, Vector3.Clamp(v, cell.Min, cell.Max));
                        }
                    }
                }

                Assert.Equal(indices.Length / 3, next);
            }

            Check(piece.Indices, c => (c.First, c.Count), 64);
            Check(piece.FarIndices!, c => (c.FarFirst, c.FarCount), 32);
        }
        finally
        {
            (SceneryPieces.PieceSize, SceneryPieces.CellSize) = (oldPiece, oldCell);
        }
    }

    [Theory]
    [InlineData(-1f, -1f, 4f, 1f, 1f, 6f, true)]       // ahead, round the axis
    [InlineData(-1f, -1f, -6f, 1f, 1f, -4f, false)]    // behind the eye
    [InlineData(-1f, -1f, -1f, 1f, 1f, 1f, true)]      // round the eye
    [InlineData(20f, -1f, 4f, 22f, 1f, 6f, false)]     // far off to the right at that depth
    [InlineData(-30f, -1f, 4f, 30f, 1f, 6f, true)]     // wider than the view
    [InlineData(-1f, -1f, 200f, 1f, 1f, 210f, false)]  // past the far plane
    public void A_box_is_in_view_unless_it_lies_wholly_outside_one_side(float x0, float y0, float z0, float x1, float y1, float z1, bool inView)
    {
        // The eye at the origin looking down +z, 90 degrees across, from 0.1 to 100 m.
        var view = CameraMath.View(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        var frustum = default(Frustum);
        frustum.Set(view * CameraMath.Perspective(90f, 1f, 0.1f, 100f));
        Assert.Equal(inView, frustum.Box(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }

    [Theory]
    [InlineData(1.6f, 0.12f, true)]   // a window sill
    [InlineData(40f, 0.15f, true)]    // a lane marking seen end on
    [InlineData(1.4f, 1.7f, false)]   // a window
    [InlineData(0.3f, 0.3f, false)]   // a small but square face
    [InlineData(0f, 0f, false)]       // a collapsed triangle
    public void A_triangle_is_thin_when_it_is_narrow_across_its_longest_side(float length, float width, bool thin) =>
        Assert.Equal(thin, SceneryPieces.IsThin(Vector3.Zero, new Vector3(length, 0, 0), new Vector3(length, width, 0)));
}
