using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Vehicle;

/// <summary>
/// The kit's arcade van: throttle, brake, reverse and speed-sensitive steering on a dynamic body that the physics
/// moves and slows by its damping. The van keeps out of solid scenery on the blocking layers (it slides along walls
/// and loses the speed it had into them), stays on the ground it was put on, and drives an engine sound whose
/// volume and pitch follow the revs. The van keeps its own height: it stands on the ground it was put on, climbs low
/// things (a kerb, a pavement) with a bump that costs some speed, and drops back off them; anything taller than
/// <see cref="StepHeight"/> is a wall, however hard the van hits it. The keyboard and a gamepad always drive; the on-screen controls add to them
/// while they are shown.
/// </summary>
public sealed class VanController : Behaviour, IVehicleController
{
    private readonly List<Collider> _overlaps = new(32);
    private float _speed;          // signed, m/s along the van's forward axis
    private float _groundSpeed;    // m/s over the ground, smoothed: what the speedometer shows
    private float _movedSpeed;     // m/s over the ground in the last frame, unsmoothed; negative when unknown
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private float _steer;          // smoothed, -1 .. 1
    private float _revs;           // 0 .. 1 within the current gear
    private bool _engineRunning = true;
    private bool _headlights;
    private bool _braking;
    private Vector3 _wallNormal;    // sum of the wall normals touched this frame (horizontal, away from the walls)
    private Vector3 _setVelocity;   // the velocity the van asked of the body last frame
    private Vector3 _lastWallNormal;
    private float _wallMemory;      // seconds the last wall touch still counts
    private bool _grounded;         // false until the first driving frame after the van was placed or frozen
    private float _baseY;           // the ground the van was put on
    private float _lift;            // how far above it the van stands now (on a kerb, a pavement)
    private float _liftTarget;      // what the van's footprint stands on this frame, above the ground
    private readonly float[] _wheelTarget = new float[4];   // what each wheel stands on, above the ground (FL, FR, RL, RR)
    private readonly float[] _wheelLift = new float[4];     // each wheel's height now, following its target at a wheel's pace

    /// <summary>Share of the speed kept per metre climbed (a 15 cm kerb keeps about two thirds).</summary>
    private const float ClimbSpeedLoss = 2.6f;

    /// <summary>How fast the van rises onto a kerb and drops off it, m/s.</summary>
    private const float ClimbRate = 1.4f;

    private const float DropRate = 1.8f;

    /// <summary>Share of the speed per second lost driving straight into a wall (less at a glancing angle).</summary>
    private const float WallFriction = 9f;

    /// <summary>How fast a van whose leading corner caught a pole or a building's corner swings off it.</summary>
    private const float BumperRadPerSecond = 1.2f;

    /// <summary>What the engine may add to a van's speed over what it really moved, pressed against something, m/s (below the 0.5 m/s at which pulling back brakes instead of reversing).</summary>
    private const float PressedSlack = 0.15f;

    /// <summary>The speed a van pressed against something turns at when steered with the throttle held, m/s.</summary>
    private const float PivotSpeed = 2f;

    /// <summary>How fast a van rubbing a wall swings round to run along it, at speed.</summary>
    private const float WallAlignRadPerSecond = 1.6f;

    // ---- tuning, set by the scene --------------------------------------------------------------------------------

    /// <summary>Maximum engine torque (newton metres); acceleration grows with it.</summary>
    public float MaxEngineTorque { get; set; } = 1200f;

    /// <summary>Loudest the engine sound gets, 0 to 1.</summary>
    public float MaxEngineSoundVolume { get; set; } = 1f;

    /// <summary>Top speed forward, km/h.</summary>
    public float MaxSpeedKmh { get; set; } = 85f;

    /// <summary>Top speed in reverse, km/h.</summary>
    public float MaxReverseKmh { get; set; } = 22f;

    /// <summary>Brake deceleration, m/s².</summary>
    public float BrakeDeceleration { get; set; } = 16f;

    /// <summary>Distance between the axles, metres (the turning circle follows from it).</summary>
    public float WheelBase { get; set; } = 3.3f;

    /// <summary>Wheel lock at standstill and at top speed, degrees: steering gets gentler as the van speeds up.</summary>
    public float SteerAngleLow { get; set; } = 34f;

    public float SteerAngleHigh { get; set; } = 9f;

