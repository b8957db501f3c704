using VanRoute.Platform.Settings;

namespace VanRoute.Platform.Vehicle;

/// <summary>The chase camera's view as the player's settings keep it: "cameraView" is "near", "far" or "driver".</summary>
public static class CameraViews
{
    public const string Key = "cameraView";

    public static string Name(ChaseView view) => view switch
    {
        ChaseView.Far => "far",
        ChaseView.Driver => "driver",
        _ => "near",
    };

    /// <summary>The view of a settings value; anything unknown is the near view.</summary>
    public static ChaseView Parse(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        "far" => ChaseView.Far,
        "driver" => ChaseView.Driver,
        _ => ChaseView.Near,
    };

    /// <summary>Puts the camera in the remembered view and remembers each change the player makes.</summary>
    public static void Remember(ChaseCamera camera, SettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(settings);
        camera.View = Parse(settings.GetString(Key, "near"));
        camera.ViewChanged = view => settings.SetString(Key, Name(view));
    }
}
