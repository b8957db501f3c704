using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>A checkpoint of a leg: when the van passes, the chime plays, the next checkpoint appears and this one goes.</summary>
public sealed class Van_Checkpoint : Behaviour
{
    public AudioSource? Checkpoint_Sound;

    /// <summary>This checkpoint's object.</summary>
    public GameObject? Checkpoint;

    /// <summary>The next checkpoint of the chain.</summary>
    public GameObject? Next_Point;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player"))
        {
            return;
        }

        Checkpoint_Sound?.Play();
        Next_Point?.SetActive(true);
        Checkpoint?.SetActive(false);
    }
}
