/*
 * Places boxes and bodies in a physics world, steps it, and compares the text lines that logging
 * behaviours write when trigger events reach them. Most cases use Stop and Van, whose TriggerLog
 * components append to one static list, so line order is also the order of the calls. The last
 * case runs Drive twice on the same scripted street, once per lookup mode, and compares the
 * frame-stamped lines of FrameLog. Both lists are static and outlive a test, so they must be
 * cleared before a scene starts logging: the constructor clears one, Drive the other.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.PhysicsTests;

/// <summary>Trigger volumes: enter once, silence while inside, exit on leaving or when a side goes away.</summary>
public sealed class TriggerTests : PhysicsTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so this empties the
    /// static list before each one.
    /// </summary>
    public TriggerTests() => TriggerLog.Lines.Clear();

    private static List<string> Lines => TriggerLog.Lines;

    /// <summary>A 4 m stop volume tagged "Mid" at z = 10 (from 8 to 12), with a log.</summary>
    private static BoxCollider Stop()
    {
        var zone = Box("Mid", new Vector3(0, 0, 10), new Vector3(4), trigger: true);
        zone.GameObject.Tag = "Mid";
        zone.GameObject.AddComponent<TriggerLog>();
        return zone;
    }

    /// <summary>
    /// The box is 2 on a side, so it reaches 1 either side of the position; the tests add or
    /// subtract that 1 to get the front or rear face.
    /// </summary>
    private static Rigidbody Van(Vector3 position, bool kinematic = false)
    {
        var van = Body("van", position, new Vector3(2), kinematic);
        van.GameObject.Tag = "Player";
        van.GameObject.AddComponent<TriggerLog>();
        return van;
    }

    [Fact]
    public void A_van_driving_through_a_stop_enters_once_stays_silent_and_exits_once_on_both_sides()
    {
        Stop();
        var van = Van(Vector3.Zero);
        van.Velocity = new Vector3(0, 0, 6);

        // Stops at the first step that logs anything, so the position read below is the one at the
        // moment of entry.
        Assert.True(World.StepUntil(() => Lines.Count > 0, 120, Step));
        Assert.Equal(["van+Mid", "Mid+van"], Lines);
        // The front face, at Z + 1, must have just passed the near side at 8. The 0.2 of slack is
        // a thirtieth of a second of travel at speed 6.
        Assert.InRange(van.Position.Z + 1f, 8f, 8.2f);

        // From first touch to clearing the far side the van covers 6 (front at 8 to rear at 12), a
        // second at speed 6; these frames have to end before that for the count to stay at 2.
        Frames(30);
        Assert.Equal(2, Lines.Count);

        Assert.True(World.StepUntil(() => Lines.Count > 2, 120, Step));
        Assert.Equal(["van+Mid", "Mid+van", "van-Mid", "Mid-van"], Lines);
        // Leaving is judged by the rear face, at Z - 1, passing the far side at 12, not by the
        // centre.
        Assert.InRange(van.Position.Z - 1f, 12f, 12.2f);
        Frames(30);
        Assert.Equal(4, Lines.Count);
        Assert.Equal(0, World.Physics.TriggerPairCount);
    }

    /// <summary>
    /// A side whose own collider is switched off hears nothing, though its object and log may live
    /// on. Destroying just the van's body leaves both boxes and logs in place, so both sides hear
    /// the exit, the van first.
    /// </summary>
    public static TheoryData<string, string[]> GoingAway => new()
    {
        // What happens to a van standing in a stop, and the exit lines that follow (only the live side hears).
        { "van deactivated", ["Mid-van"] },
        { "stop deactivated", ["van-Mid"] },
        { "stop collider disabled", ["van-Mid"] },
        { "van collider disabled", ["Mid-van"] },
        { "stop destroyed", ["van-Mid"] },
        { "van destroyed", ["Mid-van"] },
        { "van collider destroyed", ["Mid-van"] },
        { "van body destroyed", ["van-Mid", "Mid-van"] },
        { "stop made solid", ["van-Mid", "Mid-van"] },
    };

    [Theory]
    [MemberData(nameof(GoingAway))]
    public void When_a_side_goes_away_the_live_side_hears_the_exit(string what, string[] expected)
    {
        var stop = Stop();
        // Kinematic and centred in the volume, the van stays put, so an exit can come only from
        // the change made below.
        var van = Van(new Vector3(0, 0, 10), kinematic: true);
        Frames(1);
        Assert.Equal(["van+Mid", "Mid+van"], Lines);
        // Drops the two entry lines, so that the expected rows need list exits alone.
        Lines.Clear();

        switch (what)
        {
            case "van deactivated": van.GameObject.SetActive(false); break;
            case "stop deactivated": stop.GameObject.SetActive(false); break;
            case "stop collider disabled": stop.Enabled = false; break;
            case "van collider disabled": van.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "stop destroyed": GameObject.Destroy(stop.GameObject); break;
            case "van destroyed": GameObject.Destroy(van.GameObject); break;
            case "van collider destroyed": GameObject.Destroy(van.GetComponent<BoxCollider>()); break;
            case "van body destroyed": GameObject.Destroy(van); break;
            case "stop made solid": stop.IsTrigger = false; break;
        }

        // More frames than one exit needs: a repeated exit or a fresh entry would add a line and
        // fail the exact comparison.
        Frames(3);
        Assert.Equal(expected, Lines);
    }

    [Fact]
    public void Coming_back_into_play_inside_a_stop_enters_again()
    {
        var stop = Stop();
        var van = Van(new Vector3(0, 0, 10), kinematic: true);
        Frames(1);

        // Each change gets its own frame so that it is noticed: off gives one exit line, from the
        // van, and on gives two entry lines. With the first pair that makes the five expected.
        stop.Enabled = false;
        Frames(1);
        stop.Enabled = true;
        Frames(1);
        van.GameObject.SetActive(false);
        van.GameObject.SetActive(true); // off and on within a frame: nothing happened
        Frames(1);

        Assert.Equal(["van+Mid", "Mid+van", "van-Mid", "van+Mid", "Mid+van"], Lines);
    }

    [Fact]
    public void The_body_object_hears_of_its_child_collider_and_the_volume_gets_that_collider()
    {
        Stop();
        var van = new GameObject("van") { Tag = "Player" };
        van.Transform.Position = new Vector3(0, 0, 10);
        van.AddComponent<Rigidbody>().IsKinematic = true;
        van.AddComponent<TriggerLog>();
        // The van object has no collider of its own. Its log still hears through the body, while
        // the volume is handed the collider that touched it, hence "Mid+shell" and not "Mid+van".
        var shell = new GameObject("shell", van.Transform);
        shell.AddComponent<BoxCollider>().Size = new Vector3(2);
        Frames(1);

        Assert.Equal(["van+Mid", "Mid+shell"], Lines);
    }

    [Fact]
    public void Only_running_behaviours_are_called_and_a_failing_one_does_not_stop_the_others()
    {
        var stop = Stop();
        // With the one from Stop the volume now carries four logs. The disabled one is silent and
        // the other three write, which gives three "Mid+van" lines.
        stop.GameObject.AddComponent<TriggerLog>().Enabled = false;
        stop.GameObject.AddComponent<TriggerLog>().Throws = true;
        stop.GameObject.AddComponent<TriggerLog>();
        Van(new Vector3(0, 0, 10), kinematic: true);
        Frames(1);

        Assert.Equal(["van+Mid", "Mid+van", "Mid+van", "Mid+van"], Lines);
        Assert.True(Log.Contains(LogLevel.Error, "TriggerLog.OnTriggerEnter on 'Mid' failed"));
    }

    [Fact]
    public void Volumes_on_bodies_see_other_bodies_but_not_their_own_and_statics_see_nothing()
    {
        // A traffic car with a sensor volume ahead of it, and a second car that drives into the sensor.
        var carA = Body("carA", new Vector3(0, 0, 0), new Vector3(2, 1.5f, 4), kinematic: true);
        // The sensor spans z 1 to 5 and overlaps carA's own box (-2 to 2), which must not count.
        // The sensor has no log, so its events show up under carA, the body it hangs on.
        carA.GameObject.AddComponent<TriggerLog>();
        Box("sensorA", new Vector3(0, 0, 3), new Vector3(2, 1.5f, 4), trigger: true, parent: carA.Transform);
        var carB = Body("carB", new Vector3(0, 0, 30), new Vector3(2, 1.5f, 4), kinematic: true);
        carB.GameObject.AddComponent<TriggerLog>();

        // A static wall standing in a static volume: neither moves, so nothing is reported.
        Box("wall", new Vector3(50, 0, 0), new Vector3(2)).GameObject.AddComponent<TriggerLog>();
        Box("zone", new Vector3(50, 0, 0), new Vector3(4), trigger: true).GameObject.AddComponent<TriggerLog>();
        Frames(2);
        Assert.Empty(Lines);

        // At z = 6 carB spans 4 to 8: it reaches into the sensor (up to 5) but not carA's box (up
        // to 2), so just one pair is entered.
        carB.MovePosition(new Vector3(0, 0, 6));
        Frames(1);
        Assert.Equal(["carB+sensorA", "carA+carB"], Lines);
    }

    [Fact]
    public void Looking_again_only_at_what_changed_gives_the_events_of_looking_at_every_body_each_step_in_the_same_order()
    {
        // A street of cars with sensors ahead, creeping, stopping and turning past still volumes, while volumes and
        // cars are moved, switched, reshaped, made solid, destroyed and added by hand, and a loose box slides through.
        var reference = Drive(lookAtEveryBody: true);
        var lines = Drive(lookAtEveryBody: false);

        // Two empty lists would also be equal, so the reference run must first prove busy, with
        // exits from zone1 and entries of the crate among its events.
        Assert.True(reference.Count > 100, $"only {reference.Count} events");
        Assert.Contains(reference, l => l.Contains("-zone1", StringComparison.Ordinal));
        Assert.Contains(reference, l => l.Contains("+crate", StringComparison.Ordinal));
        Assert.Equal(reference, lines);
    }

    /// <summary>
    /// Both runs must be identical but for the flag, so movement depends on the frame number alone,
    /// with no randomness or clock.
    /// </summary>
    private static List<string> Drive(bool lookAtEveryBody)
    {
        var world = Fresh.Engine();
        world.Physics.TriggersLookAtEveryBody = lookAtEveryBody;
        world.Physics.TriggersLookAgainShare = 1f; // however many cars move
        FrameLog.Lines.Clear();
        var cars = new List<Rigidbody>();
        var sensors = new List<BoxCollider>();
        Rigidbody Car(int i)
        {
            var car = Body($"car{i}", new Vector3(6 * i, 0, i % 2 * 2.5f), new Vector3(2, 1.5f, 4), kinematic: true, yaw: 90f);
            // A second box on the car's own object, reaching from 1.8 to 4.2 ahead of its centre.
            // It is added to the list in step with the cars, so sensors[i] belongs to cars[i].
            var sensor = car.GameObject.AddComponent<BoxCollider>();
            sensor.IsTrigger = true;
            sensor.Center = new Vector3(0, 0, 3);
            sensor.Size = new Vector3(2.2f, 1.5f, 2.4f);
            sensors.Add(sensor);
            car.GameObject.AddComponent<FrameLog>();
            return car;
        }

        for (var i = 0; i < 12; i++)
        {
            cars.Add(Car(i));
        }

        var zones = new List<BoxCollider>();
        for (var z = 0; z < 4; z++)
        {
            var zone = Box($"zone{z}", new Vector3(10 + (15 * z), 0, 1), new Vector3(4, 3, 6), trigger: true);
            zone.GameObject.AddComponent<FrameLog>();
            zones.Add(zone);
        }

        Box("wall", new Vector3(30, 0, 6), new Vector3(40, 3, 1)).GameObject.AddComponent<FrameLog>();
        var crate = Body("crate", new Vector3(-5, 0, 1), new Vector3(1.5f));
        crate.Velocity = new Vector3(4, 0, 0);
        crate.GameObject.AddComponent<FrameLog>();

        // A ray cast while building bins the cars before the step has listed them with their bodies.
        Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out _, 200f);

        for (var f = 0; f < 240; f++)
        {
            FrameLog.Frame = f;
            for (var i = 0; i < cars.Count; i++)
            {
                var car = cars[i];
                // Each car rests one 15-frame spell in three: car 0 during frames 0 to 14, then 45
                // to 59. A deactivated car is still moved; a destroyed one must be skipped.
                if (car.IsDestroyed || ((f / 15) + i) % 3 == 0)
                {
                    continue; // stopped this spell
                }

                // Computed from the frame, not added up, so a car jumps to its new place after a
                // rest. The swing of 9 exceeds the spacing of 6, so neighbours run through each
                // other.
                var x = (6 * i) + (9 * MathF.Sin(f * 0.04f * (1 + (i % 3))));
                car.Transform.Position = new Vector3(x, 0, car.Transform.Position.Z);
                if (i % 4 == 1)
                {
                    car.Transform.Rotation = Quat.Euler(0f, 90f + (20f * MathF.Sin(f * 0.1f)), 0f);
                }
            }

            // Changes come after the cars' moves and before the step, so their events carry this
            // frame's number.
            switch (f)
            {
                case 40: zones[1].Transform.Position = new Vector3(31, 0, 1); break;
                case 60: sensors[2].Size = new Vector3(2.2f, 1.5f, 6f); break;
                case 80: zones[2].Enabled = false; break;
                case 90: cars[5].GameObject.SetActive(false); break;
                case 100: zones[3].IsTrigger = false; break;
                case 110: zones[1].Transform.Position = new Vector3(12, 0, 1); break;
                case 130: cars[5].GameObject.SetActive(true); break;
                case 140: zones[2].Enabled = true; break;
                case 160: zones[3].IsTrigger = true; break;
                case 170: GameObject.Destroy(cars[7].GameObject); break;
                case 180: cars.Add(Car(12)); Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out _, 200f); break;
                case 200: sensors[3].Enabled = false; break;
            }

            world.Step(Step);
        }

        // Returns a copy, because the next run clears the same static list and would otherwise
        // empty the reference.
        return [.. FrameLog.Lines];
    }

    /// <summary>Writes "frame:object+other" on enter and "frame:object-other" on exit, a star marking a volume.</summary>
    internal sealed class FrameLog : Behaviour
    {
        public static readonly List<string> Lines = new();

        public static int Frame;

        /// <summary>
        /// The star separates a car's sensor from its solid box, which share one object name.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{Frame}:{GameObject.Name}+{other.GameObject.Name}{(other.IsTrigger ? "*" : string.Empty)}");

        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Frame}:{GameObject.Name}-{other.GameObject.Name}{(other.IsTrigger ? "*" : string.Empty)}");
    }

    /// <summary>Writes "object+other" on enter and "object-other" on exit.</summary>
    internal sealed class TriggerLog : Behaviour
    {
        public static readonly List<string> Lines = new();

        public bool Throws { get; set; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            // Written before the throw, so a failing handler still leaves its line.
            Lines.Add($"{GameObject.Name}+{other.GameObject.Name}");
            if (Throws)
            {
                throw new InvalidOperationException("broken handler");
            }
        }

        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{GameObject.Name}-{other.GameObject.Name}");
    }
}
