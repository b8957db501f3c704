/*
 * Checks ray casts against boxes placed at known spots, so that each expected distance can be
 * worked out by hand from a box's centre and half size. A test builds its scene, often with
 * ThreeInARow, then casts through Physics.Raycast when it needs distance or normal, or through the
 * inherited HitName when the name is enough. The later tests change the scene between casts, and
 * where they call Frames matters: a query made without it must see the change at once, while one
 * made after it relies on the step. GroupedHitName repeats a cast through the grouped call, so
 * that both query paths are held to the same answer.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.PhysicsTests;

/// <summary>Ray casts: nearest hit, layer masks, shapes, distance limits, and which colliders take part.</summary>
public sealed class RaycastTests : PhysicsTest
{
    private static readonly Vector3 Forward = Vector3.UnitZ;

    /// <summary>Three 2 m boxes straight ahead on layers 8, 9 and 10, front faces at 9, 19 and 29 m.</summary>
    private static void ThreeInARow()
    {
        // The front face is the centre less half the size: 10 - 1 = 9. Tests here rely on these
        // names, layers and distances, so moving a box changes their expected values.
        Box("near", new Vector3(0, 0, 10), new Vector3(2), layer: 8);
        Box("middle", new Vector3(0, 0, 20), new Vector3(2), layer: 9);
        Box("far", new Vector3(0, 0, 30), new Vector3(2), layer: 10);
    }

    /// <summary>
    /// Masks are bit sets of layers, so (1 &lt;&lt; 9) | (1 &lt;&lt; 10) passes over "near" on
    /// layer 8 and reaches "middle" at 19 m. Layer 11 holds no box and mask 0 selects no layer;
    /// both must miss.
    /// </summary>
    [Theory]
    [InlineData(LayerMask.Everything, "near", 9f)]
    [InlineData((1 << 9) | (1 << 10), "middle", 19f)]
    [InlineData(1 << 10, "far", 29f)]
    [InlineData((1 << 8) | (1 << 10), "near", 9f)]
    [InlineData(1 << 11, null, 0f)]
    [InlineData(0, null, 0f)]
    public void The_nearest_hit_on_the_layers_of_the_mask_is_reported(int mask, string? expected, float distance)
    {
        ThreeInARow();

        var found = Physics.Raycast(Vector3.Zero, Forward, out var hit, 100f, mask);

        Assert.Equal(expected, found ? hit.GameObject.Name : null);
        // Rows that expect null skip these checks, so their distance of 0 is never compared.
        if (found)
        {
            Assert.Equal(distance, hit.Distance, 4);
            Assert.True(Vector3.Distance(new Vector3(0, 0, distance), hit.Point) < 1e-4f);
            Assert.Equal(-Vector3.UnitZ, hit.Normal);
        }
    }

    [Fact]
    public void The_result_does_not_depend_on_the_order_colliders_were_made_in()
    {
        // Made farthest first, so a cast that kept the first collider it met would answer "far".
        // The second ray starts behind the row at z = 40 and looks back, which makes "far" the
        // nearest.
        Box("far", new Vector3(0, 0, 30), new Vector3(2));
        Box("middle", new Vector3(0, 0, 20), new Vector3(2));
        Box("near", new Vector3(0, 0, 10), new Vector3(2));

        Assert.Equal("near", HitName(Vector3.Zero, Forward));
        Assert.Equal("far", HitName(new Vector3(0, 0, 40), -Forward));
    }

    /// <summary>
    /// The limit is inclusive: the face at 9 m is hit with a limit of exactly 9 and missed with
    /// 8.99.
    /// </summary>
    [Theory]
    [InlineData(8.99f, null)]
    [InlineData(9f, "near")]
    [InlineData(18f, "near")]
    [InlineData(float.PositiveInfinity, "near")]
    public void Max_distance_is_honoured(float maxDistance, string? expected)
    {
        ThreeInARow();
        Assert.Equal(expected, HitName(Vector3.Zero, Forward, maxDistance));
    }

    [Fact]
    public void The_direction_need_not_be_unit_length_and_a_zero_direction_hits_nothing()
    {
        ThreeInARow();

        // Distance stays in metres whatever the direction's length: with a direction 5 long the
        // answer is still 9, not 9 / 5 = 1.8.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 5), out var hit, 100f));
        Assert.Equal(9f, hit.Distance, 4);
        // A zero direction and a negative limit both count as a plain miss, even with boxes
        // straight ahead.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _, 100f));
        Assert.False(Physics.Raycast(Vector3.Zero, Forward, out _, -1f));
    }

    [Fact]
    public void A_ray_starting_inside_a_box_hits_it_at_distance_zero()
    {
        ThreeInARow();

        // The start lies inside "middle", which spans z 19 to 21 and x -1 to 1. No face is crossed
        // on the way in, so the normal expected is the ray's direction reversed.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 0, 20), Forward, out var hit, 100f));

        Assert.Equal("middle", hit.GameObject.Name);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(-Forward, hit.Normal);
    }

    [Fact]
    public void Rotated_and_scaled_boxes_are_hit_on_their_true_faces()
    {
        // A 2 m cube turned 45° right: the ray 0.5 m right of its centre meets the face looking right-and-back.
        Box("turned", new Vector3(0, 0, 10), new Vector3(2), yaw: 45f);

        // A 1 m cube stretched to 4 m along Z, and a 1 m cube under a parent scaled 3 times.
        var stretched = Box("stretched", new Vector3(10, 0, 10), Vector3.One);
        // Scaled after the collider was added, so the cast has to use the current scale: half of 4
        // m is 2, which puts the front face at 10 - 2 = 8.
        stretched.Transform.LocalScale = new Vector3(1, 1, 4);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(20, 0, 10);
        parent.Transform.LocalScale = new Vector3(3);
        Box("child", Vector3.Zero, Vector3.One, parent: parent.Transform);

        Assert.True(Physics.Raycast(new Vector3(0.5f, 0, 0), Forward, out var hit, 100f));
        Assert.Equal("turned", hit.GameObject.Name);
        // The face lies 1 m from the centre along a normal of (0.7071, 0, -0.7071). At x = 0.5
        // that gives 10 - (1 - 0.3536) / 0.7071, about 9.086.
        Assert.Equal(10f - ((1f - (0.5f * MathF.Sqrt(0.5f))) / MathF.Sqrt(0.5f)), hit.Distance, 3);
        Assert.Equal(0.7071f, hit.Normal.X, 3);
        Assert.Equal(-0.7071f, hit.Normal.Z, 3);

        // Past the turned cube's corner: a miss, though the ray crosses its world bounds.
        Assert.Null(HitName(new Vector3(0, 0, 7.5f), new Vector3(1, 0, 1), 100f));

        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Forward, out hit, 100f));
        Assert.Equal(("stretched", 8f), (hit.GameObject.Name, MathF.Round(hit.Distance, 4)));
        Assert.True(Physics.Raycast(new Vector3(20, 0, 0), Forward, out hit, 100f));
        Assert.Equal(("child", 8.5f), (hit.GameObject.Name, MathF.Round(hit.Distance, 4)));
        // The child is 3 m wide in the world, so it reaches x = 21.5 and its top is at y = 1.5,
        // 3.5 m below the start. With the parent's scale ignored it would end at x = 20.5 and this
        // ray would miss.
        Assert.True(Physics.Raycast(new Vector3(21.4f, 5, 10), -Vector3.UnitY, out hit, 100f));
        Assert.Equal(("child", 3.5f), (hit.GameObject.Name, MathF.Round(hit.Distance, 4)));
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Triggers_are_skipped_unless_asked_for()
    {
        ThreeInARow();
        Box("zone", new Vector3(0, 0, 5), new Vector3(4), trigger: true);

        Assert.Equal("near", HitName(Vector3.Zero, Forward, 100f));
        Assert.Equal("zone", HitName(Vector3.Zero, Forward, 100f, triggers: true));
        // Only "zone" is on layer 0, so a mask that names its layer still does not bring a trigger
        // in.
        Assert.False(Physics.Raycast(Vector3.Zero, Forward, 100f, 1 << 0));
    }

    [Fact]
    public void The_ignore_raycast_layer_is_left_out_by_default()
    {
        Box("ghost", new Vector3(0, 0, 5), new Vector3(2), layer: 2);
        ThreeInARow();

        Assert.Equal("near", HitName(Vector3.Zero, Forward));
        Assert.Equal("ghost", HitName(Vector3.Zero, Forward, mask: LayerMask.Everything));
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_not_hit()
    {
        ThreeInARow();
        var parent = new GameObject("block");
        Box("blocker", new Vector3(0, 0, 5), new Vector3(2), parent: parent.Transform);
        Assert.Equal("blocker", HitName(Vector3.Zero, Forward));

        parent.SetActive(false);
        Assert.Equal("near", HitName(Vector3.Zero, Forward));
        parent.SetActive(true);
        Assert.Equal("blocker", HitName(Vector3.Zero, Forward));

        var near = GameObject.Find("near")!.GetComponent<BoxCollider>()!;
        // Hides "blocker" again, leaving "near" as the first box on the ray before its own
        // collider is switched off.
        parent.SetActive(false);
        near.Enabled = false;
        Assert.Equal("middle", HitName(Vector3.Zero, Forward));
        near.Enabled = true;
        Assert.Equal("near", HitName(Vector3.Zero, Forward));

        GameObject.Destroy(near.GameObject);
        Assert.Equal("near", HitName(Vector3.Zero, Forward)); // destroyed at the end of the frame
        Frames(1);
        Assert.Equal("middle", HitName(Vector3.Zero, Forward));

        // Destroys only the collider, not its object, and this too is checked after a frame has
        // run.
        GameObject.Destroy(GameObject.Find("middle")!.GetComponent<BoxCollider>());
        Frames(1);
        Assert.Equal("far", HitName(Vector3.Zero, Forward));
        // The two left are "far" and "blocker", which still counts although its parent is
        // inactive.
        Assert.Equal(2, World.Physics.ColliderCount);
    }

    [Fact]
    public void A_layer_change_is_seen_by_the_next_query()
    {
        ThreeInARow();
        // Both kinds of query run before the layer changes, so anything they keep about the old
        // layer is already in place.
        Assert.Equal("near", HitName(Vector3.Zero, Forward, mask: 1 << 8));
        Assert.Equal("near", GroupedHitName(1 << 8)); // binned with its first layer
        GameObject.Find("near")!.Layer = 9;

        Assert.Equal("near", HitName(Vector3.Zero, Forward, mask: 1 << 9));
        // "near" has left layer 8 and "middle" is on 9, so only "far" matches.
        Assert.Equal("far", HitName(Vector3.Zero, Forward, mask: (1 << 8) | (1 << 10)));
        Assert.Equal("near", GroupedHitName(1 << 9));
        Assert.Equal("far", GroupedHitName((1 << 8) | (1 << 10)));
    }

    /// <summary>The ray along +z from the origin, 100 m, cast with a second one beside it in one grouped call.</summary>
    private static string? GroupedHitName(int mask)
    {
        // The second ray runs at x = 5, clear of boxes that span x -1 to 1, so a result written to
        // the wrong slot would show.
        Span<Vector3> origins = [Vector3.Zero, new Vector3(5, 0, 0)];
        Span<Vector3> directions = [Forward, Forward];
        Span<float> lengths = [100f, 100f];
        var hits = new RaycastHit[2];
        Span<bool> hit = stackalloc bool[2];
        Physics.RaycastEach(origins, directions, lengths, hits, hit, mask);
        return hit[0] ? hits[0].GameObject.Name : null;
    }

    [Fact]
    public void Moved_colliders_are_found_where_they_are_now()
    {
        var wall = Box("wall", new Vector3(0, 0, 10), new Vector3(2));
        Assert.Equal("wall", HitName(Vector3.Zero, Forward));

        // Moved right after its first query, before any step.
        wall.Transform.Position = new Vector3(40, 0, 10);
        Assert.Null(HitName(Vector3.Zero, Forward));
        Assert.Equal("wall", HitName(new Vector3(40, 0, 0), Forward));

        // Moved after steps: seen after the next one.
        Frames(1);
        wall.Transform.Position = new Vector3(-40, 0, 10);
        Frames(1);
        Assert.Equal("wall", HitName(new Vector3(-40, 0, 0), Forward));
        Assert.Null(HitName(new Vector3(40, 0, 0), Forward));

        // A traffic car driven 0.4 m a frame (24 m/s) is found where it is now, even right after it crossed into a new cell.
        var car = Body("car", new Vector3(4, 0, 50), new Vector3(2, 1.5f, 4), kinematic: true);
        for (var i = 0; i < 15; i++)
        {
            // The step comes before the move, so the casts below see a position that no step has
            // processed yet.
            Frames(1);
            car.MovePosition(car.Position + new Vector3(0.4f, 0, 0));
            // The car is 2 m wide, so its leading side is 1 m past its centre; the two rays pass 5
            // cm inside and outside it.
            var front = car.Position.X + 1f;
            Assert.Equal("car", HitName(new Vector3(front - 0.05f, 0, 0), Forward, 100f, mask: ~0));
            Assert.Null(HitName(new Vector3(front + 0.05f, 0, 0), Forward, 100f, mask: ~0));
        }

        // Teleported far away: found there from the next step on.
        car.MovePosition(new Vector3(100, 0, 50));
        Frames(1);
        Assert.Equal("car", HitName(new Vector3(100, 0, 0), Forward));
        Assert.Null(HitName(new Vector3(6, 0, 0), Forward, 100f, mask: ~0));

        // Resizing a box is seen too.
        car.GetComponent<BoxCollider>()!.Size = new Vector3(2, 1.5f, 40);
        // Cast with no step after the resize: half of 40 m is 20, so the front face is at 50 - 20
        // = 30.
        Assert.True(Physics.Raycast(new Vector3(100, 0, 0), Forward, out var hit, 100f));
        Assert.Equal(30f, hit.Distance, 3);
    }
}
