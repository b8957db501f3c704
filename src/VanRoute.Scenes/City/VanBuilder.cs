/*
 * Turns one row of a table of van looks into a complete, driveable game object and returns the
 * handles its owner needs. The build runs in one pass: a root with the physics body and collider,
 * a chassis beneath it, then the visible parts, placed from a few measurements derived from the
 * row, so a change of length or height moves walls, glass, seats and lamps together. Parts that
 * move or glow are collected on the way and wired into the controller near the end. The root is
 * switched off last, so the finished van stays hidden until its Root is activated.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Vehicle;
using VanRoute.Scenes.Art;

namespace VanRoute.Scenes.City;

/// <summary>The look of one van of the garage.</summary>
public sealed record VanModel(string Name, Color Paint, Color Upper, Color Trim, float Length, float Width, float Height, float Nose, float Torque);

/// <summary>
/// Builds the player vans from boxes: a body with window openings (glass you can see the passengers through), a
/// sliding side door, two wipers, headlamps with spot lights, brake lamps, steered wheels, a driver and a seat
/// for each passenger set.
/// </summary>
public static class VanBuilder
{
    /// <summary>
    /// A van is chosen by its position here, and that position also goes into the root's name, so
    /// reordering the rows changes which van an index means. The nose is counted inside the length:
    /// a longer nose shortens the cabin, not the gap to the bumper.
    /// </summary>
    public static readonly VanModel[] Models =
    [
        new("City Minibus", Color.FromHex("#F2B705"), Color.FromHex("#F2B705"), Color.FromHex("#1E1E1E"), 5.4f, 2.2f, 2.5f, 0.9f, 1200f),
        new("Panel Van", Color.FromHex("#F4F6F7"), Color.FromHex("#F4F6F7"), Color.FromHex("#1F5FAD"), 5.8f, 2.2f, 2.75f, 1.0f, 1250f),
        new("Retro Camper", Color.FromHex("#C0392B"), Color.FromHex("#F3E9D2"), Color.FromHex("#B0B0B0"), 4.8f, 2.1f, 2.3f, 0.25f, 1150f),
        new("Airport Shuttle", Color.FromHex("#1E8449"), Color.FromHex("#D5F5E3"), Color.FromHex("#145A32"), 6.4f, 2.3f, 2.45f, 0.75f, 1300f),
        new("Executive", Color.FromHex("#1C2833"), Color.FromHex("#1C2833"), Color.FromHex("#BFC9CA"), 5.6f, 2.15f, 2.35f, 1.2f, 1400f),
    ];

    /// <summary>
    /// The index must lie within Models, or the lookup throws before anything is created. One
    /// passenger set is made per level: zero levels gives an empty Sit array, while a negative
    /// count throws when that array is allocated, after most of the van has been built under the
    /// parent.
    /// </summary>
    public static CityVan Build(int index, Transform parent, Palette palette, PeopleBuilder people, int buildingMask, int levels)
    {
        var m = Models[index];
        var root = new GameObject("Van_" + (index + 1) + " " + m.Name, parent) { Tag = "Player", Layer = Traffic.TrafficLayers.Player };
        var body = root.AddComponent<Rigidbody>();
        body.LinearDamping = 0.05f;
        body.Mass = 2600f;
        // The van drives under tree crowns and awnings and through the traffic's stop lines; kerbs and pavements
        // are its kit's to climb.
        body.ContactMask = ~((1 << CityMapBuilder.ViewLayer) | (1 << Traffic.TrafficLayers.StopLine) | (1 << CityMapBuilder.KerbLayer));
        // The box covers the whole length, nose included, and its centre is raised by half the
        // height so that its underside lies at the root's origin, y 0.
        var col = root.AddComponent<BoxCollider>();
        col.Center = new Vector3(0f, m.Height * 0.5f, 0f);
        col.Size = new Vector3(m.Width, m.Height, m.Length);

        // Everything seen of the van hangs from its chassis, which the kit tilts as the wheels climb a kerb.
        var chassis = new GameObject("Chassis", root.Transform).Transform;

        // Parts are placed in the van's own axes: x to the right, y up from the ground, z forward,
        // with the origin midway along the length. For the City Minibus hw is 1.1, front 2.7, back
        // -2.7 and cabFront 2.7 - 0.9 = 1.8. The cabin lies between back and cabFront, and its
        // walls give way to glass at beltY.
        var hw = m.Width * 0.5f;
        var front = m.Length * 0.5f;
        var back = -front;
        var cabFront = front - m.Nose;
        var beltY = 1.3f;
        var roofY = m.Height;
        var dark = Color.FromHex("#202326");
        var interior = Color.FromHex("#3A3530");

        var shell = new MeshBuilder("Van body");
        // Chassis, bumpers, under-floor.
        shell.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(m.Width - 0.2f, 0.2f, m.Length - 0.3f), dark);
        shell.AddBox(new Vector3(0f, 0.55f, front - 0.05f), new Vector3(m.Width + 0.04f, 0.3f, 0.16f), dark);
        shell.AddBox(new Vector3(0f, 0.55f, back + 0.05f), new Vector3(m.Width + 0.04f, 0.3f, 0.16f), dark);
        // Lower body walls: left full, right split round the door, front and back.
        var doorZ = cabFront - 1.05f;
        // The door opening reaches this far to each side of doorZ. In the minibus doorZ is 1.8 -
        // 1.05 = 0.75, so the opening runs from 0.17 to 1.33. Walls, pillars, glass and the
        // sliding panel share these two values, which is what keeps them lined up.
        var doorHalf = 0.58f;
        // The lower walls fill the height from 0.55 to beltY, hence a centre at 0.925 and a height
        // of 0.75. Their centres lie half a thickness inside the outer face, so the 0.12 thick
        // walls end flush with the van's width.
        shell.AddBox(new Vector3(-hw + 0.06f, (0.55f + beltY) * 0.5f, (back + cabFront) * 0.5f), new Vector3(0.12f, beltY - 0.55f, cabFront - back), m.Paint);
        var rearLen = doorZ - doorHalf - back;
        shell.AddBox(new Vector3(hw - 0.06f, (0.55f + beltY) * 0.5f, back + (rearLen * 0.5f)), new Vector3(0.12f, beltY - 0.55f, rearLen), m.Paint);
        // Since doorZ is tied to cabFront, this piece is 1.05 - 0.58 = 0.47 long whatever the
        // model; the rear piece takes up the differences in length and is 2.87 in the minibus.
        var frontLen = cabFront - (doorZ + doorHalf);
        shell.AddBox(new Vector3(hw - 0.06f, (0.55f + beltY) * 0.5f, cabFront - (frontLen * 0.5f)), new Vector3(0.12f, beltY - 0.55f, frontLen), m.Paint);
        shell.AddBox(new Vector3(0f, (0.55f + beltY) * 0.5f, back + 0.06f), new Vector3(m.Width, beltY - 0.55f, 0.12f), m.Paint);
        shell.AddBox(new Vector3(0f, (0.55f + beltY) * 0.5f, cabFront - 0.06f), new Vector3(m.Width, beltY - 0.55f, 0.12f), m.Paint);
        // Floor and seats inside.
        shell.AddBox(new Vector3(0f, 0.6f, (back + cabFront) * 0.5f), new Vector3(m.Width - 0.25f, 0.1f, cabFront - back - 0.2f), interior);
        // Roof and pillars.
        shell.AddBox(new Vector3(0f, roofY - 0.1f, (back + cabFront) * 0.5f), new Vector3(m.Width, 0.2f, cabFront - back), m.Upper);
        // The fixed pillars stand at the two ends of the cabin and at both edges of the door
        // opening. The loop below mirrors each position, so the left side has door-edge pillars
        // too, although its wall is unbroken.
        var pillarZs = new List<float> { back + 0.08f, cabFront - 0.08f, doorZ - doorHalf, doorZ + doorHalf };
        // Further pillars follow every 1.3 behind the door and stop 0.6 short of the back, clear
        // of the corner. The minibus gets one, at 0.17 - 1.3 = -1.13; the next would be -2.43,
        // beyond the limit of -2.1.
        for (var z = doorZ - doorHalf - 1.3f; z > back + 0.6f; z -= 1.3f)
        {
            pillarZs.Add(z);
        }

        foreach (var z in pillarZs)
        {
            shell.AddBox(new Vector3(-hw + 0.06f, (beltY + roofY) * 0.5f, z), new Vector3(0.12f, roofY - beltY, 0.14f), m.Upper);
            shell.AddBox(new Vector3(hw - 0.06f, (beltY + roofY) * 0.5f, z), new Vector3(0.12f, roofY - beltY, 0.14f), m.Upper);
        }

        // The two rear corner panels are 0.6 wide each, which is why the rear glass is 1.2
        // narrower than the van.
        shell.AddBox(new Vector3(-hw + 0.3f, (beltY + roofY) * 0.5f, back + 0.06f), new Vector3(0.6f, roofY - beltY, 0.12f), m.Upper);
        shell.AddBox(new Vector3(hw - 0.3f, (beltY + roofY) * 0.5f, back + 0.06f), new Vector3(0.6f, roofY - beltY, 0.12f), m.Upper);
        // Trim stripe along the sides.
        shell.AddBox(new Vector3(-hw - 0.005f, beltY - 0.18f, (back + cabFront) * 0.5f), new Vector3(0.02f, 0.14f, cabFront - back), m.Trim);
        // The right stripe stops at the rear edge of the door opening; the door panel carries its
        // own piece at the same height, so the stripe looks continuous when the door is closed.
        shell.AddBox(new Vector3(hw + 0.005f, beltY - 0.18f, back + (rearLen * 0.5f)), new Vector3(0.02f, 0.14f, rearLen), m.Trim);
        // Nose (bonnet) and grille.
        if (m.Nose > 0.05f)
        {
            // The bonnet fills the space from cabFront to front. The grille stands slightly proud
            // of it, because two faces in the same plane would flicker.
            shell.AddBox(new Vector3(0f, 0.92f, cabFront + (m.Nose * 0.5f)), new Vector3(m.Width - 0.04f, 0.75f, m.Nose), m.Paint);
            shell.AddBox(new Vector3(0f, 0.85f, front + 0.005f), new Vector3(m.Width * 0.5f, 0.32f, 0.02f), dark);
        }
        else
        {
            shell.AddBox(new Vector3(0f, 0.85f, front + 0.005f), new Vector3(m.Width * 0.35f, 0.25f, 0.02f), m.Trim);
        }

        // Headlamp housings and mirrors.
        var lampZ = front + 0.01f;
        shell.AddBox(new Vector3(-hw + 0.35f, 0.95f, lampZ), new Vector3(0.38f, 0.2f, 0.04f), Color.FromHex("#D7DBDD"));
        shell.AddBox(new Vector3(hw - 0.35f, 0.95f, lampZ), new Vector3(0.38f, 0.2f, 0.04f), Color.FromHex("#D7DBDD"));
        shell.AddBox(new Vector3(-hw - 0.15f, 1.55f, cabFront - 0.1f), new Vector3(0.08f, 0.28f, 0.18f), dark);
        shell.AddBox(new Vector3(hw + 0.15f, 1.55f, cabFront - 0.1f), new Vector3(0.08f, 0.28f, 0.18f), dark);
        // Seats: the driver's and the passengers' rows.
        var seatRows = new List<float>();
        // The first row is 0.4 behind the door's centre and others follow at intervals of 1.0
        // while they stay more than 0.6 from the back: 0.35, -0.65 and -1.65 in the minibus. The
        // list is kept because the passengers are seated from it later.
        for (var z = doorZ - 0.4f; z > back + 0.6f; z -= 1.0f)
        {
            seatRows.Add(z);
        }

        foreach (var z in seatRows)
        {
            // Cushions and backrests stand at x -0.45 and 0.45, the offsets the passengers use as
            // well; moving one without the other would leave people beside their seats.
            shell.AddBox(new Vector3(-0.45f, 0.78f, z), new Vector3(0.55f, 0.12f, 0.5f), Palette.Seat);
            shell.AddBox(new Vector3(-0.45f, 1.1f, z - 0.26f), new Vector3(0.55f, 0.65f, 0.1f), Palette.Seat);
            shell.AddBox(new Vector3(0.45f, 0.78f, z), new Vector3(0.55f, 0.12f, 0.5f), Palette.Seat);
            shell.AddBox(new Vector3(0.45f, 1.1f, z - 0.26f), new Vector3(0.55f, 0.65f, 0.1f), Palette.Seat);
        }

        // The driver sits on the left; the figure built later takes the same x and z as this
        // cushion.
        shell.AddBox(new Vector3(-0.45f, 0.78f, cabFront - 0.75f), new Vector3(0.55f, 0.12f, 0.5f), Palette.DriverSeat);
        shell.AddBox(new Vector3(-0.45f, 1.1f, cabFront - 1.01f), new Vector3(0.55f, 0.65f, 0.1f), Palette.DriverSeat);
        // The boxes bring their own colours, so the shared material is white. The object is not
        // static because it has to move and tilt with the chassis.
        shell.ToObject("Body", chassis, Palette.Solid(m.Name + " paint", Color.White, 0.6f), isStatic: false);

        // Glass: windscreen, side and rear windows.
        var glass = new MeshBuilder("Van glass");
        // Fixed glass reaches from beltY to the underside of the 0.2 thick roof: 2.5 - 0.2 - 1.3 =
        // 1.0 in the minibus.
        var gh = roofY - 0.2f - beltY;
        glass.AddBox(new Vector3(0f, beltY + (gh * 0.5f), cabFront - 0.03f), new Vector3(m.Width - 0.1f, gh, 0.04f), Color.White);
        glass.AddBox(new Vector3(0f, beltY + (gh * 0.5f), back + 0.04f), new Vector3(m.Width - 1.2f, gh, 0.04f), Color.White);
        glass.AddBox(new Vector3(-hw + 0.05f, beltY + (gh * 0.5f), (back + cabFront) * 0.5f), new Vector3(0.03f, gh, cabFront - back - 0.1f), Color.White);
        // The right side has one pane behind the door opening and one ahead of it; the door brings
        // its own, so the opening is clear once the door has slid away.
        glass.AddBox(new Vector3(hw - 0.05f, beltY + (gh * 0.5f), (back + doorZ - doorHalf) * 0.5f), new Vector3(0.03f, gh, doorZ - doorHalf - back - 0.1f), Color.White);
        glass.AddBox(new Vector3(hw - 0.05f, beltY + (gh * 0.5f), (doorZ + doorHalf + cabFront) * 0.5f), new Vector3(0.03f, gh, cabFront - doorZ - doorHalf - 0.05f), Color.White);
        glass.ToObject("Glass", chassis, palette.Glass, isStatic: false);

        // Tail lamps (the brake-lamp material glows while braking).
        var brake = new Material(m.Name + " brake lamps", new Color(0.55f, 0.05f, 0.05f)) { Smoothness = 0.7f };
        var tails = new MeshBuilder("Tail lamps");
        tails.AddBox(new Vector3(-hw + 0.2f, 1.0f, back - 0.01f), new Vector3(0.22f, 0.38f, 0.04f), Color.White);
        tails.AddBox(new Vector3(hw - 0.2f, 1.0f, back - 0.01f), new Vector3(0.22f, 0.38f, 0.04f), Color.White);
        // The same material instance goes to the controller as BrakeLampMaterial; with a different
        // one here, the braking glow would not show on these lamps.
        tails.ToObject("Tail lamps", chassis, brake, isStatic: false);

        // Wheels: front ones on steering pivots.
        var tyre = Palette.Solid("Tyre", Color.FromHex("#151515"), 0.1f);
        // The axles lie half this distance ahead of and behind the origin, 3.348 / 2 = 1.674 in
        // the minibus. The controller is given the same value, so the two agree.
        var wheelBase = m.Length * 0.62f;
        var steered = new List<Transform>();
        foreach (var (x, z, isFront) in new[] { (-hw + 0.2f, wheelBase * 0.5f, true), (hw - 0.2f, wheelBase * 0.5f, true), (-hw + 0.2f, -wheelBase * 0.5f, false), (hw - 0.2f, -wheelBase * 0.5f, false) })
        {
            // The pivot is left unrotated and the tyre hangs below it, so a front pivot can be
            // turned for steering without disturbing the rotation that lays the tyre on its side.
            var pivot = new GameObject(isFront ? "Front wheel" : "Rear wheel", chassis);
            pivot.Transform.LocalPosition = new Vector3(x, 0.42f, z);
            var w = new GameObject("Tyre", pivot.Transform);
            // Turns the upright cylinder so that its axis runs along x. The pivot's height of 0.42
            // is half the 0.84 scale across the tyre, which sets the wheel on the ground.
            w.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
            w.Transform.LocalScale = new Vector3(0.84f, 0.3f, 0.84f);
            var wr = w.AddComponent<MeshRenderer>();
            wr.Mesh = Mesh.Cylinder;
            wr.Material = tyre;
            if (isFront)
            {
                steered.Add(pivot.Transform);
            }
        }

        // Sliding door on the right, with its window.
        var doorPanel = new GameObject("Door", chassis);
        // The door's parts are built round this point, with z 0 at the middle of the door, so
        // moving the one panel object carries paint, trim and glass along. DoorPose receives the
        // same vector as the closed position.
        var closed = new Vector3(hw + 0.01f, 0f, doorZ);
        doorPanel.Transform.LocalPosition = closed;
        var door = new MeshBuilder("Door");
        door.AddBox(new Vector3(0f, (0.55f + beltY) * 0.5f, 0f), new Vector3(0.1f, beltY - 0.55f, doorHalf * 2f), m.Paint);
        door.AddBox(new Vector3(0.055f, beltY - 0.18f, 0f), new Vector3(0.02f, 0.14f, doorHalf * 2f), m.Trim);
        door.AddBox(new Vector3(0f, roofY - 0.25f, 0f), new Vector3(0.1f, 0.1f, doorHalf * 2f), m.Upper);
        door.AddBox(new Vector3(0.06f, 1.0f, -doorHalf + 0.15f), new Vector3(0.04f, 0.06f, 0.2f), dark);
        door.ToObject("Door panel", doorPanel.Transform, Palette.Solid(m.Name + " door", Color.White, 0.6f), isStatic: false);
        var doorGlass = new MeshBuilder("Door glass");
        // The pane ends at roofY - 0.3, the underside of the door's top rail, and so is 0.1 lower
        // than the fixed windows.
        doorGlass.AddBox(new Vector3(0f, beltY + ((roofY - 0.3f - beltY) * 0.5f), 0f), new Vector3(0.03f, roofY - 0.3f - beltY, (doorHalf * 2f) - 0.1f), Color.White);
        doorGlass.ToObject("Door glass", doorPanel.Transform, palette.Glass, isStatic: false);
        var doorHolder = new GameObject("Door_Animator", chassis);
        var doorAnim = doorHolder.AddComponent<Animator>();
        var doorPose = doorHolder.AddComponent<DoorPose>();
        doorPose.Animator = doorAnim;
        doorPose.Panel = doorPanel.Transform;
        doorPose.ClosedLocal = closed;

        // Wipers at the foot of the windscreen.
        var wiperHolder = new GameObject("Wipers", chassis);
        var wiperAnim = wiperHolder.AddComponent<Animator>();
        var wiperPose = wiperHolder.AddComponent<WiperPose>();
        wiperPose.Animator = wiperAnim;
        var wiperMat = Palette.Solid("Wiper", Color.FromHex("#111111"), 0.2f);
        foreach (var px in new[] { -hw + 0.2f, 0.05f })
        {
            var pivot = new GameObject("Wiper arm", wiperHolder.Transform);
            pivot.Transform.LocalPosition = new Vector3(px, beltY + 0.08f, cabFront + 0.02f);
            var arm = new GameObject("Blade", pivot.Transform);
            // The offset is half the blade's length plus 0.02, so the blade starts beside its
            // pivot and swings about one end. In the minibus it spans 0.02 to 0.944 from the
            // pivot: the arm at -0.9 ends at 0.044, just short of the second pivot at 0.05.
            arm.Transform.LocalPosition = new Vector3((m.Width * 0.21f) + 0.02f, 0f, 0f);
            arm.Transform.LocalScale = new Vector3(m.Width * 0.42f, 0.035f, 0.03f);
            var ar = arm.AddComponent<MeshRenderer>();
            ar.Mesh = Mesh.Cube;
            ar.Material = wiperMat;
            wiperPose.Arms.Add(pivot.Transform);
        }

        // Headlamps: a glowing lens and a spot light each.
        var lensMat = new Material(m.Name + " headlamp", new Color(1f, 0.97f, 0.85f)) { EmissionEnabled = true, EmissionColor = new Color(2f, 1.9f, 1.6f), Unlit = true };
        var headlights = new List<GameObject>();
        foreach (var x in new[] { -hw + 0.35f, hw - 0.35f })
        {
            var lamp = new GameObject("Headlight", chassis);
            lamp.Transform.LocalPosition = new Vector3(x, 0.95f, front + 0.04f);
            var lens = new GameObject("Lens", lamp.Transform);
            lens.Transform.LocalScale = new Vector3(0.34f, 0.16f, 0.02f);
            var lr = lens.AddComponent<MeshRenderer>();
            lr.Mesh = Mesh.Cube;
            lr.Material = lensMat;
            var beam = new GameObject("Beam", lamp.Transform);
            beam.Transform.LocalRotation = Quat.Euler(7f, 0f, 0f);
            var light = beam.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = new Color(1f, 0.95f, 0.82f);
            light.Intensity = 2.6f;
            light.Range = 38f;
            light.SpotAngle = 62f;
            // Lens and beam are children of the lamp, so switching this one object turns both on
            // or off together.
            lamp.SetActive(false);
            headlights.Add(lamp);
        }

        // Engine sound.
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = SoundBank.Engine;
        engine.Loop = true;
        engine.Volume = 0f;

        // The driver, and the passengers seated in the van, one set per level.
        people.Build("Driver", chassis, root.Transform.TransformPoint(new Vector3(-0.45f, 0.82f, cabFront - 0.75f)), 0f, seated: true);
        var sit = new GameObject[levels];
        for (var level = 0; level < levels; level++)
        {
            var set = new GameObject("Sit level " + (level + 1), chassis);
            var count = 3 + (level % 2);
            // Sets alternate between three and four passengers, and the second condition ends the
            // loop once both seats of each row are taken. Rows fill from the front, right seat
            // first: with four passengers, p 0 and 1 take row 0, and p 2 and 3 take row 1.
            for (var p = 0; p < count && p < seatRows.Count * 2; p++)
            {
                var row = seatRows[p / 2];
                var x = p % 2 == 0 ? 0.45f : -0.45f;
                people.Build("Passenger " + (p + 1), set.Transform, root.Transform.TransformPoint(new Vector3(x, 0.82f, row)), 0f, seated: true);
            }

            set.SetActive(false);
            sit[level] = set;
        }

        var controller = root.AddComponent<VanController>();
        controller.MaxEngineTorque = m.Torque;
        // Half the width and half the length, measured from the origin, so the footprint matches
        // the collider.
        controller.HalfFootprint = new Vector2(hw, front);
        controller.WheelBase = wheelBase;
        controller.BlockingMask = buildingMask;
        // The kerb layer is left out of the body's ContactMask and handed to the controller here;
        // the two masks belong together and should change together.
        controller.StepMask = 1 << CityMapBuilder.KerbLayer;
        controller.EngineSound = engine;
        controller.BrakeLampMaterial = brake;
        controller.MaxEngineSoundVolume = 0f;
        controller.HeadlightObjects.AddRange(headlights);
        controller.SteeredWheels.AddRange(steered);
        controller.Chassis = chassis;

        root.SetActive(false);
        // DoorLocal is a point at ground level 0.6 outside the van's right side, in line with the
        // middle of the door: (1.7, 0, 0.75) in the minibus, in the van's own axes.
        return new CityVan
        {
            Root = root,
            Body = body,
            Collider = col,
            Controller = controller,
            Door = doorAnim,
            Wiper = wiperAnim,
            Headlights = headlights.ToArray(),
            DoorLocal = new Vector3(hw + 0.6f, 0f, doorZ),
            EngineSound = engine,
            Sit = sit,
        };
    }
}
