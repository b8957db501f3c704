using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The van's trigger handler, whichever map it drives on: the middle stop ("Mid"), the end stop ("Finish"), the
/// volumes that end the attempt ("Restart") and the checkpoints ("Checkpoint", 40 coins each). The stop
/// sequences run on this handler, so the controller's skip does not stop them. The city van
/// (<see cref="Van_Player"/>) and the snow van declare their own references and hand them over here.
/// </summary>
public abstract class Level_Van_Handler : Behaviour
{
    internal abstract Level_Flow? Flow { get; }

    internal abstract Animator? DoorAnimator { get; }

    internal abstract GameObject? DoorPanel { get; }

    internal abstract GameObject? MiddleDoorButton { get; }

    internal abstract GameObject? EndDoorButton { get; }

    protected override void OnTriggerEnter(Collider other)
    {
        var flow = Flow;
        if (flow is null)
        {
            return;
        }

        var volume = other.GameObject;
        if (volume.CompareTag("Mid"))
        {
            ArriveAtStop(flow, volume, flow.Scenes.First_Checkpoint, flow.Scenes.Second_Position, MiddleDoorButton, coins: 0);
        }

        if (volume.CompareTag("Finish"))
        {
            ArriveAtStop(flow, volume, flow.Scenes.Second_Checkpoint, flow.Scenes.Third_Position, EndDoorButton, coins: 600);
        }

        if (volume.CompareTag("Restart"))
        {
            if (Level_Flow.AdsOn)
            {
                Level_Flow.TopBannerLayout();
                AdsController.Instance?.HideBannerAd_Admob(4);
            }

            flow.Ui.UI_Panel[3].SetActive(true);
            flow.SetDamping(14f);
            Level_Flow.SetActive(flow.Scenes.RC_Control, false);
        }

        if (volume.CompareTag("Checkpoint"))
        {
            Level_Flow.AddCoins(40);
        }
    }

    /// <summary>
    /// The van stops behind a black cut at the stop's pose, the door button shows, and a second later the van
    /// stands held by a high damping. The volume goes, so a stop is taken once.
    /// </summary>
    private void ArriveAtStop(Level_Flow flow, GameObject volume, List<GameObject> leg, List<GameObject> poses, GameObject? doorButton, int coins)
    {
        var level = flow.LevelIndex;
        var s = flow.Scenes;
        Level_Flow.SetActive(flow.People.Traffic, false);
        if (coins > 0)
        {
            Level_Flow.AddCoins(coins);
        }

        flow.SetKinematic(true);
        leg[level].SetActive(false);
        Level_Flow.SetActive(s.Black_Screen, true);
        Level_Flow.PlaceAt(flow.CurrentVan, poses[level]);
        StartCoroutine(coins > 0 ? Black_Screen_End() : Black_Screen_Midd());
        Level_Flow.SetActive(s.RC_Control, false);
        Level_Flow.SetActive(DoorPanel, true);
        Level_Flow.SetActive(doorButton, true);
        StartCoroutine(RGIK());
        GameObject.Destroy(volume);
    }

    /// <summary>
    /// The middle stop's door button: the door opens and boarding starts. The door opens first: for a van without
    /// passenger scenes boarding ends in this same call, and its closing door must come after the opening.
    /// </summary>
    public void Door_On_Middel()
    {
        Middel();
        if (Flow is { } flow)
        {
            StartCoroutine(flow.Master_Second());
        }
    }

    /// <summary>The end stop's door button: the door opens and alighting starts.</summary>
    public void Door_On_End()
    {
        End();
        if (Flow is { } flow)
        {
            StartCoroutine(flow.Master_Third());
        }
    }

    public void Middel()
    {
        Level_Flow.SetActive(MiddleDoorButton, false);
        Level_Flow.SetActive(DoorPanel, false);
        DoorAnimator?.SetBool("Door_Open", true);
    }

    public void End()
    {
        Level_Flow.SetActive(EndDoorButton, false);
        Level_Flow.SetActive(DoorPanel, false);
        DoorAnimator?.SetBool("Door_Open", true);
    }

    public IEnumerator Black_Screen_Midd()
    {
        yield return new WaitForSeconds(1.5f);
        Level_Flow.SetActive(Flow?.Scenes.Black_Screen, false);
    }

    public IEnumerator Black_Screen_End()
    {
        yield return new WaitForSeconds(1.5f);
        Level_Flow.SetActive(Flow?.Scenes.Black_Screen, false);
    }

    /// <summary>A second after the stop: the body is released and held still by damping 10.</summary>
    public IEnumerator RGIK()
    {
        yield return new WaitForSeconds(1f);
        if (Flow is { } flow)
        {
            flow.SetKinematic(false);
            flow.SetDamping(10f);
        }
    }
}
