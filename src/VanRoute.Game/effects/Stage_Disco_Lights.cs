using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Switches a stage's lights on and off at random, each with an even chance, once every interval.</summary>
public class Stage_Disco_Lights : Behaviour
{
    /// <summary>Number of lights a stage has.</summary>
    public const int LightCount = 7;

    /// <summary>The lights to switch; missing entries are skipped.</summary>
    public List<GameObject?> objects = [.. new GameObject?[LightCount]];

    /// <summary>Seconds between switchings.</summary>
    public float toggleInterval = 1f;

    /// <summary>Start switching whenever the object is activated.</summary>
    public bool startOnEnable = true;

    private Coroutine? _toggleRoutine;

    protected override void OnEnable()
    {
        if (startOnEnable)
        {
            StartRandomToggle();
        }
    }

    protected override void OnDisable() => StopRandomToggle();

    public void StartRandomToggle()
    {
        StopRandomToggle();
        _toggleRoutine = StartCoroutine(ToggleRoutine());
    }

    public void StopRandomToggle()
    {
        if (_toggleRoutine is not null)
        {
            StopCoroutine(_toggleRoutine);
            _toggleRoutine = null;
        }
    }

    public void ToggleAllRandomly()
    {
        foreach (var light in objects)
        {
            light?.SetActive(GameRandom.Range(0, 2) == 0);
        }
    }

    public void SetAllObjects(bool active)
    {
        foreach (var light in objects)
        {
            light?.SetActive(active);
        }
    }

    /// <summary>Scene-building check: a stage has exactly <see cref="LightCount"/> light entries.</summary>
    public void OnValidate()
    {
        if (objects.Count == LightCount)
        {
            return;
        }

        Log.Warning($"Stage_Disco_Lights needs exactly {LightCount} light entries; the list was resized.");
        while (objects.Count < LightCount)
        {
            objects.Add(null);
        }

        objects.RemoveRange(LightCount, objects.Count - LightCount);
    }

    private IEnumerator ToggleRoutine()
    {
        var wait = new WaitForSeconds(toggleInterval);
        while (true)
        {
            yield return wait;
            ToggleAllRandomly();
        }
    }
}
