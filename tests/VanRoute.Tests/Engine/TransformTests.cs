/*
 * Checks how transforms turn local poses into world poses and back, and how Quat converts between
 * Euler angles and quaternions. The tests build small hierarchies, write a pose on one side (local
 * or world, parent or child) and read it on the other. Results are floats, so they are compared
 * through Near and SameRotation, each with a tolerance. Expected values are worked out by hand
 * from scale first, then rotation, then translation.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.Engine;

/// <summary>World poses through a hierarchy, Euler angles and aiming, in the game's axes (Y up, +Z forward, +X right).</summary>
public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Uses the straight-line distance between the vectors. For Euler angles this compares plain
    /// numbers, so 359.999 and 0 count as far apart although they mean nearly the same turn.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations, so two different sets of Euler angles that
    /// describe one rotation still match.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(Quat.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Quat.Angle(expected, actual)} degrees apart)");

    [Fact]
    public void A_child_follows_its_parent_pose()
    {
        var parent = new GameObject("bus").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("door", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalEulerAngles = new Vector3(0, 45, 0);

        // The local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by the 90 degree yaw to (2, 0,
        // 0), and moved by (1, 2, 3) to (3, 2, 3).
        Near(new Vector3(3, 2, 3), child.Position);
        Near(new Vector3(0, 135, 0), child.EulerAngles, 1e-3f);
        Near(Vector3.Normalize(new Vector3(1, 0, -1)), child.Forward);
        Near(new Vector3(3, 2, 3), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(3, 2, 3)));

        // Moving the parent moves the child, whose world pose was read before.
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quat.Euler(0, 0, 0);
        // With the parent's turn gone but its scale still 2, the child's local offset becomes (0,
        // 0, 2) from the new parent position.
        Near(new Vector3(10, 0, 2), child.Position);
        Near(new Vector3(0, 45, 0), child.EulerAngles, 1e-3f);

        // World setters go through the parent.
        child.Position = new Vector3(10, 4, 0);
        child.Rotation = Quat.Euler(0, 90, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        Near(new Vector3(0, 90, 0), child.LocalEulerAngles, 1e-3f);
        Near(new Vector3(1, 0, 0), child.Forward);
    }

    [Fact]
    public void Grandchildren_follow_a_change_high_up_the_chain()
    {
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid", root).Transform;
        var leaf = new GameObject("leaf", mid).Transform;
        mid.LocalPosition = new Vector3(0, 0, 5);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        // Reading the world position here matters: a pose worked out before the root turns must
        // not be returned afterwards.
        Near(new Vector3(1, 0, 5), leaf.Position);
        var version = leaf.Version;

        root.LocalEulerAngles = new Vector3(0, 180, 0);

        Near(new Vector3(-1, 0, -5), leaf.Position);
        // Only the root was written, yet the leaf's version must change as well, so that code
        // comparing versions notices a move inherited from two levels up.
        Assert.NotEqual(version, leaf.Version);
        Near(new Vector3(0, 0, -1), leaf.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_either_the_world_or_the_local_pose(bool keepWorldPose)
    {
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        var item = new GameObject("item").Transform;
        item.Position = new Vector3(5, 1, 2);
        item.EulerAngles = new Vector3(10, 0, 0);

        item.SetParent(a, keepWorldPose);

        if (keepWorldPose)
        {
            Near(new Vector3(5, 1, 2), item.Position);
            SameRotation(Quat.Euler(10, 0, 0), item.Rotation);
        }
        else
        {
            Near(new Vector3(5, 1, 2), item.LocalPosition);
            // The kept local (5, 1, 2) is turned by the parent's 90 degree yaw to (2, 1, -5), and
            // adding the parent's (5, 0, 0) gives (7, 1, -5).
            Near(new Vector3(7, 1, -5), item.Position);
        }

        Assert.Same(a, item.Parent);
        // The scene's root list holds objects without a parent, so it has to follow SetParent in
        // both directions: out when a parent is given, back in on null.
        Assert.DoesNotContain(item.GameObject, World.ActiveScene.RootObjects);
        item.SetParent(null);
        Assert.Contains(item.GameObject, World.ActiveScene.RootObjects);
        // A transform can't be its own parent; the chain of parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Euler_angles_follow_the_games_axes()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0)));   // positive yaw turns right
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0)));  // positive pitch looks down
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Quat.Euler(0, 0, 90)));   // positive roll lifts the right side
        // Z first, then X, then Y.
        var composed = Quaternion.Concatenate(Quaternion.Concatenate(Quat.Euler(0, 0, 30), Quat.Euler(20, 0, 0)), Quat.Euler(0, 40, 0));
        // Quaternion.Concatenate applies its first argument first, so the composed value rolls by
        // 30, pitches by 20 and then yaws by 40, and Euler(20, 40, 30) must equal it.
        SameRotation(composed, Quat.Euler(20, 40, 30));
    }

    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { 350, 45, 0 }, { 0, 270, 0 }, { 0, 180, 0 }, { 0, 0, 180 },
        { 45, 300, 15 }, { 80, 10, 350 }, { 280, 120, 200 },
        // Outside the canonical ranges: the same rotation comes back under other angles.
        { -30, -45, -60 }, { 100, 0, 0 }, { 0, 400, 0 },
        // Straight up or down: yaw and roll blend; the rotation must still survive.
        { 90, 30, 0 }, { 270, 0, 0 }, { 90, 30, 40 }, { -90, 15, 5 },
        // Close to straight up or down, where an early switch to the blended form would lose the roll.
        { 89.8f, 30, 40 }, { 270.3f, 200, 10 }, { 88.5f, 0, 90 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);

        SameRotation(q, Quat.Euler(e));
        // Each angle comes back from 0 up to just below 360, so a full turn must be given as 0 and
        // a negative angle as its positive equal.
        Assert.All([e.X, e.Y, e.Z], a => Assert.InRange(a, 0f, 360f - 1e-4f));
        // Only here do the angles themselves have to come back. A pitch of 100, for example, is
        // the same rotation as pitch 80 with yaw and roll of 180, and within a degree of straight
        // up or down only the rotation is compared.
        var canonical = (x is >= 0 and < 89 || x is > 271 and < 360) && y is >= 0 and < 360 && z is >= 0 and < 360;
        if (canonical)
        {
            Near(new Vector3(x, y, z), e, 2e-3f);
        }

        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        SameRotation(q, Quat.Euler(t.LocalEulerAngles));
    }

    public static TheoryData<Vector3, Vector3, Vector3> Aims => new()
    {
        // From, target, expected forward.
        { Vector3.Zero, new Vector3(10, 0, 0), Vector3.UnitX },
        { Vector3.Zero, new Vector3(0, 0, -3), -Vector3.UnitZ },
        { new Vector3(1, 1, 1), new Vector3(2, 2, 1), Vector3.Normalize(new Vector3(1, 1, 0)) },
        { Vector3.Zero, new Vector3(0, 5, 0), Vector3.UnitY },
        { Vector3.Zero, new Vector3(0, -5, 0), -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void LookAt_points_forward_at_the_target_and_keeps_up_upright(Vector3 from, Vector3 target, Vector3 forward)
    {
        // The turned parent makes LookAt convert its world rotation into a local one; under an
        // unturned parent a missing conversion would go unnoticed.
        var parent = new GameObject("rig").Transform;
        parent.Position = new Vector3(0, 0, 0);
        parent.EulerAngles = new Vector3(0, 33, 0);
        var cam = new GameObject("cam", parent).Transform;
        cam.Position = from;

        cam.LookAt(target);

        Near(forward, cam.Forward);
        Near(from, cam.Position);
        // Looking straight up or down makes the aim parallel to world up, where a cross product of
        // the two is zero and normalizing it would give NaN.
        Assert.False(float.IsNaN(cam.Rotation.W));
        // Vertical aims are left out because the camera's up is then horizontal. For the others,
        // up must point upwards and right must stay level, which means no roll.
        if (MathF.Abs(forward.Y) < 0.99f)
        {
            Assert.True(cam.Up.Y > 0f);
            Assert.True(MathF.Abs(cam.Right.Y) < 1e-4f);
        }
    }

    [Fact]
    public void LookAt_its_own_position_changes_nothing()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 20, 0);

        // The direction to the target has zero length, so there is nothing to aim along and the
        // old rotation has to stay.
        t.LookAt(t.Position);

        Near(new Vector3(0, 20, 0), t.EulerAngles, 1e-3f);
    }

    [Fact]
    public void Rotating_in_world_space_under_a_turned_parent_turns_about_the_world_axis()
    {
        var parent = new GameObject("p").Transform;
        parent.EulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c", parent).Transform;

        child.Rotate(Vector3.UnitY, 90, worldSpace: true);
        // The child starts with the parent's roll of 90 as its world rotation, and the world turn
        // is applied after it.
        var expected = Quaternion.Concatenate(Quat.Euler(0, 0, 90), Quat.Euler(0, 90, 0));
        SameRotation(expected, child.Rotation);

        // Undoes the first turn, so the second starts from the parent's roll alone. Without
        // worldSpace the order is reversed: the child's own turn first, then the parent's.
        child.LocalRotation = Quaternion.Identity;
        child.Rotate(Vector3.UnitY, 90);
        SameRotation(Quaternion.Concatenate(Quat.Euler(0, 90, 0), parent.Rotation), child.Rotation);
    }
}
