using VanRoute.Engine;

namespace VanRoute.Scenes.Traffic;

/// <summary>
/// Scene wiring that makes the traffic keep to the lights: each phase group's stop lines are low boxes across the
/// approach lanes, on a layer only the traffic cars look at, standing while the group's green lamp is dark (red and
/// yellow) and taken away while it is lit. A car's rays meet the line as they meet any obstacle, so the car stops
/// before it and goes on once it has been away for the car's resume delay.
/// </summary>
public sealed class TrafficStopLines : Behaviour
{
    /// <summary>The green lamp material of each group.</summary>
    public Material[] greens = [];

    /// <summary>The stop lines of each group, in the order of <see cref="greens"/>.</summary>
    public GameObject[][] lines = [];

    private bool[] _standing = [];

    protected override void Start()
    {
        _standing = new bool[greens.Length];
        for (var g = 0; g < greens.Length; g++)
        {
            _standing[g] = !greens[g].EmissionEnabled;
            Set(g, _standing[g]);
        }
    }

    protected override void Update()
    {
        for (var g = 0; g < greens.Length; g++)
        {
            var stand = !greens[g].EmissionEnabled;
            if (stand != _standing[g])
            {
                _standing[g] = stand;
                Set(g, stand);
            }
        }
    }

    private void Set(int group, bool stand)
    {
        foreach (var line in lines[group])
        {
            line.SetActive(stand);
        }
    }
}
