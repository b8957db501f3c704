using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Traffic;

/// <summary>
/// Scene wiring for the traffic cars' indicators: a car signals a turn from a little before it until it is
/// nearly round. Each path point knows (from the lane's shape) whether the road turns soon after it, so the wiring
/// only looks at a car when the point it drives towards changes. A car's own turn choice
/// (<see cref="Traffic_Car_Controller.AutoIndicateTurn"/>) looks only at the next point, which on a lane drawn with
/// points at the kerb corners lies straight ahead until the car is already in the turn; hence this look-ahead.
/// </summary>
public sealed class TrafficSignalWiring : Behaviour
{
    /// <summary>The cars wired.</summary>
    public Traffic_Car_Controller[] cars = [];

    /// <summary>For each car, the turn its lane makes while the car heads for each path point: -1 left, 0 none, +1 right.</summary>
    public sbyte[][] signals = [];

    private int[] _lastIndex = [];
    private sbyte[] _showing = [];

    protected override void Start()
    {
        _lastIndex = new int[cars.Length];
        _showing = new sbyte[cars.Length];
        Array.Fill(_lastIndex, -1);
    }

    protected override void Update()
    {
        for (var i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            if (car is null || !car.IsActiveAndEnabled)
            {
                // Its blink sequences stopped with it; look at it afresh when it is back.
                if (i < _lastIndex.Length)
                {
                    _lastIndex[i] = -2;
                }

                continue;
            }

            var index = car.currentWaypointIndex;
            if (index == _lastIndex[i])
            {
                continue;
            }

            var wasAway = _lastIndex[i] == -2;
            _lastIndex[i] = index;
            var table = signals[i];
            var want = (uint)index < (uint)table.Length ? table[index] : (sbyte)0;
            if (want == _showing[i] && !wasAway)
            {
                continue;
            }

            _showing[i] = want;
            if (want > 0)
            {
                car.StartRightIndicator();
            }
            else if (want < 0)
            {
                car.StartLeftIndicator();
            }
            else
            {
                car.StopAllIndicators();
            }
        }
    }

    /// <summary>
    /// The turn table of a closed lane: while a car heads for point i, the lane turns by more than
    /// <paramref name="minTurnDegrees"/> between the piece that ends at i and the piece
    /// <paramref name="lookAhead"/> metres further on.
    /// </summary>
    public static sbyte[] TurnTable(IReadOnlyList<Vector3> points, float lookAhead = 16f, float minTurnDegrees = 25f)
    {
        ArgumentNullException.ThrowIfNull(points);
        var n = points.Count;
        var table = new sbyte[n];
        if (n < 3)
        {
            return table;
        }

        var minCos = MathF.Cos(minTurnDegrees * MathF.PI / 180f);
        for (var i = 0; i < n; i++)
        {
            var from = points[(i + n - 1) % n];
            var to = points[i];
            var heading = Flat(to - from);
            if (heading == Vector3.Zero)
            {
                continue;
            }

            // Walk on from point i until lookAhead metres are covered; the heading of the piece reached there.
            var travelled = 0f;
            var j = i;
            var later = heading;
            for (var steps = 0; steps < n && travelled < lookAhead; steps++)
            {
                var a = points[j];
                var b = points[(j + 1) % n];
                travelled += Vector3.Distance(a, b);
                var piece = Flat(b - a);
                if (piece != Vector3.Zero)
                {
                    later = piece;
                }

                j = (j + 1) % n;
            }

            if (Vector3.Dot(heading, later) > minCos)
            {
                continue;
            }

            // Y up, +X right of +Z: a heading that swings towards its right has a positive cross product along Y.
            var cross = Vector3.Cross(heading, later).Y;
            table[i] = cross > 0f ? (sbyte)1 : (sbyte)-1;
        }

        return table;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var len = v.Length();
        return len < 1e-5f ? Vector3.Zero : v / len;
    }
}
