/*
 * Checks that culling does not lose a lamp that lights something: a box, a sphere or a screen area
 * may be given a lamp in vain, within limits, but not miss one that matters. Reaches works out the
 * light at a single point, and the random tests sample points of a shape and hold that answer
 * against FrameLighting or LitArea. OneLamp turns a row of the Lamps table into the packed vectors
 * that both sides read, so they judge the same lamp. The other tests use fixed scenes, such as a
 * headlight with ground behind it.
 */
using System.Numerics;
using VanRoute.Rendering;

namespace VanRoute.Tests.Rendering;

public class LampChoiceTests
{
    // How much of a lamp reaches a point, as the lit programs work it out (above zero: some light arrives).
    internal static float Reaches(Vector4 posRange, Vector4 color, Vector4 spot, Vector3 p)
    {
        var d = new Vector3(posRange.X, posRange.Y, posRange.Z) - p;
        // Squared distance as a share of the squared range: at half the range x2 is 0.25 and the
        // falloff below is 0.75 * 0.75 = 0.5625. It is 1 exactly at the range, where the light
        // ends.
        var x2 = d.LengthSquared() / (posRange.W * posRange.W);
        if (x2 >= 1f)
        {
            // Out of range gives -1 and outside the cone gives 0, so callers have to test for
            // above zero.
            return -1f;
        }

        var att = (1f - x2) * (1f - x2);
        if (color.W > 0.5f)
        {
            // The floor under the square root keeps a point at the lamp itself from dividing by
            // zero.
            var toLamp = d / MathF.Sqrt(MathF.Max(d.LengthSquared(), 1e-8f));
            var outer = spot.W;
            // The cone fades between two cosines: spot.W is that of the half angle, and full
            // strength starts a quarter of the way from there to 1. For a 60 degree spot, outer is
            // 0.866 and inner 0.8995, about 26 degrees off the axis.
            var inner = outer + ((1f - outer) * 0.25f);
            var t = Math.Clamp((Vector3.Dot(-toLamp, new Vector3(spot.X, spot.Y, spot.Z)) - outer) / (inner - outer), 0f, 1f);
            // Smoothstep from 0 at the outer edge to 1 at the inner one: t = 0.25 gives 0.0625 *
            // 2.5 = 0.15625.
            att *= t * t * (3f - (2f * t));
        }

        return att;
    }

    private static FrameLighting OneLamp(Vector3 pos, float range, Vector3 forward, float? spotAngle, out Vector4 posRange, out Vector4 color, out Vector4 spot)
    {
        posRange = new Vector4(pos, range);
        // W marks the kind of lamp. Reaches skips the cone when it is 0, so the 90 degrees that
        // stand in for a missing angle on the next line do not affect its answer for a point
        // light.
        color = new Vector4(1f, 1f, 1f, spotAngle is null ? 0f : 1f);
        // Dividing by 360 instead of 180 halves the full angle on the way to radians: 62 degrees
        // becomes cos 31, about 0.857. The direction must have unit length, because Reaches uses
        // its dot product as a cosine.
        spot = new Vector4(Vector3.Normalize(forward), MathF.Cos((spotAngle ?? 90f) * MathF.PI / 360f));
        var l = new FrameLighting();
        // The sole candidate, which is why ReachesSphere is asked about index 0 and ChosenCount is
        // compared with 1.
        l.AddCandidate(posRange, color, spot, FrameLighting.Reach(posRange, spotAngle is not null, spot), 0f);
        return l;
    }

