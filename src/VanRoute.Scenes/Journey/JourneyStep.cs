using VanRoute.Engine;

namespace VanRoute.Scenes.Journey;

/// <summary>
/// One step of the whole-game journey: what must be on screen (held for a moment so transitions settle), what the
/// stage's picture is expected to show, and what the player then presses. A step without a name is a plain press
/// between stages and takes no picture.
/// </summary>
internal sealed class JourneyStep
{
    /// <summary>The stage's name (file-name safe), or null for a press between stages.</summary>
    public string? Name { get; init; }

    /// <summary>The scene and panel the stage expects on screen, as the stage line reports them.</summary>
    public string Expect { get; init; } = string.Empty;

    /// <summary>True while the stage's screen is up.</summary>
    public required Func<bool> Reached { get; init; }

    /// <summary>Frames the screen must stay up before its picture is taken.</summary>
    public int Settle { get; init; } = 20;

    /// <summary>Frames (of 1/60 s) the step may take, from the end of the one before.</summary>
    public int Budget { get; init; } = 1800;

    /// <summary>A solid-coloured control of the screen whose colour the picture must show where it stands.</summary>
    public Func<UIGraphic?>? Probe { get; init; }

    /// <summary>What the player does once the stage is seen; true once done (tried again a few frames later until then).</summary>
    public Func<bool>? Then { get; init; }

    /// <summary>Called once when the stage is seen, before its picture (to say what is on screen in more detail).</summary>
    public Func<string>? Detail { get; init; }
}