    /// <summary>Most sideways acceleration the tyres give in a turn, m/s².</summary>
    public float MaxLateralGrip { get; set; } = 8f;

    /// <summary>
    /// How quickly the van's path follows where it points, per second; the default holds it exactly. On snow a
    /// few per second lets the tail step out a little in a bend and the van carry on a touch after a turn.
    /// </summary>
    public float Traction { get; set; } = float.PositiveInfinity;

    /// <summary>Half the van's footprint (width, length) in metres, for keeping out of walls.</summary>
    public Vector2 HalfFootprint { get; set; } = new(1.1f, 2.6f);

    /// <summary>Layers that block the van (buildings, barriers).</summary>
    public int BlockingMask { get; set; } = LayerMask.Everything;

    /// <summary>
    /// Layers of the low things the van drives onto (kerbs, pavements, kerb stones); the physics leaves them to the
    /// van. Those taller than <see cref="StepHeight"/> above where the van stands block it like walls.
    /// </summary>
    public int StepMask { get; set; }

    /// <summary>The tallest edge the wheels climb, metres; anything taller stops the van (it slides along it).</summary>
    public float StepHeight { get; set; } = 0.22f;

    /// <summary>How far above the ground it was put on the van stands now, metres (a kerb's height on a pavement).</summary>
    public float Lift => _lift;

    /// <summary>
    /// The van's body with its wheels (everything seen of it), a child at the van's origin: it pitches and rolls as
    /// one axle or one side climbs a kerb before the other, and sits where its wheels stand, while the van itself
    /// keeps its height and its collider. Unset, the van rises level.
    /// </summary>
    public Transform? Chassis { get; set; }

    /// <summary>How far each wheel stands above the ground now (front left, front right, rear left, rear right), metres.</summary>
    public float WheelLift(int wheel) => _wheelLift[wheel];

    /// <summary>The on-screen controls; while set, the van takes input only while they are shown.</summary>
    public MobileControls? Controls { get; set; }

    /// <summary>The engine sound; its volume and pitch follow the revs.</summary>
    public AudioSource? EngineSound { get; set; }

    /// <summary>Headlamp objects switched by <see cref="HeadlightsOn"/> (lens glow and spot light).</summary>
    public List<GameObject> HeadlightObjects { get; } = new();

    /// <summary>Brake-lamp material (glows while braking, dimly with the headlights).</summary>
    public Material? BrakeLampMaterial { get; set; }

    /// <summary>Turns the front wheels (local Y) by the steering angle.</summary>
    public List<Transform> SteeredWheels { get; } = new();

    /// <summary>Wheels spun about their axle as the van rolls.</summary>
    public List<Transform> Wheels { get; } = new();

    public float WheelRadius { get; set; } = 0.42f;

    // ---- state -------------------------------------------------------------------------------------------------

    public bool CanControl { get; set; } = true;

    public bool EngineRunning => _engineRunning;

    public bool Reverse { get; set; }

    public bool HeadlightsOn
    {
        get => _headlights;
        set
        {
            _headlights = value;
            foreach (var h in HeadlightObjects)
            {
                h.SetActive(value);
            }

            UpdateBrakeLamp();
        }
    }

    /// <summary>Speed in km/h, always positive.</summary>
    public float SpeedKmh => MathF.Abs(_speed) * 3.6f;

    /// <summary>
    /// How fast the van really moves over the ground, km/h: pressed against a wall with the throttle held it reads
    /// nothing, however fast the wheels are driven.
    /// </summary>
    public float GroundSpeedKmh => _groundSpeed * 3.6f;

    /// <summary>Signed speed along the van's forward axis, m/s (negative when rolling backwards).</summary>
    public float ForwardSpeed => _speed;

    /// <summary>Engine revs within the current gear, 0 to 1.</summary>
    public float Revs => _revs;

    /// <summary>The steering in force now, -1 (full left) to 1 (full right).</summary>
    public float Steer => _steer;

    /// <summary>The current gear: -1 reverse, 1 to 5 forward.</summary>
    public int Gear { get; private set; } = 1;

    public Rigidbody Body => GetComponent<Rigidbody>() ?? throw new InvalidOperationException("The van needs a Rigidbody.");

    /// <summary>Inputs written by a test or an autopilot instead of the player's devices, when set.</summary>
    public bool ExternalInput { get; set; }

