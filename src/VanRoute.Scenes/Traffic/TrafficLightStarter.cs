using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Scenes.Traffic;

/// <summary>
/// Scene wiring that switches a phase group's light controller on a set number of seconds of game time after the
/// lights themselves come on, so that the group's cycle runs behind the others.
/// </summary>
public sealed class TrafficLightStarter : Behaviour
{
    /// <summary>The inactive object that carries the group's light controller.</summary>
    public GameObject? controller;

    /// <summary>Seconds of game time to wait.</summary>
    public float delay;

    protected override void Start() => StartCoroutine(SwitchOn());

    private IEnumerator SwitchOn()
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }

        controller?.SetActive(true);
    }
}