    /// <summary>
    /// Directions here need not have unit length, since they are normalised before use. The last
    /// row's half angle of 89.5 degrees makes its cone almost a half space.
    /// </summary>
    public static TheoryData<float?, float, float, float, float> Lamps => new()
    {
        // spot angle (null: a point light), range, forward x, y, z
        { null, 12f, 0f, -1f, 0f },
        { 62f, 38f, 0f, -0.12f, 1f },    // a van's headlight
        { 70f, 22f, 0.3f, -0.14f, -1f }, // a car's
        { 115f, 17f, 0f, -1f, 0f },      // a street lamp
        { 20f, 45f, 1f, 0f, 0f },
        { 90f, 10f, 0f, 0f, 1f },
        { 179f, 15f, 0f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Lamps))]
    public void Every_box_a_lamp_lights_any_point_of_gets_that_lamp(float? spotAngle, float range, float fx, float fy, float fz)
    {
        var l = OneLamp(new Vector3(1f, 5f, -2f), range, new Vector3(fx, fy, fz), spotAngle, out var posRange, out var color, out var spot);
        // A fixed seed repeats the same boxes on each run, so a failure can be reproduced.
        var rng = new Random(5);
        var lit = 0;
        var chosen = 0;
        for (var b = 0; b < 3000; b++)
        {
            var min = new Vector3(rng.NextSingle() * 100f - 50f, rng.NextSingle() * 40f - 20f, rng.NextSingle() * 100f - 50f);
            var max = min + new Vector3(rng.NextSingle() * 12f, rng.NextSingle() * 8f, rng.NextSingle() * 12f);
            var reached = false;
            for (var s = 0; s < 200 && !reached; s++)
            {
                // Lerp with one random number would keep the points on the box's diagonal; Y and Z
                // get draws of their own to fill the box.
                var p = Vector3.Lerp(min, max, rng.NextSingle()) with { Y = min.Y + ((max.Y - min.Y) * rng.NextSingle()), Z = min.Z + ((max.Z - min.Z) * rng.NextSingle()) };
                reached = Reaches(posRange, color, spot, p) > 0f;
            }

            l.ChooseFor(min, max);
            lit += reached ? 1 : 0;
            chosen += l.ChosenCount;
            // Nothing is asserted the other way round: 200 samples can miss a small lit corner, so
            // a chosen lamp without a lit sample proves nothing.
            if (reached)
            {
                Assert.Equal(1, l.ChosenCount);
            }
        }

        // These bounds stop an empty pass: with hardly a lit box the check above would seldom run,
        // and choosing the lamp for every box would satisfy it.
        Assert.True(lit > 20, $"only {lit} boxes lit: the table does not test the lamp");
        Assert.True(chosen < 3000, "every box got the lamp");
    }

    [Theory]
    [MemberData(nameof(Lamps))]
    public void A_copy_any_point_of_which_a_lamp_lights_is_reached_by_it(float? spotAngle, float range, float fx, float fy, float fz)
    {
        var l = OneLamp(new Vector3(1f, 5f, -2f), range, new Vector3(fx, fy, fz), spotAngle, out var posRange, out var color, out var spot);
        var rng = new Random(11);
        var lit = 0;
        var reached = 0;
        for (var b = 0; b < 3000; b++)
        {
            // Every other sphere near the beam's axis, where the edge of a narrow cone is.
            var jitter = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            // Even spheres are centred up to 1.2 ranges from the lamp on each axis, so some lie
            // beyond its light. Odd ones sit up to one range along the beam, shifted by at most
            // 0.3 ranges on each axis.
            var centre = b % 2 == 0
                ? new Vector3(1f, 5f, -2f) + (jitter * 2.4f * range)
                : new Vector3(1f, 5f, -2f) + (Vector3.Normalize(new Vector3(fx, fy, fz)) * (rng.NextSingle() * range)) + (jitter * 0.6f * range);
            var radius = rng.NextSingle() * 4f;
            var any = false;
            for (var s = 0; s < 200 && !any; s++)
            {
                var offset = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 2f;
                // Draws outside the unit ball are thrown away, which spreads the rest evenly
                // through the sphere; about half of them remain (pi / 6 of the cube).
                if (offset.LengthSquared() <= 1f)
                {
                    any = Reaches(posRange, color, spot, centre + (offset * radius)) > 0f;
                }
            }

            var says = l.ReachesSphere(0, centre, radius);
            lit += any ? 1 : 0;
            reached += says ? 1 : 0;
            Assert.True(says || !any, $"a lit sphere at {centre}, radius {radius}, is said to be out of reach");
        }

        Assert.True(lit > 50, $"only {lit} spheres lit: the table does not test the lamp");
        Assert.True(reached < 3000, "every sphere is reached");
    }

    [Theory]
    [InlineData(0f, 0.5f, -3f, false)]    // behind the headlight, well inside its range
    [InlineData(15f, 0.5f, 2f, false)]    // beside it, off the beam
    [InlineData(0f, 0.5f, 20f, true)]     // down the road ahead
    [InlineData(0f, 0.5f, 37f, true)]     // near the end of the beam
    public void A_narrow_beam_reaches_only_what_is_ahead_of_it(float x, float y, float z, bool expected)
    {
        var l = OneLamp(new Vector3(0f, 0.95f, 0f), 38f, new Vector3(0f, -0.12f, 1f), 62f, out _, out _, out _);
        // The box is 2 m wide and deep and 1 m high, so the last row spans z 36 to 38 and its near
        // face is still inside the 38 m range.
        l.ChooseFor(new Vector3(x - 1f, y - 0.5f, z - 1f), new Vector3(x + 1f, y + 0.5f, z + 1f));
        Assert.Equal(expected, l.ChosenCount == 1);
    }

    // A draw that a spot reaches beside point lights must get the program with the cone, or the spot would light all round.
    [Theory]
    [InlineData(-10f, true)]   // only the point light reaches it
    [InlineData(14f, false)]   // the point light and the street lamp
    [InlineData(30f, false)]   // only the street lamp
    public void Only_a_draw_that_point_lights_alone_reach_is_drawn_without_the_cone(float x, bool pointsOnly)
    {
        // Along x the point light's range covers -18 to 18 and the street lamp's 8 to 42, so the
        // boxes at -10, 14 and 30 lie in the first alone, in both, and in the second alone.
        var l = new FrameLighting();
        var point = new Vector4(0f, 5f, 0f, 18f);
        var street = new Vector4(25f, 5f, 0f, 17f);
        var cone = new Vector4(0f, -1f, 0f, MathF.Cos(115f * MathF.PI / 360f));
        l.AddCandidate(point, new Vector4(1f, 1f, 1f, 0f), new Vector4(0f, -1f, 0f, 0f), FrameLighting.Reach(point, false, default), 0f);
        l.AddCandidate(street, new Vector4(1f, 1f, 1f, 1f), cone, FrameLighting.Reach(street, true, cone), 1f);
        l.ChooseFor(new Vector3(x - 1f, 0f, -1f), new Vector3(x + 1f, 1f, 1f));
        // Checked first, so that the points-only answer below is about at least one lamp.
        Assert.True(l.ChosenCount > 0);
        Assert.Equal(pointsOnly, l.ChosenPointsOnly());
        Assert.Equal(pointsOnly ? 3 : 4, LitShader.LampSlots(3, l.ChosenPointsOnly()));
    }

    // A chase camera a few metres behind and above a lamp at the origin, looking down the +Z road.
    private static readonly Vector3 Eye = new(0f, 3f, -7f);
    private static readonly Vector3 Forward = Vector3.Normalize(new Vector3(0f, -0.25f, 1f));
    private const int Width = 1280;
    private const int Height = 720;

    private static Matrix4x4 ViewProjection()
    {
        // World up crossed with forward gives +X as right, and the second product tilts up until
        // it is square to forward. That one needs no normalising, as its inputs are perpendicular
        // unit vectors.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forward));
        var up = Vector3.Cross(Forward, right);
        return CameraMath.View(Eye, right, up, Forward) * CameraMath.Perspective(60f, Width / (float)Height, 0.3f, 500f);
    }

    [Theory]
    [MemberData(nameof(Lamps))]
    public void Every_pixel_a_lamp_lights_lies_in_its_screen_area(float? spotAngle, float range, float fx, float fy, float fz)
    {
        OneLamp(new Vector3(1f, 1f, 30f), range, new Vector3(fx, fy, fz), spotAngle, out var posRange, out var color, out var spot);
        var vp = ViewProjection();
        var area = new LitArea();
        var rng = new Random(9);
        var seen = 0;
        for (var b = 0; b < 400; b++)
        {
            // Boxes round the lamp's reach, from a few metres to most of it across.
            Vector3 Near() => new Vector3(posRange.X, posRange.Y, posRange.Z) + (new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 2f * range);
            var a = Near();
            var c = Near();
            // The random corners come in no order; taking Min and Max per axis makes a proper box
            // of them.
            var min = Vector3.Min(a, c);
            var max = Vector3.Max(a, c);
            var rect = area.Pixels(min, max, posRange, spotAngle is not null, spot, vp, Eye, Forward, 0.3f, Width, Height);
            var whole = area.Pixels(min, max, vp, Eye, Forward, 0.3f, Width, Height);
            for (var s = 0; s < 300; s++)
            {
                var p = new Vector3(
                    min.X + ((max.X - min.X) * rng.NextSingle()), min.Y + ((max.Y - min.Y) * rng.NextSingle()), min.Z + ((max.Z - min.Z) * rng.NextSingle()));
                var clip = Vector4.Transform(new Vector4(p, 1f), vp);
                // Points before the 0.3 m near plane or off the screen have no pixel to check.
                // They must go before the division by W, which would mirror points behind the eye
                // onto the screen.
                if (clip.W < 0.3f || MathF.Abs(clip.X) > clip.W || MathF.Abs(clip.Y) > clip.W)
                {
                    continue;
                }

                // Clip coordinates from -1 to 1 become pixels from 0: X / W = 0.5 lands at 0.75 *
                // 1280 = 960. Y is not flipped, so rows grow with clip Y.
                var px = ((clip.X / clip.W * 0.5f) + 0.5f) * Width;
                var py = ((clip.Y / clip.W * 0.5f) + 0.5f) * Height;
                Assert.True(px >= whole.X0 && px <= whole.X1 && py >= whole.Y0 && py <= whole.Y1, $"box {min}..{max}: {p} at ({px}, {py}) is outside {whole}");
                if (Reaches(posRange, color, spot, p) > 0f)
                {
                    seen++;
                    Assert.True(px >= rect.X0 && px <= rect.X1 && py >= rect.Y0 && py <= rect.Y1, $"box {min}..{max}: lit {p} at ({px}, {py}) is outside {rect}");
                }
            }
        }

        Assert.True(seen > 100, $"only {seen} lit points seen: the table does not test the lamp");
    }

    [Fact]
    public void A_headlight_lights_none_of_the_road_behind_it_and_only_part_of_the_road_ahead()
    {
        var lamp = new Vector4(0f, 0.95f, 0f, 38f);
        var spot = new Vector4(Vector3.Normalize(new Vector3(0f, -0.12f, 1f)), MathF.Cos(31f * MathF.PI / 180f));
        var area = new LitArea();
        var vp = ViewProjection();
        // Some of this ground is on screen, as the eye stands at z = -7 looking ahead, so the
        // empty area is due to the lamp and not to the view.
        var behind = area.Pixels(new Vector3(-6f, 0f, -40f), new Vector3(6f, 0.05f, -0.5f), lamp, true, spot, vp, Eye, Forward, 0.3f, Width, Height);
        Assert.True(behind.IsEmpty, $"{behind}");
        var road = new Vector3[] { new(-6f, 0f, -40f), new(6f, 0.05f, 200f) };
        var ahead = area.Pixels(road[0], road[1], lamp, true, spot, vp, Eye, Forward, 0.3f, Width, Height);
        var whole = area.Pixels(road[0], road[1], vp, Eye, Forward, 0.3f, Width, Height);
        Assert.False(ahead.IsEmpty);
        // The road runs on to z = 200 while the light ends at 38, so the lit part must take less
        // than half of the road's pixels.
        Assert.True(ahead.Area * 2 < whole.Area, $"lit {ahead} of {whole}");
    }
}
