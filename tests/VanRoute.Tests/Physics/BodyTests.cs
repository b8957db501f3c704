/*
 * Pushes box-shaped bodies against still boxes and checks where they end up, what velocity is left
 * and how many contacts they report. Most tests build the scene with Box and Body from the base
 * class, call Drive, then compare the body's leading face with the face it should meet. The ranges
 * let a body stop up to 1 cm short of a face or 1 mm inside it. Distances follow from 60 frames to
 * the second, so 180 frames at 10 m/s would cover 30 m if nothing were in the way.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.PhysicsTests;

/// <summary>Bodies: moving by velocity, damping, and being pushed out of what they run into.</summary>
public sealed class BodyTests : PhysicsTest
{
    /// <summary>A wall across the road whose near face is at z = 19.5.</summary>
    private static void Wall() => Box("wall", new Vector3(0, 1, 20), new Vector3(40, 2, 1));

    /// <summary>Drives a body like a controller does: sets its velocity every frame.</summary>
    private void Drive(Rigidbody van, Vector3 velocity, int frames)
    {
        // Velocity is set before each frame, so after the last one it holds what the physics left
        // of it, not what was asked for. The assertions on Velocity depend on that.
        for (var i = 0; i < frames; i++)
        {
            van.Velocity = velocity;
            Frames(1);
        }
    }

    [Fact]
    public void A_van_stops_at_a_wall_and_slides_along_it()
    {
        Wall();
        var van = Body("van", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4));

        // The front starts at z = 2 and has 17.5 m to go, about 105 frames, so the van spends the
        // remaining 75 pressing into the wall.
        Drive(van, new Vector3(0, 0, 10), 180);
        Assert.InRange(van.Position.Z + 2f, 19.49f, 19.5f + 1e-3f);
        Assert.Equal(0f, van.Velocity.Z, 4);
        Assert.Equal(1, van.ContactCount);

        // Steering along the wall while still pressing into it.
        Drive(van, new Vector3(6, 0, 10), 60);
        // One second at 6 m/s gives the full 6 m: the wall takes away only the part of the
        // velocity that points into it.
        Assert.Equal(6f, van.Position.X, 1);
        Assert.InRange(van.Position.Z + 2f, 19.49f, 19.5f + 1e-3f);
        Assert.Equal(new Vector3(6, 0, 0), van.Velocity);

        // Backing away: free again.
        Drive(van, new Vector3(0, 0, -5), 10);
        Assert.Equal(0, van.ContactCount);
        Assert.Equal(-5f, van.Velocity.Z);
    }

    [Fact]
    public void A_turned_van_is_pushed_straight_off_the_wall_face()
    {
        Wall();
        var van = Body("van", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), yaw: 30f);

        Drive(van, new Vector3(0, 0, 10), 180);

        // The van's front corner reaches the wall: cos 30° × 2 + sin 30° × 1 ahead of its centre.
        var reach = (MathF.Cos(MathF.PI / 6f) * 2f) + (MathF.Sin(MathF.PI / 6f) * 1f);
        // The reach is about 1.73 + 0.5 = 2.23 m, which puts the centre near z = 17.27.
        Assert.InRange(van.Position.Z + reach, 19.49f, 19.5f + 1e-3f);
        // No sideways drift and an unchanged yaw show that the push follows the wall's normal, not
        // the van's own axes, and that contact does not turn the body.
        Assert.Equal(0f, van.Position.X, 4);
        Assert.Equal(30f, van.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_van_is_held_in_a_corner_by_two_walls()
    {
        Wall();
        Box("side", new Vector3(5, 1, 10), new Vector3(1, 2, 30));
        var van = Body("van", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4));

        Drive(van, new Vector3(8, 0, 10), 180);

        // The side wall's near face is at x = 4.5 and the van is 1 m wide either side of its
        // centre, so it rests near x = 3.5. Both walls must hold at once; neither push may undo
        // the other.
        Assert.InRange(van.Position.X + 1f, 4.49f, 4.5f + 1e-3f);
        Assert.InRange(van.Position.Z + 2f, 19.49f, 19.5f + 1e-3f);
        Assert.Equal(2, van.ContactCount);
    }

    [Fact]
    public void Kinematic_bodies_are_not_pushed_but_block_dynamic_ones()
    {
        Wall();
        // Placed overlapping the wall on purpose: it covers z = 17.5 to 21.5, and the wall 19.5 to
        // 20.5. A dynamic body would be pushed out.
        var parked = Body("parked", new Vector3(0, 0.5f, 19.5f), new Vector3(2, 1, 4), kinematic: true);
        var car = Body("car", new Vector3(10, 0.5f, 0), new Vector3(2, 1, 4), kinematic: true);
        var van = Body("van", new Vector3(10, 0.5f, 30), new Vector3(2, 1, 4));
        Frames(5);

        Assert.Equal(new Vector3(0, 0.5f, 19.5f), parked.Position);
        Assert.Equal(0, parked.ContactCount);

        Drive(van, new Vector3(0, 0, -10), 180);
        Assert.InRange(van.Position.Z - 2f, 20.49f, 20.5f + 1e-3f); // stopped by the wall's far face
        // Moved directly through its transform to the near side of the wall, since it could not
        // drive through. The car's front is then 6 m ahead.
        van.Transform.Position = new Vector3(10, 0.5f, 10);
        Drive(van, new Vector3(0, 0, -10), 120);
        Assert.InRange(van.Position.Z - 2f, 1.99f, 2f + 1e-3f); // stopped by the kinematic car's front
        Assert.Equal(new Vector3(10, 0.5f, 0), car.Position);
    }

    [Fact]
    public void A_body_passes_through_solids_outside_its_contact_mask()
    {
        Wall();
        Box("stop line", new Vector3(0, 1, 10), new Vector3(40, 2, 1), layer: 12);
        var van = Body("van", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4));
        // Every layer bit except 12. With that bit set the van would stop at the marker's near
        // face, z = 9.5.
        van.ContactMask = ~(1 << 12);

        Drive(van, new Vector3(0, 0, 10), 180);

        // Through the marker, stopped by the wall.
        Assert.InRange(van.Position.Z + 2f, 19.49f, 19.5f + 1e-3f);
        Assert.Equal(1, van.ContactCount);
    }

    [Fact]
    public void Velocity_damping_and_gravity()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var coasting = Body("coasting", new Vector3(0, 5, 0), Vector3.One);
        coasting.Velocity = new Vector3(3, 0, 0);
        var braked = Body("braked", new Vector3(10, 5, 0), Vector3.One);
        braked.Velocity = new Vector3(3, 0, 0);
        braked.LinearDamping = 10f;
        var falling = Body("falling", new Vector3(20, 5, 0), Vector3.One);
        falling.UseGravity = true;

        Frames(120);

        // 120 frames are 2 s, so 3 m/s gives 6 m. The unchanged height shows that a body without
        // UseGravity does not fall.
        Assert.Equal(6f, coasting.Position.X, 3);
        Assert.Equal(5f, coasting.Position.Y);
        Assert.True(braked.Velocity.Length() < 0.01f);
        // Damping of 10 per second lets a body travel about speed over damping, 3 / 10 = 0.3 m,
        // before it stops.
        Assert.InRange(braked.Position.X, 10.25f, 10.31f);
        // The ground's top is at y = 0, so a 1 m cube rests with its centre at 0.5. Its contact
        // has to cancel gravity for the velocity to stay near zero.
        Assert.Equal(0.5f, falling.Position.Y, 2);
        Assert.Equal(0f, falling.Velocity.Y, 3);
        Assert.Equal(1, falling.ContactCount);
    }
}