    public float ExternalThrottle { get; set; }

    public float ExternalSteer { get; set; }

    public float ExternalBrake { get; set; }

    public void StartEngine() => _engineRunning = true;

    public void KillEngine()
    {
        _engineRunning = false;
        if (EngineSound is not null)
        {
            EngineSound.Volume = 0f;
        }
    }

    public void Halt()
    {
        _speed = 0f;
        ForgetWalls();
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    protected override void OnEnable()
    {
        if (EngineSound is { Clip: not null } s && !s.IsPlaying)
        {
            s.Loop = true;
            s.Volume = 0f;
            s.Play();
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var body = GetComponent<Rigidbody>();
        if (body is null || dt <= 0f)
        {
            return;
        }

        var t = Transform;
        var forward = Flat(t.Forward);
        MeasureGroundSpeed(t.Position, dt, body.IsKinematic);

        if (body.IsKinematic)
        {
            _grounded = false;
            ForgetWalls();
            _speed = 0f;
            _steer = 0f;
            Level();
            UpdateSound(0f, dt);
            return;
        }

        // The van keeps its own height: the physics may have pushed it up onto something it ran into, and the
        // walls below decide what it stands on.
        KeepHeight(t);

        var yawFromBumper = 0f;

        // What the physics did since last frame (damping, a push from a wall) is the truth, except that a wall the
        // van rubs along takes only a little of its speed: the van slides along it instead of stopping dead.
        _wallNormal = Vector3.Zero;
        NoteEngineContact(body.Velocity);
        var commanded = _speed;
        _speed = Vector3.Dot(body.Velocity, forward);
        ResolveWalls(body, ref forward);
        // A van sliding along a wall leaves it for a frame between the pushes; the touch is remembered a moment.
        if (_wallNormal.LengthSquared() > 1e-6f)
        {
            _wallNormal = Vector3.Normalize(_wallNormal);
            _wallMemory = 0.2f;
        }
        else if (_wallMemory > 0f)
        {
            _wallMemory -= dt;
            _wallNormal = _lastWallNormal;
        }

        var touching = _wallMemory > 0f;
        if (touching)
        {
            _lastWallNormal = _wallNormal;
            _speed = PressedSpeed(WallSpeed(commanded, Vector3.Dot(forward, _wallNormal), dt), _movedSpeed);
            yawFromBumper = BumperDeflection(body, forward);
        }

        Climb(t, dt);
        Tilt(dt);

        ReadInput(out var throttle, out var steerIn, out var brake);

        // Throttle: forward in drive, backward in reverse gear; pulling back while rolling forward brakes first.
        var accel = MaxEngineTorque / 200f;          // 1200 N·m gives 6 m/s²
        var maxFwd = MaxSpeedKmh / 3.6f;
        var maxRev = MaxReverseKmh / 3.6f;
        var drive = 0f;
        var braking = brake;
        if (throttle > 0.01f)
        {
            if (Reverse)
            {
                if (_speed > 0.5f)
                {
                    braking = MathF.Max(braking, throttle);
                }
                else
                {
                    drive = -throttle;
                }
            }
            else
            {
                if (_speed < -0.5f)
                {
                    braking = MathF.Max(braking, throttle);
                }
                else
                {
                    drive = throttle;
                }
            }
        }
        else if (throttle < -0.01f)
        {
            if (_speed > 0.5f)
            {
                braking = MathF.Max(braking, -throttle);
            }
            else
            {
                drive = throttle;   // back off into reverse once stopped
            }
        }

        if (!_engineRunning)
        {
            drive = 0f;
        }

        if (drive > 0f)
        {
            var room = 1f - Math.Clamp(_speed / maxFwd, 0f, 1f);
            _speed += drive * accel * (0.35f + (0.65f * room)) * dt;
            _speed = MathF.Min(_speed, maxFwd);
        }
        else if (drive < 0f)
        {
            _speed += drive * accel * 0.6f * dt;
            _speed = MathF.Max(_speed, -maxRev);
        }
        else
        {
            // Rolling resistance.
            _speed = MoveTowards(_speed, 0f, 0.8f * dt);
        }

        if (braking > 0f)
        {
            _speed = MoveTowards(_speed, 0f, braking * BrakeDeceleration * dt);
        }

        _braking = braking > 0.05f && MathF.Abs(_speed) > 0.2f;

        // Steering: the wheel turns gradually, the lock shrinks with speed, the turn rate follows the bicycle model.
        // The player's steering sensitivity (not the autopilot's): how far an input turns the wheel and how fast.
        var sensitivity = ExternalInput ? 1f : Settings.PlayerPreferences.Current.SteeringSensitivity / 100f;
        steerIn = Math.Clamp(steerIn * sensitivity, -1f, 1f);
        _steer = MoveTowards(_steer, steerIn, 3.5f * sensitivity * dt);
        var speedFrac = Math.Clamp(MathF.Abs(_speed) / maxFwd, 0f, 1f);
        var lockDeg = SteerAngleLow + ((SteerAngleHigh - SteerAngleLow) * speedFrac);
        var wheelAngle = _steer * lockDeg * (MathF.PI / 180f);
        // Pressed against something with the throttle held, the wheels still turn the van on the spot (its nose
        // slides along what it is pressed against), as if it crept at a walking pace: the driver steers out.
        var steerSpeed = _speed;
        if (touching && drive != 0f && MathF.Abs(_speed) < PivotSpeed)
        {
            steerSpeed = MathF.CopySign(PivotSpeed, drive);
        }

        var yawRate = steerSpeed * MathF.Tan(wheelAngle) / WheelBase;   // rad/s; positive yaw turns right
        // Tyres hold only so much sideways: at speed the turn is limited to what the grip allows.
        var absSpeed = MathF.Abs(_speed);
        if (absSpeed > 0.5f)
        {
            var maxRate = MaxLateralGrip / absSpeed;
            yawRate = Math.Clamp(yawRate, -maxRate, maxRate);
        }
        if (touching)
        {
            yawRate += WallAlignRate(forward, _wallNormal, _speed) + yawFromBumper;
        }

        if (MathF.Abs(yawRate) > 1e-5f)
        {
            t.Rotation = PlainMath.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRate * dt));
            forward = Flat(t.Forward);
        }

        // Grip: the body moves where the van points (on a slippery surface it gets there over a moment), less
        // what a wall it touches takes away.
        var velocity = forward * _speed;
        if (!float.IsPositiveInfinity(Traction))
        {
            velocity = PlainMath.Lerp(body.Velocity with { Y = velocity.Y }, velocity, 1f - MathF.Exp(-Traction * dt));
        }

        if (touching)
        {
            var into = Vector3.Dot(velocity, _wallNormal);
            if (into < 0f)
            {
                velocity -= _wallNormal * into;
            }
        }

        body.Velocity = velocity;
        _setVelocity = velocity;

        AnimateWheels(wheelAngle, dt);
        UpdateBrakeLamp();
        UpdateSound(throttle, dt);
    }

