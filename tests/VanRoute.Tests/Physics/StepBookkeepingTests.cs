using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.PhysicsTests;

/// <summary>
/// The step only looks at still colliders when something they hang from moved, keeps bodies' colliders in
/// roomy cells, and keeps the trigger flag with each cell entry: none of that may hide a change.
/// </summary>
public sealed class StepBookkeepingTests : PhysicsTest
{
    private static readonly Vector3 Forward = Vector3.UnitZ;

    public StepBookkeepingTests() => TriggerTests.TriggerLog.Lines.Clear();

    private static List<string> Lines => TriggerTests.TriggerLog.Lines;

    [Fact]
    public void Still_colliders_moved_through_an_ancestor_are_found_where_they_are_after_the_next_step()
    {
        var town = new GameObject("town");
        var block = new GameObject("block", town.Transform);
        Box("wall", new Vector3(0, 0, 10), new Vector3(2), parent: block.Transform);
        Frames(3);
        Assert.Equal("wall", HitName(Vector3.Zero, Forward));

        // The parent moves.
        block.Transform.LocalPosition = new Vector3(30, 0, 0);
        Frames(1);
        Assert.Equal("wall", HitName(new Vector3(30, 0, 0), Forward));
        Assert.Null(HitName(Vector3.Zero, Forward));

        // The grandparent moves, after many quiet steps.
        Frames(10);
        town.Transform.Position = new Vector3(0, 0, 100);
        Frames(1);
        Assert.Equal("wall", HitName(new Vector3(30, 0, 95), Forward, 20f));
        Assert.Null(HitName(new Vector3(30, 0, 0), Forward, 20f));

        // Re-hung under an object that was never watched, which then moves.
        var crane = new GameObject("crane");
        Frames(1);
        block.Transform.SetParent(crane.Transform, keepWorldPose: false);
        Frames(1);
        crane.Transform.Position = new Vector3(-50, 0, 0);
        Frames(1);
        Assert.Equal("wall", HitName(new Vector3(-20, 0, 0), Forward, 20f));
    }

    public static TheoryData<string> BodyMoves => new()
    {
        "its own transform",
        "its parent",
        "its grandparent",
        "the body's object, the collider hanging under it",
        "a spin of its parent",
    };

    [Theory]
    [MemberData(nameof(BodyMoves))]
    public void A_body_standing_still_for_a_while_is_found_where_it_is_after_the_next_step_however_it_was_moved(string moved)
    {
        var zone = Box("Mid", new Vector3(30, 0, 10), new Vector3(4), trigger: true);
        zone.GameObject.AddComponent<TriggerTests.TriggerLog>();
        var town = new GameObject("town");
        var rig = new GameObject("rig", town.Transform);
        var spin = new AxleSpin();
        GameObject carrier;
        if (moved == "the body's object, the collider hanging under it")
        {
            var body = new GameObject("van", rig.Transform);
            body.AddComponent<Rigidbody>().IsKinematic = true;
            carrier = Box("crate", Vector3.Zero, new Vector3(2), parent: body.Transform).GameObject;
        }
        else
        {
            carrier = Box("crate", Vector3.Zero, new Vector3(2), parent: rig.Transform).GameObject;
            carrier.AddComponent<Rigidbody>().IsKinematic = true;
        }

        carrier.Transform.Position = new Vector3(0, 0, 10);
        Frames(3);
        Assert.Equal("crate", HitName(Vector3.Zero, Forward, 20f));

        // Quiet steps while other things move, then the move.
        Frames(20);
        switch (moved)
        {
            case "its own transform": carrier.Transform.Position = new Vector3(30, 0, 10); break;
            case "its parent": rig.Transform.LocalPosition = new Vector3(30, 0, 0); break;
            case "its grandparent": town.Transform.Position = new Vector3(30, 0, 0); break;
            case "the body's object, the collider hanging under it": carrier.Transform.Parent!.LocalPosition = new Vector3(30, 0, 0); break;
            case "a spin of its parent":
                // Half a turn about x swings the crate from 10 m ahead of the rig to 10 m behind it, into the zone.
                rig.Transform.LocalPosition = new Vector3(30, 0, 20);
                Frames(20);
                Lines.Clear();
                rig.Transform.SpinWith(spin);
                spin.Turn(180f);
                break;
        }

        Frames(1);
        Assert.Equal("crate", HitName(new Vector3(30, 0, 0), Forward, 20f));
        Assert.Null(HitName(Vector3.Zero, Forward, 20f));
        Assert.Equal(["Mid+crate"], Lines);
    }

