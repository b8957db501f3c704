/*
 * Works in two halves that meet in targetProgress. The coroutine, like some of the direct show and
 * hide calls, switches sprites and sets that value; Update then eases currentProgress toward it
 * and sizes the logo from the result. Start records each sprite's visibility and the logo's scale
 * before anything is hidden or resized, and disabling or destroying the object stops the coroutine
 * and puts the recorded values back.
 */
using System.Collections;
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// A decorative effect: spins its object, reveals its sprites a group at a time (each group shown, hidden, then
/// the next; optionally forever), and grows or shrinks a logo smoothly with how far through the list it is.
/// </summary>
public class Jet_Engine : Behaviour
{
    /// <summary>Spin about the object's own x, y, z axes, degrees per second.</summary>
    public Vector3 Speed = Vector3.Zero;

    /// <summary>The sprites of the sequence, in order; filled from the object and its children when empty.</summary>
    public List<SpriteRenderer?> targetRenderers = new();

    /// <summary>The logo whose scale follows the progress.</summary>
    public SpriteRenderer? logoRenderer;

    public Vector3 minLogoScale = new(0.5f, 0.5f, 0.5f);
    public Vector3 maxLogoScale = new(2f, 2f, 2f);
    public float scaleSmoothTime = 0.3f;
    public bool enableSequentialAppearance = true;
    public float displayDuration = 0.5f;
    public float delayBetweenSprites = 0.2f;
    public bool loop = true;
    public bool playOnStart = true;
    public int spritesPerGroup = 4;

    public bool hasRenderers;
    /// <summary>
    /// Runs parallel to targetRenderers: entry i holds the visibility sprite i had when it was
    /// taken over.
    /// </summary>
    public List<bool> originalRendererStates = new();
    public Vector3 originalLogoScale = Vector3.One;
    public float currentProgress;
    public float targetProgress;
    /// <summary>
    /// Carried from one SmoothDamp call to the next; losing it between frames would make the easing
    /// start from rest each time.
    /// </summary>
    public float progressVelocity;
    public bool isSequenceRunning;

    private Coroutine? _sequence;
    /// <summary>
    /// Set once Start has recorded the starting state; until then Restore has nothing valid to put
    /// back.
    /// </summary>
    private bool _setUp;