    private void ReadInput(out float throttle, out float steer, out float brake)
    {
        if (ExternalInput)
        {
            throttle = ExternalThrottle;
            steer = ExternalSteer;
            brake = ExternalBrake;
            return;
        }

        throttle = 0f;
        steer = 0f;
        brake = 0f;
        if (!CanControl)
        {
            return;
        }

        if (Controls is not null && !Controls.IsActiveAndEnabled)
        {
            return;
        }

        throttle = Input.Vertical;
        steer = Input.Horizontal;
        if (InputBindings.IsHeld(GameAction.Brake))
        {
            brake = 1f;
        }

        if (Controls is not null)
        {
            throttle = Math.Clamp(throttle + Controls.Throttle - Controls.BrakePedal, -1f, 1f);
            steer = Math.Clamp(steer + Controls.Steer, -1f, 1f);
            brake = MathF.Max(brake, Controls.Handbrake);
        }
    }

    /// <summary>
    /// Pushes the van's footprint out of every blocking box it overlaps (separating-axis test in the ground plane)
    /// and removes the speed it had into the wall.
    /// </summary>
    private void ResolveWalls(Rigidbody body, ref Vector3 forward)
    {
        var t = Transform;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        for (var iteration = 0; iteration < 3; iteration++)
        {
            var pos = t.Position;
            var he = HalfFootprint;
            var ex = (MathF.Abs(right.X) * he.X) + (MathF.Abs(forward.X) * he.Y);
            var ez = (MathF.Abs(right.Z) * he.X) + (MathF.Abs(forward.Z) * he.Y);
            var box = new Bounds(new Vector3(pos.X - ex, pos.Y - 0.5f, pos.Z - ez), new Vector3(pos.X + ex, pos.Y + 2.5f, pos.Z + ez));
            _overlaps.Clear();
            Physics.OverlapBounds(box, _overlaps, BlockingMask | StepMask);
            var moved = false;
            if (iteration == 0)
            {
                _liftTarget = 0f;
                Array.Clear(_wheelTarget);
            }

            foreach (var c in _overlaps)
            {
                if (c.AttachedRigidbody == body)
                {
                    continue;
                }

                var b = c.WorldBounds;
                var top = b.Max.Y - _baseY;
                if (top <= 0.001f)
                {
                    continue; // level with the ground or below it
                }

                if (top <= _lift + StepHeight)
                {
                    // Low enough to drive onto: the van stands on it once its wheels are over it.
                    if (top > _liftTarget && Separate(pos, right, forward, he - new Vector2(0.2f, 0.35f), b, out _))
                    {
                        _liftTarget = top;
                    }

                    if (iteration == 0)
                    {
                        WheelsOn(pos, right, forward, b, top);
                    }

                    continue;
                }

                if (Separate(pos, right, forward, he, b, out var push))
                {
                    t.Position = pos + push;
                    pos = t.Position;
                    var n = Vector3.Normalize(push);
                    var v = body.Velocity;
                    var into = Vector3.Dot(v, n);
                    if (into < 0f)
                    {
                        body.Velocity = v - (n * into);
                    }

                    _speed = Vector3.Dot(body.Velocity, forward);
                    _wallNormal += n;
                    moved = true;
                }
            }

            if (!moved)
            {
                return;
            }
        }
    }

