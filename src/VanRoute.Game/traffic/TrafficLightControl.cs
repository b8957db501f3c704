using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The endless green, yellow, red cycle of the traffic lights. It switches no lamp objects: it sets the emission of
/// three shared materials, so every lamp of a colour lights and goes dark together. Purely visual; the traffic cars
/// do not read it.
/// </summary>
public class TrafficLightControl : Behaviour
{
    private const string EmissionKeyword = "_EMISSION";

    /// <summary>Material of the red lamps.</summary>
    public Material? red1;

    /// <summary>Material of the yellow lamps.</summary>
    public Material? yellow1;

    /// <summary>Material of the green lamps.</summary>
    public Material? green1;

    public Color redEmissionColor = new(1f, 0f, 0f, 1f);

    public Color yellowEmissionColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public Color greenEmissionColor = new(0f, 1f, 0f, 1f);

    /// <summary>Seconds of the yellow phase.</summary>
    public float yellowTime = 1.5f;

    /// <summary>Seconds of the red phase.</summary>
    public float allRedTime = 1.5f;

    /// <summary>Seconds of the green phase.</summary>
    public float greenTime = 10f;

    /// <summary>The emission that means a lamp is dark.</summary>
    public Color offColor = new(0f, 0f, 0f, 1f);

    // The three waits are kept while their lengths stay the same, so the cycle allocates nothing as it runs. They,
    // the cycle and its handle are made with the controller, so that a group switched on later allocates nothing
    // either (unless its lengths differ from those made).
    private WaitForSeconds? _greenWait;
    private WaitForSeconds? _yellowWait;
    private WaitForSeconds? _redWait;
    private readonly Cycle _cycle;
    private Coroutine _cycleHandle;

    public TrafficLightControl()
    {
        Wait(ref _greenWait, greenTime);
        Wait(ref _yellowWait, yellowTime);
        Wait(ref _redWait, allRedTime);
        _cycle = new Cycle(this);
        _cycleHandle = ReserveCoroutine();
    }

    protected override void Start()
    {
        // The waits of the whole cycle are made now, not the first time each phase comes round.
        Wait(ref _greenWait, greenTime);
        Wait(ref _yellowWait, yellowTime);
        Wait(ref _redWait, allRedTime);
        SetAllRed();
        _cycle.Reset();
        _cycleHandle = StartCoroutine(_cycle, _cycleHandle);
    }

    public void SetAllRed()
    {
        SetLightEmission(red1, redEmissionColor);
        SetLightEmission(yellow1, offColor);
        SetLightEmission(green1, offColor);
    }

    public void SetLight1Green()
    {
        SetLightEmission(red1, offColor);
        SetLightEmission(yellow1, offColor);
        SetLightEmission(green1, greenEmissionColor);
    }

    public void SetLight1Yellow()
    {
        SetLightEmission(red1, offColor);
        SetLightEmission(yellow1, yellowEmissionColor);
        SetLightEmission(green1, offColor);
    }

    /// <summary>Lights one material in the colour, or darkens it (emission keyword off) when the colour is the off colour.</summary>
    public void SetLightEmission(Material? material, Color color)
    {
        if (material is null)
        {
            return;
        }

        if (IsOff(color))
        {
            material.DisableKeyword(EmissionKeyword);
            material.EmissionColor = offColor;
        }
        else
        {
            material.EnableKeyword(EmissionKeyword);
            material.EmissionColor = color;
        }
    }

    /// <summary>Green, wait; yellow, wait; all red, wait; and round again, until stopped.</summary>
    private sealed class Cycle : IEnumerator
    {
        private readonly TrafficLightControl _control;
        private int _next;

        public Cycle(TrafficLightControl control) => _control = control;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var c = _control;
            switch (_next)
            {
                case 0:
                    c.SetLight1Green();
                    Current = Wait(ref c._greenWait, c.greenTime);
                    break;
                case 1:
                    c.SetLight1Yellow();
                    Current = Wait(ref c._yellowWait, c.yellowTime);
                    break;
                default:
                    c.SetAllRed();
                    Current = Wait(ref c._redWait, c.allRedTime);
                    break;
            }

            _next = (_next + 1) % 3;
            return true;
        }

        public void Reset()
        {
            _next = 0;
            Current = null;
        }
    }

    private bool IsOff(Color color)
    {
        var dr = color.R - offColor.R;
        var dg = color.G - offColor.G;
        var db = color.B - offColor.B;
        var da = color.A - offColor.A;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da) < 1e-10f;
    }

    private static WaitForSeconds Wait(ref WaitForSeconds? cached, float seconds)
    {
        if (cached is null || cached.Seconds != seconds)
        {
            cached = new WaitForSeconds(seconds);
        }

        return cached;
    }
}
