using VanRoute.Engine;

namespace VanRoute.Platform.Settings;

/// <summary>
/// The player's key and gamepad bindings in the settings file, one key an action: <c>"controlAccelerate":
/// "UpArrow W | RightTrigger+"</c> (the keys, then the gamepad input). A part that names nothing known keeps its
/// default. Loaded at launch; every change of a binding is written back.
/// </summary>
public static class BindingSettings
{
    public const string Prefix = "control";

    private static SettingsFile? _file;

    public static string KeyOf(GameAction action) => Prefix + action;

    /// <summary>Reads the bindings from <paramref name="file"/> and keeps it for every later change.</summary>
    public static void Attach(SettingsFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        InputBindings.Changed -= Save;
        _file = file;
        foreach (var action in Enum.GetValues<GameAction>())
        {
            var text = file.GetString(KeyOf(action), string.Empty);
            if (text.Length == 0)
            {
                continue;
            }

            var bar = text.IndexOf('|', StringComparison.Ordinal);
            var keys = bar < 0 ? text : text[..bar];
            var pad = bar < 0 ? null : text[(bar + 1)..];
            InputBindings.Set(action, InputBindings.FromText(action, keys, pad));
        }

        InputBindings.Changed += Save;
    }

    /// <summary>Stops writing changes to the file attached last.</summary>
    public static void Detach()
    {
        InputBindings.Changed -= Save;
        _file = null;
    }

    private static void Save(GameAction action)
    {
        var b = InputBindings.Get(action);
        _file?.SetString(KeyOf(action), b.KeysText + " | " + b.Pad);
    }
}
