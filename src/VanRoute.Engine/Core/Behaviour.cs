using System.Collections;

namespace VanRoute.Engine;

/// <summary>
/// A game behaviour attached to a scene object. The engine calls its hooks in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when its object is first active in a loaded scene (for objects built with a
/// scene: after the whole scene is built, in the order the behaviours were added; for objects made during play: at
/// once; for an object built inactive: when it is first activated). A behaviour disabled before then gets only
/// Awake. Sequences may already be started in Awake.</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active in the hierarchy.</item>
/// <item><see cref="Start"/> once, at the start of the first frame that begins with it enabled, before any frame
/// update; one disabled before that frame starts when it is enabled again. Behaviours made or enabled during a
/// frame start on the next one.</item>
/// <item>Each frame: service callbacks posted to <see cref="MainThread"/>, pending Starts, physics with trigger
/// hooks (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/>), the user interface, then <see cref="Update"/>,
/// then timed sequences resume, then <see cref="LateUpdate"/>, then the end of the frame (destroys, then a scene
/// load). Update and LateUpdate are called only on behaviour types that override them.</item>
/// <item><see cref="OnDisable"/> when disabled or its object (or an ancestor) deactivated: its timed sequences
/// stop.</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which it or its object was destroyed (after
/// OnDisable, children before parents), or when its scene unloads; only if it had woken.</item>
/// </list>
/// Application hooks (<see cref="OnApplicationFocus"/>, then <see cref="OnApplicationPause"/>) reach running
/// behaviours when the window loses or regains focus. An exception from any hook or sequence is logged as an error
/// and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool IsRunning;   // OnEnable called and OnDisable not yet
    internal int RunningSlot = -1;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal readonly FrameHooks Hooks;
    internal List<Coroutine>? Coroutines;

    protected Behaviour() => Hooks = BehaviourHooks.Of(GetType());

    /// <summary>Whether the behaviour wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAlive)
            {
                GameObject.World.RefreshBehaviour(this);
            }
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    /// <summary>Running, or in its Awake on the way to running: sequences may be started.</summary>
    internal bool CanRunSequences => IsRunning || (Awoken && _enabled && IsAlive && GameObject.ActiveInHierarchy);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>A body entered a trigger volume of this object, or this object's body entered another's trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>True when the application goes to the background (window focus lost), false on return.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Starts a timed sequence on this behaviour. It runs at once up to its first wait. Only a running behaviour (or
    /// one in its Awake) can start sequences; otherwise a warning is logged and the returned handle is already done.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.World.Coroutines.Start(this, routine, null);

    /// <summary>
    /// Starts a timed sequence as <see cref="StartCoroutine(IEnumerator)"/> does, on the handle of an earlier sequence
    /// of this behaviour that has ended, so that nothing is made: for a sequence started again each time the behaviour
    /// is enabled. Whoever still holds that handle sees it running again. A handle that is null, still running or
    /// another behaviour's is left alone and a new one is returned.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? ended) => GameObject.World.Coroutines.Start(this, routine, ended);

    /// <summary>
    /// A handle made ahead of time, already ended, for <see cref="StartCoroutine(IEnumerator, Coroutine?)"/> to start a
    /// sequence on later without making anything then. It may be made in the constructor.
    /// </summary>
    protected Coroutine ReserveCoroutine()
    {
        Coroutines ??= new List<Coroutine>(2);
        return new Coroutine(this) { IsDone = true };
    }

    /// <summary>Stops one sequence; a handle that already ended is ignored.</summary>
    public void StopCoroutine(Coroutine? handle)
    {
        if (handle is not null)
        {
            GameObject.World.Coroutines.Stop(handle);
        }
    }

    /// <summary>Stops every sequence started on this behaviour.</summary>
    public void StopAllCoroutines() => GameObject.World.Coroutines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless the behaviour stops first.</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(InvokeAfter(action, seconds));

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();
}
