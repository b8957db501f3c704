using System.Text.Json;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The five outside pages of the settings panel, read from "links.json" in the settings folder when it is there:
/// <code>
/// { "privacyPolicy": "https://...", "storePagePrefix": "https://...?id=", "developerPage": "https://...",
///   "otherGame1": "https://...", "otherGame2": "https://..." }
/// </code>
/// Every key is optional; a missing or unusable value keeps its default. Only absolute http and https addresses
/// are taken: anything else is refused with a warning line, so a settings file can never make the menu open a
/// file, a script or another program.
/// </summary>
public static class MenuLinkSettings
{
    public const string FileName = "links.json";

    /// <summary>The links of the settings folder <paramref name="configDirectory"/>, or the defaults.</summary>
    public static MenuLinks Load(string? configDirectory)
    {
        var links = new MenuLinks();
        if (string.IsNullOrWhiteSpace(configDirectory))
        {
            return links;
        }

        var path = Path.Combine(configDirectory, FileName);
        if (!File.Exists(path))
        {
            return links;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{path}: expected an object of links; the default links are used.");
                return links;
            }

            var root = doc.RootElement;
            return links with
            {
                PrivacyPolicy = Read(root, "privacyPolicy", links.PrivacyPolicy, path),
                StorePagePrefix = Read(root, "storePagePrefix", links.StorePagePrefix, path),
                DeveloperPage = Read(root, "developerPage", links.DeveloperPage, path),
                OtherGame1 = Read(root, "otherGame1", links.OtherGame1, path),
                OtherGame2 = Read(root, "otherGame2", links.OtherGame2, path),
            };
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be read ({ex.Message}); the default links are used.");
            return links;
        }
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);

    private static string Read(JsonElement root, string key, string fallback, string path)
    {
        if (!root.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (!IsWebAddress(text))
        {
            Log.Warning($"{path}: link '{key}' refused, only http and https addresses are used: '{Log.Cut(value.ToString())}'");
            return fallback;
        }

        return text!.Trim();
    }
}
