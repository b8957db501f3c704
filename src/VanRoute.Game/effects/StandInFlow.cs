using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Names the stand-in scene in the log and moves on to the next scene after three seconds.</summary>
internal sealed class StandInFlow : Behaviour
{
    public string Title { get; set; } = string.Empty;

    public int? Next { get; set; }

    /// <summary>Fills over the wait before the next scene, when there is one.</summary>
    public ProgressBar? Bar { get; set; }

    private float _elapsed;

    protected override void Update()
    {
        if (Bar is null)
        {
            return;
        }

        _elapsed += Time.DeltaTime;
        Bar.Value = Math.Clamp(_elapsed / WaitSeconds, 0f, 1f);
    }

    private const float WaitSeconds = 3f;

    protected override void Start()
    {
        Log.Info($"Stand-in scene: {Title}");
        if (Next is not null)
        {
            StartCoroutine(GoNext());
        }
    }

    private IEnumerator GoNext()
    {
        yield return new WaitForSeconds(WaitSeconds);
        SceneManager.LoadScene(Next!.Value);
    }
}