    /// <summary>Puts the van back at the height it stands at, undoing a lift by the physics; on the first driving frame after it was placed, takes where it stands as the ground.</summary>
    private void KeepHeight(Transform t)
    {
        var pos = t.Position;
        if (!_grounded)
        {
            _grounded = true;
            _baseY = pos.Y;
            _lift = 0f;
            _liftTarget = 0f;
            return;
        }

        var y = _baseY + _lift;
        if (pos.Y != y)
        {
            t.Position = pos with { Y = y };
        }
    }

    /// <summary>
    /// Rises onto what the footprint stands on, or drops off it, at a wheel's pace; every metre climbed costs a share
    /// of the speed, so a kerb taken fast is a jolt and one taken at walking pace is just a bump.
    /// </summary>
    private void Climb(Transform t, float dt)
    {
        var target = _liftTarget;
        if (MathF.Abs(target - _lift) < 1e-4f)
        {
            return;
        }

        float lift;
        if (target > _lift)
        {
            lift = MathF.Min(target, _lift + (ClimbRate * dt));
            _speed *= MathF.Exp(-ClimbSpeedLoss * (lift - _lift));
        }
        else
        {
            lift = MathF.Max(target, _lift - (DropRate * dt));
        }

        _lift = lift;
        var pos = t.Position;
        t.Position = pos with { Y = _baseY + lift };
    }

    /// <summary>Notes the low box as what each wheel over it stands on.</summary>
    private void WheelsOn(Vector3 pos, Vector3 right, Vector3 forward, in Bounds b, float top)
    {
        var track = HalfFootprint.X - 0.2f;
        var axle = WheelBase * 0.5f;
        for (var k = 0; k < 4; k++)
        {
            var w = pos + (right * (k % 2 == 0 ? -track : track)) + (forward * (k < 2 ? axle : -axle));
            if (w.X >= b.Min.X && w.X <= b.Max.X && w.Z >= b.Min.Z && w.Z <= b.Max.Z && top > _wheelTarget[k])
            {
                _wheelTarget[k] = top;
            }
        }
    }

