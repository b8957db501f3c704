using System.Collections;
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Drives one AI traffic car round its loop of path points at a set speed (no acceleration or braking), stops
/// for anything in front of it or inside its trigger volume, waits, moves off again and on moving off releases the
/// queue of stopped cars behind it. It also works the car's brake lights, headlights and indicators; the
/// class-wide night mode switches the headlights of every traffic car at once (key N).
/// </summary>
/// <remarks>
/// Scene data: the path points, the two layer masks, the light slots (0 brake lights, 1 headlights, 2 left
/// indicator, 3 right indicator), the wheel objects and a trigger volume on the car's own object, next to the body
/// collider the other cars' rays see.
/// </remarks>
public class Traffic_Car_Controller : Behaviour
{
    private const int BrakeSlot = 0;
    private const int HeadlightSlot = 1;
    private const int LeftIndicatorSlot = 2;
    private const int RightIndicatorSlot = 3;

    // Waits hold only their length, so every car shares them.
    private static readonly WaitForSeconds NotifyInterval = new(0.1f);

    /// <summary>Game seconds between two flips of a blinking indicator.</summary>
    private const double BlinkSeconds = 0.5;

    // Class-wide scene search of the night mode, reused so that a toggle allocates nothing.
    private static readonly List<GameObject> SearchScratch = new();

    // The frame in which the N key last toggled the night mode: every car reads the key, the mode flips once.
    private static World? _keyToggleWorld;
    private static int _keyToggleFrame = -1;

    /// <summary>Distance units per second along the path; also sets the wheel spin.</summary>
    public float moveSpeed = 10f;

    /// <summary>Turn rate: factor per second of the interpolation towards the heading.</summary>
    public float rotationSpeed = 2f;

    /// <summary>The path, driven in index order and then from the last point back to the first.</summary>
    public Transform?[]? waypoints;

    /// <summary>Length of the obstacle rays and of the ray that looks for the car behind.</summary>
    public float stopDistance = 5f;

    /// <summary>Layers that stop the car.</summary>
    public int obstacleLayers;

    /// <summary>Layers of other traffic cars: they stop the car too, and only they are searched for the car behind.</summary>
    public int trafficLayers;

    /// <summary>The path point the car drives towards; at start, the point the car is placed on.</summary>
    public int currentWaypointIndex;

    public bool isMoving = true;

    public bool isStopped;

    /// <summary>Light slots: 0 brake lights, 1 headlights, 2 left indicator, 3 right indicator.</summary>
    public GameObject?[]? carLights;

    /// <summary>This car's headlights are on.</summary>
    public bool nightModeEnabled;

    /// <summary>Wheel meshes that spin about their own x axis while the car moves.</summary>
    public GameObject?[]? wheels;

    /// <summary><see cref="isMoving"/> at the end of the previous frame.</summary>
    public bool wasMoving = true;

    // The indicator blinking (its slot, or -1) and the game time of its next flip. The blink is kept here and
    // flipped in Update rather than run as a timed sequence, so that a car starting to signal allocates nothing; like
    // a sequence of the car's, it stops when the car is disabled.
    private int _blinkSlot = -1;
    private double _blinkAt;

    /// <summary>The object that stopped the car.</summary>
    public GameObject? currentObstacle;

    /// <summary>Game time at which an obstacle ray last hit something.</summary>
    public float lastObstacleTime;

    /// <summary>How long no ray may hit before a stopped car moves again.</summary>
    public float resumeDelay = 2f;

    /// <summary>Headlights of every traffic car; kept across scene changes.</summary>
    public static bool globalNightMode;

