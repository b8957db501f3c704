using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using VanRoute.Engine;

namespace VanRoute.Platform.Settings;

/// <summary>
/// The player's own settings, one JSON object in "settings.json" in the settings folder: values by key, read at
/// start and written back whenever one changes. The file is replaced in one step (written beside it, then moved
/// over it), so a crash mid-write never leaves half a file. A file that is not a JSON object is refused with one
/// warning and the defaults are used; it is kept as "settings.json.bad" when a setting is next saved. Keys this version of the game
/// does not know are kept as they are.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private readonly string? _path;
    private readonly JsonObject _values;
    private bool _refused;

    private SettingsFile(string? path, JsonObject values, bool refused = false)
    {
        _path = path;
        _values = values;
        _refused = refused;
    }

    /// <summary>Settings kept only in memory (no settings folder).</summary>
    public static SettingsFile InMemory() => new(null, new JsonObject());

    /// <summary>Reads "settings.json" from the folder; a missing file means every default.</summary>
    public static SettingsFile Open(string? directory)
    {
        if (string.IsNullOrEmpty(directory))
        {
            return InMemory();
        }

        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path))
        {
            return new SettingsFile(path, new JsonObject());
        }

        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (node is JsonObject obj)
            {
                return new SettingsFile(path, obj);
            }

            Log.Warning("Settings file " + path + " is not a JSON object; using the default settings.");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings file " + path + " cannot be read (" + ex.Message + "); using the default settings.");
        }

        return new SettingsFile(path, new JsonObject(), refused: true);
    }

    /// <summary>Where the settings are written; null when they live only in memory.</summary>
    public string? FilePath => _path;

    public string GetString(string key, string fallback) =>
        _values[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    public bool GetBool(string key, bool fallback) =>
        _values[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : fallback;

    public int GetInt(string key, int fallback)
    {
        if (_values[key] is not JsonValue v)
        {
            return fallback;
        }

        if (v.TryGetValue<int>(out var i))
        {
            return i;
        }

        return v.TryGetValue<double>(out var d) && d >= int.MinValue && d <= int.MaxValue && Math.Floor(d) == d ? (int)d : fallback;
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void SetBool(string key, bool value) => Set(key, JsonValue.Create(value));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    private void Set(string key, JsonNode value)
    {
        if (_values[key] is JsonValue old && JsonNode.DeepEquals(old, value))
        {
            return;
        }

        _values[key] = value;
        Save();
    }

    /// <summary>Writes the whole object: to a temporary file beside the settings, then moved over them.</summary>
    private void Save()
    {
        if (_path is null)
        {
            return;
        }

        var temp = _path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            if (_refused)
            {
                // The refused file is kept beside the new one for whoever wrote it by hand.
                File.Copy(_path, _path + ".bad", overwrite: true);
                _refused = false;
            }

            File.WriteAllText(temp, _values.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings cannot be saved to " + _path + " (" + ex.Message + ").");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the old settings stay in place.
            }
        }
    }
}