    /// <summary>
    /// Lets each wheel rise onto what it stands on, or drop off it, at a wheel's pace, and sets the body on the four
    /// of them: pitched as the front axle climbs before the rear, rolled as one side does, and lowered below the
    /// van's height while its wheels have not yet got up to it.
    /// </summary>
    private void Tilt(float dt)
    {
        for (var k = 0; k < 4; k++)
        {
            var target = MathF.Min(_wheelTarget[k], _lift);
            var now = _wheelLift[k];
            _wheelLift[k] = target > now ? MathF.Min(target, now + (ClimbRate * dt)) : MathF.Max(target, now - (DropRate * dt));
        }

        if (Chassis is not { } chassis)
        {
            return;
        }

        var front = (_wheelLift[0] + _wheelLift[1]) * 0.5f;
        var rear = (_wheelLift[2] + _wheelLift[3]) * 0.5f;
        var left = (_wheelLift[0] + _wheelLift[2]) * 0.5f;
        var rightSide = (_wheelLift[1] + _wheelLift[3]) * 0.5f;
        var track = MathF.Max(HalfFootprint.X - 0.2f, 0.1f) * 2f;
        // Nose up is a negative turn about the van's right-hand axis; the left side up rolls it to the right.
        var pitch = -MathF.Atan2(front - rear, WheelBase) * (180f / MathF.PI);
        var roll = -MathF.Atan2(left - rightSide, track) * (180f / MathF.PI);
        chassis.LocalRotation = Quat.Euler(pitch, 0f, roll);
        chassis.LocalPosition = new Vector3(0f, ((front + rear) * 0.5f) - _lift, 0f);
    }

    /// <summary>Sets the body level on the van again (placed, frozen at a stop).</summary>
    private void Level()
    {
        Array.Clear(_wheelLift);
        Array.Clear(_wheelTarget);
        if (Chassis is { } chassis)
        {
            chassis.LocalRotation = Quaternion.Identity;
            chassis.LocalPosition = Vector3.Zero;
        }
    }

    private void ForgetWalls()
    {
        _setVelocity = Vector3.Zero;
        _wallMemory = 0f;
    }

    /// <summary>
    /// A contact the physics step resolved since last frame shows as velocity it took away from what the van asked
    /// for; it points into the wall, the opposite of the wall's normal.
    /// </summary>
    private void NoteEngineContact(Vector3 velocity)
    {
        var lost = _setVelocity - velocity;
        lost.Y = 0f;
        var asked = _setVelocity.Length();
        if (asked < 0.05f || lost.Length() < 0.05f * asked)
        {
            return;
        }

        // Damping slows the van along its own path; only a push sideways or back counts as a wall.
        var along = Vector3.Dot(lost, _setVelocity / asked);
        var side = lost - (_setVelocity / asked * along);
        if (side.Length() < 0.02f && along < 0.5f * asked)
        {
            return;
        }

        // The physics took away the part of the velocity that went into the wall: the wall's normal points the
        // other way, out of the wall towards the van.
        _wallNormal -= Vector3.Normalize(lost);
    }

    /// <summary>
    /// The ground speed from how far the van went since the last frame, smoothed over about a tenth of a second so
    /// the needle does not flicker; a jump further than any van drives (a restart, being placed at a stop) and a van
    /// held still by a cut-scene read as standing.
    /// </summary>
    private void MeasureGroundSpeed(Vector3 position, float dt, bool kinematic)
    {
        var step = position - _lastPosition;
        step.Y = 0f;
        var known = _hasLastPosition;
        var moved = known ? step.Length() / dt : 0f;
        _lastPosition = position;
        _hasLastPosition = true;
        if (kinematic || moved > 100f)
        {
            _groundSpeed = 0f;
            _movedSpeed = -1f;
            return;
        }

        _movedSpeed = known ? moved : -1f;

        _groundSpeed += (moved - _groundSpeed) * (1f - MathF.Exp(-dt / 0.1f));
    }

    /// <summary>
    /// The driven speed of a van touching something, held to how fast it really moved over the ground in the last
    /// frame (plus a little the engine may add): pressed against a wall it builds up no speed the wall hides, so
    /// backing off reverses at once instead of braking away a speed the van never had. Unknown ground speed (the
    /// first frame, a jump) leaves the speed as it is.
    /// </summary>
    public static float PressedSpeed(float speed, float movedSpeed)
    {
        if (movedSpeed < 0f)
        {
            return speed;
        }

        var most = movedSpeed + PressedSlack;
        return MathF.Abs(speed) <= most ? speed : MathF.CopySign(most, speed);
    }