    protected override void Start()
    {
        TakeOverRenderers();
        if (logoRenderer is not null)
        {
            // Must be read before the first Update, which overwrites the logo's scale with a
            // multiple of this value.
            originalLogoScale = logoRenderer.Transform.LocalScale;
            logoRenderer.Visible = true;
            ResetProgress();
        }

        _setUp = true;
        if (playOnStart && hasRenderers && enableSequentialAppearance)
        {
            StartAppearanceSequence();
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Concatenate applies its first argument first, so the frame's small turn happens in the
        // object's own axes before the existing rotation.
        Transform.LocalRotation = Quaternion.Concatenate(Quat.Euler(Speed * dt), Transform.LocalRotation);
        if (logoRenderer is not null)
        {
            currentProgress = SmoothDamp(currentProgress, targetProgress, ref progressVelocity, scaleSmoothTime, dt);
            ApplyLogoScale();
        }
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy() => Restore();

    // ---- operations --------------------------------------------------------------------------------------------

    public void StartAppearanceSequence()
    {
        // Ends a sequence already under way, so two coroutines never switch the same sprites.
        StopSequence();
        _sequence = StartCoroutine(AppearanceSequence());
    }

    public void StopAppearanceSequence()
    {
        StopSequence();
        isSequenceRunning = false;
        ResetLogo();
    }

    public void ShowAllSprites()
    {
        SetAll(true);
        if (logoRenderer is not null)
        {
            // Only the target jumps to 1; Update grows the logo toward it over the following
            // frames.
            targetProgress = 1f;
        }
    }

    public void HideAllSprites()
    {
        SetAll(false);
        if (logoRenderer is not null)
        {
            targetProgress = 0f;
        }
    }

    public void ShowSingleSprite(int index)
    {
        if (index < 0 || index >= targetRenderers.Count || targetRenderers[index] is not { } sprite)
        {
            return;
        }

        sprite.Visible = true;
        targetProgress = ProgressAt(index, targetRenderers.Count);
    }

    public void HideSingleSprite(int index)
    {
        if (index >= 0 && index < targetRenderers.Count && targetRenderers[index] is { } sprite)
        {
            sprite.Visible = false;
        }
    }

    public void UpdateTargetRenderers()
    {
        StopSequence();
        TakeOverRenderers();
    }

    public void ShowSpriteGroup(int startIndex) => SetGroup(startIndex, true);

    public void HideSpriteGroup(int startIndex) => SetGroup(startIndex, false);

    /// <summary>
    /// The logo's progress for a position in the list: index / (count - 1). A list of one sprite has nowhere to go,
    /// so its only sprite counts as the whole way (1).
    /// </summary>
    public static float ProgressAt(int index, int count) => count <= 1 ? 1f : index / (float)(count - 1);

    // ---- the sequence ------------------------------------------------------------------------------------------

    private IEnumerator AppearanceSequence()
    {
        isSequenceRunning = true;
        // At least 1, because a step of zero would keep the loop below on the same start index for
        // ever.
        var group = Math.Max(1, spritesPerGroup);
        do
        {
            var n = targetRenderers.Count;
            for (var start = 0; start < n; start += group)
            {
                // Progress follows the group's first sprite: ten sprites in groups of four start
                // at 0, 4 and 8, giving 0, 4/9 and 8/9.
                targetProgress = ProgressAt(start, n);
                ShowSpriteGroup(start);
                yield return new WaitForSeconds(displayDuration);
                HideSpriteGroup(start);
                yield return new WaitForSeconds(delayBetweenSprites);
            }

            if (!loop)
            {
                break;
            }

            targetProgress = 0f;
            // Besides spacing the passes, this wait gives a looping sequence over an empty list a
            // yield; without it the loop would spin inside one frame.
            yield return new WaitForSeconds(delayBetweenSprites);
        }
        while (loop && isSequenceRunning);

        // A finished coroutine drops its handle, so StopSequence has nothing left to stop.
        _sequence = null;
    }

    private void TakeOverRenderers()
    {
        if (targetRenderers.Count == 0)
        {
            var found = new List<SpriteRenderer>();
            GameObject.GetComponentsInChildren(found, includeInactive: true);
            foreach (var f in found)
            {
                targetRenderers.Add(f);
            }
        }

        hasRenderers = targetRenderers.Count > 0;
        if (!hasRenderers)
        {
            return;
        }

        originalRendererStates.Clear();
        foreach (var sprite in targetRenderers)
        {
            // Null, destroyed and hidden sprites all record false, but each still gets an entry so
            // the indexes stay aligned with targetRenderers.
            originalRendererStates.Add(sprite is { IsDestroyed: false, Visible: true });
            if (sprite is { IsDestroyed: false })
            {
                sprite.Visible = false;
            }
        }
    }

    private void SetGroup(int startIndex, bool visible)
    {
        var group = Math.Max(1, spritesPerGroup);
        for (var i = startIndex; i < startIndex + group; i++)
        {
            // Skips positions outside the list, so a short last group works: with ten sprites, a
            // group of four from 8 touches only 8 and 9.
            if (i >= 0 && i < targetRenderers.Count && targetRenderers[i] is { IsDestroyed: false } sprite)
            {
                sprite.Visible = visible;
            }
        }
    }

    private void SetAll(bool visible)
    {
        foreach (var sprite in targetRenderers)
        {
            if (sprite is { IsDestroyed: false })
            {
                sprite.Visible = visible;
            }
        }
    }

    private void StopSequence()
    {
        if (_sequence is not null)
        {
            StopCoroutine(_sequence);
            _sequence = null;
        }
    }

    private void Restore()
    {
        StopSequence();
        isSequenceRunning = false;
        // Before Start the logo scale on record is just the default of one, and restoring it would
        // overwrite the logo's real scale.
        if (!_setUp)
        {
            return;
        }

        // Bounded by both lists, as targetRenderers is public and may have changed length since
        // the states were recorded.
        for (var i = 0; i < targetRenderers.Count && i < originalRendererStates.Count; i++)
        {
            if (targetRenderers[i] is { IsDestroyed: false } sprite)
            {
                sprite.Visible = originalRendererStates[i];
            }
        }

        ResetLogo();
    }

    private void ResetLogo()
    {
        if (logoRenderer is { IsDestroyed: false } logo)
        {
            logo.Transform.LocalScale = originalLogoScale;
        }

        ResetProgress();
    }

    private void ResetProgress()
    {
        currentProgress = 0f;
        targetProgress = 0f;
        progressVelocity = 0f;
    }

    private void ApplyLogoScale()
    {
        var p = Math.Clamp(currentProgress, 0f, 1f);
        // Multiplies per axis, so the limits are relative to the logo's own scale: with 0.5 and 2,
        // progress 0.5 gives 1.25 times the original.
        logoRenderer!.Transform.LocalScale = (minLogoScale + ((maxLogoScale - minLogoScale) * p)) * originalLogoScale;
    }

    /// <summary>A critically damped spring step toward the target (no speed limit).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // A frame without time leaves position and velocity as they are, and keeps the division by
        // deltaTime below from dividing by zero.
        if (deltaTime <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x by a polynomial. From 0 toward 1 at rest, with smoothTime 0.3 and
        // deltaTime 0.03, x is 0.2 and exp about 0.819, so the step returns about 0.017 and leaves
        // a velocity of about 1.09.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);

        // No overshoot past the target.
        if ((target - current > 0f) == (output > target))
        {
            // Reached when the step passes the target from either side, or when it started there;
            // output equals target, so the velocity below becomes 0 and the motion ends.
            output = target;
            velocity = (output - target) / deltaTime;
        }

        return output;
    }
}
