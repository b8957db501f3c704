namespace VanRoute.Engine;

/// <summary>A wait a timed sequence yields. Instances hold only their settings, so they can be cached and reused.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits this many seconds of scaled game time; never resumes while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// The length of the wait, read when a sequence yields it: a sequence whose waits differ in length each time (a
    /// random pause) can keep one instance and set this before each yield instead of making a new wait.
    /// </summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition is true; checked once per frame, first on the frame after the yield.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition is true; checked once per frame, first on the frame after the yield.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits one frame (the same as yielding null).</summary>
public sealed class WaitForNextFrame : YieldInstruction
{
    public static readonly WaitForNextFrame Instance = new();
}