    /// <summary>
    /// Yaw rate (rad/s, positive turns right) from something thin the van's leading corner has caught (a pole, a
    /// bollard, a building's corner): the bumper glances off it and the van's nose (or tail, reversing) swings away,
    /// as a real van's would, instead of the van standing pinned on the corner with the throttle held. A flat wall
    /// met square across the whole front gives nothing: that stops the van.
    /// </summary>
    private float BumperDeflection(Rigidbody body, Vector3 forward)
    {
        var dir = _speed >= 0f ? 1f : -1f;
        var t = Transform;
        var pos = t.Position;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var he = HalfFootprint;
        const float skin = 0.12f;
        var reach = he + new Vector2(skin, skin);
        var ex = (MathF.Abs(right.X) * reach.X) + (MathF.Abs(forward.X) * reach.Y);
        var ez = (MathF.Abs(right.Z) * reach.X) + (MathF.Abs(forward.Z) * reach.Y);
        var query = new Bounds(new Vector3(pos.X - ex, pos.Y - 0.5f, pos.Z - ez), new Vector3(pos.X + ex, pos.Y + 2.5f, pos.Z + ez));
        _overlaps.Clear();
        Physics.OverlapBounds(query, _overlaps, BlockingMask | StepMask);
        var sum = 0f;
        var count = 0;
        Span<Vector2> corners = [new(-he.X, he.Y), new(he.X, he.Y), new(-he.X, -he.Y), new(he.X, -he.Y)];
        foreach (var c in _overlaps)
        {
            if (c.AttachedRigidbody == body)
            {
                continue;
            }

            var b = c.WorldBounds;
            if (b.Max.Y - _baseY <= _lift + StepHeight)
            {
                continue; // something the van drives onto
            }

            // The van's corners at the obstacle, and the obstacle's corners at the van.
            foreach (var k in corners)
            {
                var w = pos + (right * k.X) + (forward * k.Y);
                if (w.X >= b.Min.X - skin && w.X <= b.Max.X + skin && w.Z >= b.Min.Z - skin && w.Z <= b.Max.Z + skin)
                {
                    Note(k.X, k.Y);
                }
            }

            Span<Vector2> boxCorners = [new(b.Min.X, b.Min.Z), new(b.Max.X, b.Min.Z), new(b.Min.X, b.Max.Z), new(b.Max.X, b.Max.Z)];
            foreach (var k in boxCorners)
            {
                var d = new Vector3(k.X - pos.X, 0f, k.Y - pos.Z);
                var lx = Vector3.Dot(d, right);
                var lz = Vector3.Dot(d, forward);
                if (MathF.Abs(lx) <= reach.X && MathF.Abs(lz) <= reach.Y)
                {
                    Note(lx, lz);
                }
            }
        }

        if (count == 0)
        {
            return 0f;
        }

        // Off-centre enough to glance: a quarter of the half width or more to one side.
        var side = sum / count;
        if (MathF.Abs(side) < 0.25f * he.X)
        {
            return 0f;
        }

        var rate = BumperRadPerSecond * Math.Clamp(MathF.Abs(_speed) / 3f, 0.5f, 1f);
        return -MathF.Sign(side) * dir * rate;

        void Note(float lx, float lz)
        {
            // Only what the leading end meets: the front going forward, the back reversing.
            if (lz * dir > he.Y - 0.5f)
            {
                sum += lx;
                count++;
            }
        }
    }

    /// <summary>
    /// The van's speed while it touches a wall: a glancing touch costs a little, driving straight in stops it. The
    /// speed is the van's own (what it had and the engine adds), so held throttle keeps it rubbing along.
    /// </summary>
    public static float WallSpeed(float speed, float forwardDotNormal, float dt)
    {
        // forwardDotNormal is -1 head-on into the wall, 0 parallel to it.
        var moving = speed >= 0f ? forwardDotNormal : -forwardDotNormal;
        if (moving >= 0f)
        {
            return speed;   // moving away from the wall
        }

        var loss = Math.Clamp(moving * moving * WallFriction * dt, 0f, 1f);
        return speed * (1f - loss);
    }

