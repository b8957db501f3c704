using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The connectivity gate in front of the ad-backed buttons of a scene. A press first checks the network: offline,
/// the no-connection panel shows for <see cref="displayTime"/> seconds and nothing else happens; online, the panels
/// are hidden and the controller operation runs in the same frame. A press while the panel is up is refused.
/// The loading scene adds its own entry point (and controller reference) next to these.
/// </summary>
public partial class Internet_Check : Behaviour
{
    /// <summary>The city level controller (city gameplay scene).</summary>
    public Van_GamePlay? Game_G;

    /// <summary>The main menu controller.</summary>
    public Van_Main? Game_M;

    /// <summary>The snow level controller (snow gameplay scene).</summary>
    public Snow_Game? Game_S;

    /// <summary>The ad facade, taken when the gate is created.</summary>
    public AdsController? adsController;

    /// <summary>Shown for <see cref="displayTime"/> when there is no connection.</summary>
    public GameObject? No_Internet_Panel;

    /// <summary>The ad-not-available panel; the scene controllers show it, the gate only hides it.</summary>
    public GameObject? Ad_Not_Available_Panel;

    /// <summary>How long the no-connection panel stays up, in seconds of game time.</summary>
    public float displayTime = 2f;

    /// <summary>A request is being handled.</summary>
    public bool isProcessing;

    private Coroutine? _checkRoutine;

    protected override void Awake()
    {
        adsController = AdsController.Instance;
        if (adsController is null)
        {
            Log.Error("AdsController not found!");
        }
    }

    protected override void OnDisable()
    {
        if (_checkRoutine is not null)
        {
            StopCoroutine(_checkRoutine);
        }

        isProcessing = false;
        _checkRoutine = null;
        HideAllPanels();
    }

    // ---- entry points bound to buttons -------------------------------------------------------------------------

    public void Watch_To_Unlock_With_Ad() => StartCheck(Game_M is null ? null : Game_M.WatchAd);

    public void Menu_Rain_With_Ad() => StartCheck(Game_M is null ? null : Game_M.Rain);

    public void Menu_Night_With_Ad() => StartCheck(Game_M is null ? null : Game_M.Night);

    public void Menu_Storm_With_Ad() => StartCheck(Game_M is null ? null : Game_M.Storm);

    public void Skip_With_Ad() => StartCheck(Game_G is null ? null : Game_G.Master_Skip);

    public void Sun_With_Ad() => StartCheck(Game_G is null ? null : Game_G.Sun);

    public void Rain_With_Ad() => StartCheck(Game_G is null ? null : Game_G.Rain);

    public void Night_With_Ad() => StartCheck(Game_G is null ? null : Game_G.Night);

    public void Strom_With_Ad() => StartCheck(Game_G is null ? null : Game_G.Strom);

    public void Skip_Snow_Ad() => StartCheck(Game_S is null ? null : Game_S.Master_Skip);

    // ---- the check ---------------------------------------------------------------------------------------------

    /// <summary>The start step every entry point goes through.</summary>
    protected void StartCheck(Action? action)
    {
        if (isProcessing)
        {
            Log.Info("Already processing request");
            return;
        }

        if (_checkRoutine is not null)
        {
            StopCoroutine(_checkRoutine);
            _checkRoutine = null;
        }

        var routine = StartCoroutine(CheckAndExecuteAd(action));

        // Online the whole pass ends inside StartCoroutine; keep only a handle that is still running.
        _checkRoutine = routine.IsDone ? null : routine;
    }

    public IEnumerator CheckAndExecuteAd(Action? action)
    {
        isProcessing = true;
        try
        {
            if (!CheckInternetConnection())
            {
                yield return ShowPanel(No_Internet_Panel);
            }
            else
            {
                HideAllPanels();
                action?.Invoke();
            }
        }
        finally
        {
            _checkRoutine = null;
            isProcessing = false;
        }
    }

    /// <summary>True unless the platform reports the network as not reachable.</summary>
    public bool CheckInternetConnection()
    {
        var connected = GamePlatform.Reachability.Current != NetworkReachability.NotReachable;
        Log.Info(connected ? "Internet Status: True" : "Internet Status: False");
        return connected;
    }

    public IEnumerator ShowPanel(GameObject? panel)
    {
        HideAllPanels();
        if (panel is not null)
        {
            panel.SetActive(true);
            yield return new WaitForSeconds(displayTime);
            panel.SetActive(false);
        }
    }

    public void HideAllPanels()
    {
        No_Internet_Panel?.SetActive(false);
        Ad_Not_Available_Panel?.SetActive(false);
    }
}