    [Theory]
    [InlineData(false, false)] // a wheel under the car: its turn moves no collider
    [InlineData(true, true)] // the car itself turned by the spin: its box turns with it
    public void A_spin_sends_the_step_back_to_every_body_only_when_it_turns_a_collider(bool spinTheCar, bool everyBody)
    {
        var car = Body("car", new Vector3(0, 0, 10), new Vector3(2), kinematic: true);
        var wheel = new GameObject("wheel", car.Transform);
        var spin = new AxleSpin();
        (spinTheCar ? car.Transform : wheel.Transform).SpinWith(spin);
        Frames(2);

        spin.Turn(30f);
        Frames(1);
        Assert.Equal(everyBody, World.Physics.LastStepSweptEveryBody);
    }

    [Fact]
    public void A_still_collider_hung_under_an_existing_body_enters_triggers_with_it()
    {
        var zone = Box("Mid", new Vector3(0, 0, 10), new Vector3(4), trigger: true);
        zone.GameObject.AddComponent<TriggerTests.TriggerLog>();
        var crate = Box("crate", new Vector3(0, 0, 10), new Vector3(1));
        var van = Body("van", new Vector3(50, 0, 50), new Vector3(2), kinematic: true);
        Frames(3);

        // A still collider does not trigger; once it rides on the body it does, and leaves with it.
        Assert.Empty(Lines);
        crate.Transform.SetParent(van.Transform, keepWorldPose: true);
        Frames(1);
        Assert.Equal(["Mid+crate"], Lines);
        van.MovePosition(new Vector3(80, 0, 50));
        Frames(1);
        Assert.Equal(["Mid+crate", "Mid-crate"], Lines);
    }

    [Fact]
    public void A_collider_turned_into_a_trigger_and_back_is_seen_as_such_by_rays_and_the_trigger_pass()
    {
        var gate = Box("gate", new Vector3(0, 0, 10), new Vector3(4));
        gate.GameObject.AddComponent<TriggerTests.TriggerLog>();
        Body("van", new Vector3(0, 0, 10), new Vector3(1), kinematic: true);
        Frames(2);
        Assert.Equal("gate", HitName(Vector3.Zero, Forward));
        Assert.Empty(Lines);

        // Rays from outside and inside the van's box see the gate only as a trigger.
        gate.IsTrigger = true;
        Assert.Null(HitName(new Vector3(0, 0, 20), -Forward, 9f));
        Assert.Equal("gate", HitName(new Vector3(0, 0, 20), -Forward, 9f, triggers: true));
        Frames(1);
        Assert.Equal(["gate+van"], Lines);

        gate.IsTrigger = false;
        Assert.Equal("gate", HitName(new Vector3(0, 0, 20), -Forward, 9f));
        Frames(1);
        Assert.Equal(["gate+van", "gate-van"], Lines);
    }

    [Fact]
    public void A_creeping_body_is_found_at_its_front_every_frame()
    {
        // Slow moves are absorbed by the room the car is binned with; speeding up must not outrun it.
        var car = Body("car", new Vector3(0, 0, 50), new Vector3(2, 1.5f, 4), kinematic: true);
        var speeds = new[] { 0.01f, 0.05f, 0.2f, 0.6f, 1.5f, 0.02f };
        foreach (var speed in speeds)
        {
            for (var i = 0; i < 20; i++)
            {
                Frames(1);
                car.MovePosition(car.Position + new Vector3(speed, 0, 0));
                var front = car.Position.X + 1f;
                Assert.Equal("car", HitName(new Vector3(front - 0.02f, 0, 0), Forward, 100f, mask: ~0));
                Assert.Null(HitName(new Vector3(front + 0.02f, 0, 0), Forward, 100f, mask: ~0));
            }
        }
    }
}