    /// <summary>
    /// Yaw rate (rad/s, positive turns right) that swings a van rubbing a wall round to run along it; none when it
    /// drives straight in (the driver backs out) or away from it.
    /// </summary>
    public static float WallAlignRate(Vector3 forward, Vector3 normal, float speed)
    {
        var moveDir = speed >= 0f ? forward : -forward;
        var into = Vector3.Dot(moveDir, normal);
        if (into >= -0.02f || into < -0.94f || MathF.Abs(speed) < 0.05f)
        {
            return 0f;
        }

        var tangent = moveDir - (normal * into);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var side = Vector3.Dot(tangent, right) * (speed >= 0f ? 1f : -1f);
        var rate = WallAlignRadPerSecond * Math.Clamp(MathF.Abs(speed) / 3f, 0.35f, 1f) * MathF.Min(1f, -into * 3f);
        return MathF.Sign(side) * rate;
    }

    /// <summary>Smallest push that moves the van's rectangle out of the box, or false when they do not overlap.</summary>
    private static bool Separate(Vector3 pos, Vector3 right, Vector3 forward, Vector2 he, in Bounds box, out Vector3 push)
    {
        push = Vector3.Zero;
        var bc = box.Center;
        var bh = new Vector2((box.Max.X - box.Min.X) * 0.5f, (box.Max.Z - box.Min.Z) * 0.5f);
        var d = new Vector2(bc.X - pos.X, bc.Z - pos.Z);
        var r = new Vector2(right.X, right.Z);
        var f = new Vector2(forward.X, forward.Z);
        var best = float.MaxValue;
        var bestAxis = Vector2.Zero;
        Span<Vector2> axes = [Vector2.UnitX, Vector2.UnitY, r, f];
        foreach (var axis in axes)
        {
            var vanR = (MathF.Abs(Vector2.Dot(r, axis)) * he.X) + (MathF.Abs(Vector2.Dot(f, axis)) * he.Y);
            var boxR = (MathF.Abs(axis.X) * bh.X) + (MathF.Abs(axis.Y) * bh.Y);
            var dist = Vector2.Dot(d, axis);
            var overlap = vanR + boxR - MathF.Abs(dist);
            if (overlap <= 0f)
            {
                return false;
            }

            if (overlap < best)
            {
                best = overlap;
                bestAxis = dist > 0f ? -axis : axis;   // away from the box
            }
        }

        push = new Vector3(bestAxis.X, 0f, bestAxis.Y) * (best + 0.001f);
        return true;
    }

    private void AnimateWheels(float wheelAngle, float dt)
    {
        var steerDeg = wheelAngle * 180f / MathF.PI;
        foreach (var w in SteeredWheels)
        {
            w.LocalRotation = Quat.Euler(0f, steerDeg, 0f);
        }

        if (Wheels.Count > 0)
        {
            var spin = _speed * dt / WheelRadius * (180f / MathF.PI);
            foreach (var w in Wheels)
            {
                w.Rotate(Vector3.UnitX, spin);
            }
        }
    }

    private void UpdateBrakeLamp()
    {
        if (BrakeLampMaterial is null)
        {
            return;
        }

        var glow = _braking ? 1f : _headlights ? 0.35f : 0f;
        BrakeLampMaterial.EmissionEnabled = glow > 0f;
        BrakeLampMaterial.EmissionColor = new Color(1f * glow * 2f, 0.05f * glow, 0.03f * glow);
    }

    private void UpdateSound(float throttle, float dt)
    {
        // Five gears share the speed range; revs climb within each and drop at the change.
        var maxFwd = MaxSpeedKmh / 3.6f;
        var frac = Math.Clamp(MathF.Abs(_speed) / maxFwd, 0f, 1f);
        float target;
        if (_speed < -0.3f)
        {
            Gear = -1;
            target = Math.Clamp(MathF.Abs(_speed) / (MaxReverseKmh / 3.6f), 0f, 1f);
        }
        else
        {
            var g = Math.Min((int)(frac * 5f), 4);
            Gear = g + 1;
            target = (frac * 5f) - g;
            target = 0.2f + (0.8f * target);
        }

        if (MathF.Abs(throttle) > 0.05f)
        {
            target = MathF.Max(target, 0.35f);
        }

        _revs += (target - _revs) * Math.Clamp(dt * 8f, 0f, 1f);
        if (EngineSound is null)
        {
            return;
        }

        if (!_engineRunning)
        {
            EngineSound.Volume = 0f;
            return;
        }

        EngineSound.Volume = MaxEngineSoundVolume * (0.35f + (0.65f * _revs));
        EngineSound.Pitch = 0.75f + (_revs * 0.9f) + (Gear > 0 ? Gear * 0.04f : 0f);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitZ;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