    /// <summary>Back to a fresh launch.</summary>
    internal static void ResetClassState()
    {
        globalNightMode = false;
        _keyToggleWorld = null;
        _keyToggleFrame = -1;
        SearchScratch.Clear();
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------

    public Traffic_Car_Controller()
    {
        _notifyWhenMoving = new NotifyWhenMoving(this);
        _notifyHandle = ReserveCoroutine();
    }

    // The release check runs as a timed sequence of the car's, made with the car and started again on the same
    // sequence and handle each time the car is enabled, so that enabling a car allocates nothing.
    protected override void OnEnable()
    {
        _notifyWhenMoving.Reset();
        _notifyHandle = StartCoroutine(_notifyWhenMoving, _notifyHandle);
    }

    protected override void OnDisable() => _blinkSlot = -1;

    protected override void Start()
    {
        InitializeCarPosition();
        InitializeLights();
        if (globalNightMode)
        {
            nightModeEnabled = true;
            UpdateHeadlights();
        }
    }

    protected override void Update()
    {
        CheckForObstacles();
        if (isMoving && waypoints is { Length: > 0 })
        {
            MoveCarAlongPath();
            RotateWheels();
        }

        UpdateBrakeLights();
        wasMoving = isMoving;
        if (_blinkSlot >= 0 && Time.GameTimePrecise >= _blinkAt)
        {
            Blink();
        }

        if (Input.GetKeyDown(KeyCode.N))
        {
            var world = GameObject.World;
            if (!ReferenceEquals(_keyToggleWorld, world) || _keyToggleFrame != Time.FrameCount)
            {
                _keyToggleWorld = world;
                _keyToggleFrame = Time.FrameCount;
                ToggleGlobalNightMode();
            }
        }
    }

    // ---- driving ---------------------------------------------------------------------------------------------

    private void InitializeCarPosition()
    {
        var path = waypoints;
        if (path is null || path.Length == 0)
        {
            return;
        }

        var n = path.Length;
        if ((uint)currentWaypointIndex >= (uint)n || !IsSet(path[currentWaypointIndex]))
        {
            return;
        }

        Transform.Position = path[currentWaypointIndex]!.Position;
        if (n >= 2)
        {
            // A car placed on the last point faces the first, where its loop continues.
            var next = path[(currentWaypointIndex + 1) % n];
            if (IsSet(next))
            {
                var dir = UnitOrZero(next!.Position - Transform.Position);
                if (dir != Vector3.Zero)
                {
                    Transform.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
                }
            }
        }
    }

    private void CheckForObstacles()
    {
        var t = Transform;
        var rot = t.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var origin = t.Position + (0.5f * up);
        var mask = obstacleLayers | trafficLayers;
        RefreshOwnBody();

        // The four rays go to the physics together, which looks through the grid cells round them once; each hit is
        // the one that ray alone would give, taken in the rays' order.
        Span<Vector3> origins = stackalloc Vector3[4];
        Span<Vector3> directions = stackalloc Vector3[4];
        Span<float> lengths = stackalloc float[4];
        Span<float> skips = stackalloc float[4];
        Span<bool> hits = stackalloc bool[4];
        var rays = 0;
        for (var i = 0; i < 4; i++)
        {
            var dir = i switch
            {
                0 => forward,
                1 => forward - (0.2f * right),
                2 => forward + (0.2f * right),
                _ => forward - (0.1f * up),
            };
            if (AimFromCar(i, origin, dir, out origins[rays], out directions[rays], out lengths[rays], out skips[rays]))
            {
                rays++;
            }
        }

        // When the rays start inside the car's own body box, each is cast from where it leaves the box and points away
        // from it, so the box (convex) cannot be hit: the physics is told to pass over it rather than test it ray by ray.
        var found = RayHits;
        var passOver = _ownExit[0] > 0f ? _ownBody : null;
        Physics.RaycastEach(origins[..rays], directions[..rays], lengths[..rays], found, hits, mask, passOver: passOver);
        var nearest = float.MaxValue;
        GameObject? nearestObject = null;
        var hitSomething = false;
        for (var i = 0; i < rays; i++)
        {
            if (hits[i])
            {
                var distance = skips[i] + found[i].Distance;
                if (distance < nearest)
                {
                    nearest = distance;
                    nearestObject = found[i].GameObject;
                }

                lastObstacleTime = Time.GameTime;
                hitSomething = true;
            }
        }

        Array.Clear(found);

        if (hitSomething)
        {
            if (isMoving)
            {
                currentObstacle = nearestObject;
                isMoving = false;
                isStopped = true;
            }
        }
        else if (isStopped && Time.GameTime - lastObstacleTime >= resumeDelay)
        {
            isMoving = true;
            isStopped = false;
            currentObstacle = null;
            NotifyCarBehind();
        }
    }

    private void MoveCarAlongPath()
    {
        var path = waypoints!;
        var n = path.Length;
        if ((uint)currentWaypointIndex >= (uint)n)
        {
            return;
        }

        // The point's position is kept from frame to frame while no path point moves, which is what reading it gives.
        if (!_target.TryRead(path[currentWaypointIndex], out var target))
        {
            return;
        }

        var t = Transform;
        var start = t.Position;
        var dt = Time.DeltaTime;
        var now = MoveTowards(start, target, moveSpeed * dt);
        t.Position = now;

        var direction = target - start;
        if (direction.LengthSquared() >= 1e-10f)
        {
            t.Rotation = Quat.Slerp(t.Rotation, Quat.LookRotation(direction, Vector3.UnitY), rotationSpeed * dt);
        }

        if (Vector3.Distance(now, target) < 0.5f)
        {
            currentWaypointIndex = (currentWaypointIndex + 1) % n;
        }
    }

    private KeptPosition _target;

    private void RotateWheels()
    {
        var list = wheels;
        if (!isMoving || list is null)
        {
            return;
        }

        // One turn for every wheel, about each wheel's own x axis (as Transform.Rotate in local space). The wheels
        // follow one spin of the car's, and a wheel's rotation is worked out only when something reads its transform,
        // which gives the same rotation as turning each wheel here. The wheels are handed to the spin again when the
        // array is replaced.
        if (!ReferenceEquals(list, _spunWheels))
        {
            FollowSpin(list);
        }

        _wheelSpin.Turn(moveSpeed * 100f * Time.DeltaTime);
    }

    private readonly AxleSpin _wheelSpin = new();
    private GameObject?[]? _spunWheels;

    private void FollowSpin(GameObject?[] list)
    {
        if (_spunWheels is { } old)
        {
            for (var i = 0; i < old.Length; i++)
            {
                if (old[i] is { IsDestroyed: false } wheel && ReferenceEquals(wheel.Transform.Spin, _wheelSpin))
                {
                    wheel.Transform.SpinWith(null);
                }
            }
        }

        _spunWheels = list;
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] is { IsDestroyed: false } wheel)
            {
                wheel.Transform.SpinWith(_wheelSpin);
            }
        }
    }

    // ---- stopping and the queue behind ---------------------------------------------------------------------

    /// <summary>Stops the car where it is; the obstacle it remembers stays as it was.</summary>
    public void StopCar()
    {
        isMoving = false;
        isStopped = true;
    }

    /// <summary>Moves off again, forgets the obstacle and releases the queue behind.</summary>
    public void ResumeMovement()
    {
        isMoving = true;
        isStopped = false;
        currentObstacle = null;
        NotifyCarBehind();
    }

    /// <summary>Releases the stopped cars queued behind this one, back to the first gap or moving car.</summary>
    public void NotifyCarBehind()
    {
        var car = GetCarBehind();
        while (car is not null && car.isStopped)
        {
            car.currentObstacle = null;
            car.isMoving = true;
            car.isStopped = false;
            car = car.GetCarBehind();
        }
    }

    /// <summary>The traffic car directly behind within <see cref="stopDistance"/>, or null.</summary>
    public Traffic_Car_Controller? GetCarBehind()
    {
        var t = Transform;
        var rot = t.Rotation;
        var origin = t.Position + (0.5f * Vector3.Transform(Vector3.UnitY, rot));
        var back = -Vector3.Transform(Vector3.UnitZ, rot);
        RefreshOwnBody();
        return CastFromCar(BackRay, origin, back, trafficLayers, out var hit, out _)
            ? hit.GameObject.GetComponent<Traffic_Car_Controller>()
            : null;
    }

    // ---- rays that do not see the car itself -----------------------------------------------------------------

    // The rays start inside the car's own body box, and the engine reports a box that holds a ray's origin as hit
    // at distance 0. A car is never its own obstacle: each ray starts where it leaves the car's own body box, and
    // its length and hit distance still count from the origin. The way out along each of the five directions is
    // fixed in the car's own space, so it is worked out again only when the box or the car's scale changes.
    private const int BackRay = 4;
    private const float LeaveOwnBody = 2e-3f;

    private static readonly Vector3[] LocalRayDirections =
    [
        Vector3.Normalize(new Vector3(0f, 0f, 1f)),
        Vector3.Normalize(new Vector3(-0.2f, 0f, 1f)),
        Vector3.Normalize(new Vector3(0.2f, 0f, 1f)),
        Vector3.Normalize(new Vector3(0f, -0.1f, 1f)),
        Vector3.Normalize(new Vector3(0f, 0f, -1f)),
    ];

    private BoxCollider? _ownBody;
    private bool _ownBodySearched;
    private Vector3 _ownCenter;
    private Vector3 _ownSize;
    private Vector3 _ownScale;
    private Exits _ownExit;

    // Where each of the five rays leaves the car's own body, kept inside the car's object (read every frame).
    [System.Runtime.CompilerServices.InlineArray(5)]
    private struct Exits
    {
        private float _first;
    }

    // The hits of a car's four rays, filled and cleared again within one car's look ahead (main thread only).
    private static readonly RaycastHit[] RayHits = new RaycastHit[4];

    /// <summary>The ray that <see cref="CastFromCar"/> casts, from where it leaves the car's own body; false when the car is longer than it.</summary>
    private bool AimFromCar(int ray, Vector3 origin, Vector3 direction, out Vector3 from, out Vector3 along, out float length, out float skip)
    {
        skip = _ownExit[ray];
        if (skip <= 0f)
        {
            skip = 0f;
            from = origin;
            along = direction;
            length = stopDistance;
            return true;
        }

        from = default;
        along = default;
        length = 0f;
        if (skip >= stopDistance)
        {
            return false;
        }

        var unit = Vector3.Normalize(direction);
        from = origin + (unit * skip);
        along = unit;
        length = stopDistance - skip;
        return true;
    }

    private bool CastFromCar(int ray, Vector3 origin, Vector3 direction, int mask, out RaycastHit hit, out float distance)
    {
        var skip = _ownExit[ray];
        if (skip <= 0f)
        {
            if (Physics.Raycast(origin, direction, out hit, stopDistance, mask))
            {
                distance = hit.Distance;
                return true;
            }

            distance = 0f;
            return false;
        }

        if (skip >= stopDistance)
        {
            // The car is longer than its ray.
            hit = default;
            distance = 0f;
            return false;
        }

        var unit = Vector3.Normalize(direction);
        if (Physics.Raycast(origin + (unit * skip), unit, out hit, stopDistance - skip, mask))
        {
            distance = skip + hit.Distance;
            return true;
        }

        distance = 0f;
        return false;
    }

    // What the own body was last checked against: while no collider anywhere changed and no scale anywhere did, the
    // body, its box and the car's scale are as they were, and the check (a visit to the body each frame) is passed over.
    private bool _ownChecked;
    private int _ownStateSeen;
    private int _ownScaleSeen;

    private void RefreshOwnBody()
    {
        var state = Collider.StateChanges;
        var scales = Transform.ScaleChanges;
        if (_ownChecked && state == _ownStateSeen && scales == _ownScaleSeen)
        {
            return;
        }

        _ownChecked = true;
        _ownStateSeen = state;
        _ownScaleSeen = scales;
        if (!_ownBodySearched || (_ownBody is not null && _ownBody.IsDestroyed))
        {
            _ownBodySearched = true;
            _ownBody = FindOwnBody();
            _ownScale = new Vector3(float.NaN);
        }

        var box = _ownBody;
        if (box is null || !box.IsLive)
        {
            _ownExit = default;
            _ownScale = new Vector3(float.NaN);
            return;
        }

        var scale = Transform.LossyScale;
        if (box.Center == _ownCenter && box.Size == _ownSize && scale == _ownScale)
        {
            return;
        }

        _ownCenter = box.Center;
        _ownSize = box.Size;
        _ownScale = scale;
        for (var i = 0; i < LocalRayDirections.Length; i++)
        {
            _ownExit[i] = ExitDistance(box.Center, box.Size * 0.5f, scale, LocalRayDirections[i]);
        }
    }

    private BoxCollider? FindOwnBody()
    {
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is BoxCollider { IsTrigger: false, IsDestroyed: false } box)
            {
                return box;
            }
        }

        return null;
    }

    // World distance from the ray origin (0.5 up from the pivot) to where a ray along the unit local direction
    // leaves the box; 0 when the origin is not inside it.
    private static float ExitDistance(Vector3 center, Vector3 half, Vector3 scale, Vector3 direction)
    {
        if (scale.X == 0f || scale.Y == 0f || scale.Z == 0f)
        {
            return 0f;
        }

        var o = (new Vector3(0f, 0.5f, 0f) / scale) - center;
        if (MathF.Abs(o.X) >= half.X || MathF.Abs(o.Y) >= half.Y || MathF.Abs(o.Z) >= half.Z)
        {
            return 0f;
        }

        var v = direction / scale;
        var exit = float.MaxValue;
        exit = MathF.Min(exit, SlabExit(o.X, v.X, half.X));
        exit = MathF.Min(exit, SlabExit(o.Y, v.Y, half.Y));
        exit = MathF.Min(exit, SlabExit(o.Z, v.Z, half.Z));
        return exit + LeaveOwnBody;
    }

    private static float SlabExit(float o, float v, float half)
    {
        if (MathF.Abs(v) < 1e-9f)
        {
            return float.MaxValue;
        }

        return ((v > 0f ? half : -half) - o) / v;
    }

    private readonly NotifyWhenMoving _notifyWhenMoving;
    private Coroutine? _notifyHandle;

    /// <summary>
    /// Remembers whether the car moves; then every 0.1 s of game time, when it moves now and did not at the last
    /// check, releases the queue behind it, and remembers again.
    /// </summary>
    private sealed class NotifyWhenMoving : IEnumerator
    {
        private readonly Traffic_Car_Controller _car;
        private bool _started;
        private bool _previous;

        public NotifyWhenMoving(Traffic_Car_Controller car) => _car = car;

        public object Current => NotifyInterval;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                _previous = _car.isMoving;
                return true;
            }

            if (_car.isMoving && !_previous)
            {
                _car.NotifyCarBehind();
            }

            _previous = _car.isMoving;
            return true;
        }

        public void Reset() => _started = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsOwnTriggerEvent(other))
        {
            return;
        }

        if (InMasks(other.GameObject.Layer) && isMoving)
        {
            currentObstacle = other.GameObject;
            isMoving = false;
            isStopped = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsOwnTriggerEvent(other))
        {
            return;
        }

        if (InMasks(other.GameObject.Layer) && ReferenceEquals(other.GameObject, currentObstacle) && isStopped)
        {
            isMoving = true;
            isStopped = false;
            currentObstacle = null;
            NotifyCarBehind();
        }
    }

    // The hooks also report this car's body touching someone else's trigger (other is then a trigger) and, on
    // engines that pair a body with its own trigger, the car's own colliders; only a solid collider of something
    // else coming into this car's volume counts.
    private bool IsOwnTriggerEvent(Collider other) =>
        !other.IsTrigger && !ReferenceEquals(other.GetComponentInParent<Traffic_Car_Controller>(), this);

    private bool InMasks(int layer) => ((1 << layer) & (obstacleLayers | trafficLayers)) != 0;

    // ---- lights ----------------------------------------------------------------------------------------------

    private void InitializeLights()
    {
        _brakeLightsSet = false;
        var lights = carLights;
        if (lights is null)
        {
            return;
        }

        for (var i = 0; i < lights.Length; i++)
        {
            if (lights[i] is { IsDestroyed: false } light)
            {
                light.SetActive(false);
            }
        }
    }

    // The brake lights are set when what they should show changes, or when the light slots are replaced: nothing but
    // the car switches them (the car turns every light off at its start and sets them again from there), so setting
    // them to what they already show, as every frame did, changed nothing and cost a visit to the light objects of
    // every car.
    private GameObject?[]? _brakeLightsOf;
    private bool _brakeLightsSet;
    private bool _brakeLightsOn;

    private void UpdateBrakeLights()
    {
        var on = !isMoving;
        var lights = carLights;
        if (_brakeLightsSet && _brakeLightsOn == on && ReferenceEquals(lights, _brakeLightsOf))
        {
            return;
        }

        _brakeLightsSet = true;
        _brakeLightsOn = on;
        _brakeLightsOf = lights;
        SetSlot(BrakeSlot, on);
    }

    private void UpdateHeadlights() => SetSlot(HeadlightSlot, nightModeEnabled);

    public void SetNightMode(bool enable)
    {
        nightModeEnabled = enable;
        UpdateHeadlights();
    }

    public void ToggleNightMode()
    {
        nightModeEnabled = !nightModeEnabled;
        UpdateHeadlights();
    }

    public void StartLeftIndicator()
    {
        StopAllIndicators();
        StartBlinking(LeftIndicatorSlot);
    }

    public void StartRightIndicator()
    {
        StopAllIndicators();
        StartBlinking(RightIndicatorSlot);
    }

    public void StopAllIndicators()
    {
        _blinkSlot = -1;
        SetSlot(LeftIndicatorSlot, false);
        SetSlot(RightIndicatorSlot, false);
    }

    /// <summary>
    /// Indicates towards the path point the car is heading for: right when it lies to the car's right, left when
    /// to its left, nothing when it is (nearly) straight ahead or behind.
    /// </summary>
    public void AutoIndicateTurn()
    {
        var path = waypoints;
        if (path is null || path.Length <= 1 || (uint)currentWaypointIndex >= (uint)path.Length)
        {
            return;
        }

        var point = path[currentWaypointIndex];
        if (!IsSet(point))
        {
            return;
        }

        var toPoint = UnitOrZero(point!.Position - Transform.Position);
        var d = Vector3.Dot(toPoint, Transform.Right);
        if (d > 0.1f)
        {
            StartRightIndicator();
        }
        else if (d < -0.1f)
        {
            StartLeftIndicator();
        }
        else
        {
            StopAllIndicators();
        }
    }

    // The light flips at once, then every half second of game time (never while time stands still).
    private void StartBlinking(int slot)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _blinkSlot = slot;
        Blink();
    }

    private void Blink()
    {
        var light = GetSlot(_blinkSlot);
        light?.SetActive(!light.ActiveSelf);
        _blinkAt = Time.GameTimePrecise + BlinkSeconds;
    }

    private GameObject? GetSlot(int slot)
    {
        var lights = carLights;
        if (lights is null || slot >= lights.Length)
        {
            return null;
        }

        var light = lights[slot];
        return light is { IsDestroyed: false } ? light : null;
    }

    private void SetSlot(int slot, bool active) => GetSlot(slot)?.SetActive(active);

    // ---- class-wide night mode -------------------------------------------------------------------------------

    public static void SetGlobalNightMode(bool enable)
    {
        globalNightMode = enable;
        UpdateAllCarsNightMode();
    }

    public static void ToggleGlobalNightMode()
    {
        globalNightMode = !globalNightMode;
        UpdateAllCarsNightMode();
    }

    /// <summary>Every active traffic car in the loaded scenes takes the class-wide headlight state.</summary>
    public static void UpdateAllCarsNightMode()
    {
        if (!World.HasCurrent)
        {
            return;
        }

        var objects = SearchScratch;
        objects.Clear();
        World.Current.CollectObjects(objects);
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            var comps = obj.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is Traffic_Car_Controller { IsDestroyed: false } car)
                {
                    car.nightModeEnabled = globalNightMode;
                    car.UpdateHeadlights();
                }
            }
        }

        objects.Clear();
    }

    // ---- helpers ---------------------------------------------------------------------------------------------

    private static bool IsSet(Transform? point) => point is not null && point.IsAlive;

    private static Vector3 UnitOrZero(Vector3 v)
    {
        var length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        var distance = delta.Length();
        if (distance <= maxDelta || distance == 0f)
        {
            return target;
        }

        return current + (delta / distance * maxDelta);
    }
}
