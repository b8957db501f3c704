using System.Globalization;
using System.Text.Json;
using VanRoute.Engine;

namespace VanRoute.Platform.Services;

/// <summary>
/// The remote configuration template as the console downloads it and its REST interface serves it:
/// <c>parameters</c> (name → <c>defaultValue</c>, <c>conditionalValues</c>, <c>valueType</c>, <c>description</c>),
/// <c>parameterGroups</c> (name → <c>description</c>, <c>parameters</c>), <c>conditions</c> and <c>version</c>.
/// Conditions are not evaluated on the desktop; one condition may be named to be taken as true, and its conditional
/// values then win over the defaults. A parameter that cannot be used is left out with one warning (its in-app
/// default stays) and the rest of the template is taken.
/// </summary>
public static class RemoteConfigTemplate
{
    private const int MaxLoggedText = 60;

    /// <summary>True when <paramref name="root"/> has the template's shape rather than a flat map of values.</summary>
    public static bool IsTemplate(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object
        && ((root.TryGetProperty("parameters", out var p) && p.ValueKind == JsonValueKind.Object)
            || (root.TryGetProperty("parameterGroups", out var g) && g.ValueKind == JsonValueKind.Object)
            || (root.TryGetProperty("conditions", out var c) && c.ValueKind == JsonValueKind.Array)
            || (root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Object));

    /// <summary>
    /// The values the template gives this device: parameters taking the in-app default are left out.
    /// <paramref name="condition"/> names the condition taken as true, if any.
    /// </summary>
    public static Dictionary<string, string> Read(JsonElement root, string? condition)
    {
        if (root.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.Object
            && version.TryGetProperty("versionNumber", out var number) && number.ValueKind is JsonValueKind.String or JsonValueKind.Number)
        {
            Log.Info("Remote configuration: template version " + Short(number.ToString()));
        }

        var chosen = ReadConditions(root, condition);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (root.TryGetProperty("parameters", out var parameters))
        {
            ReadParameters(parameters, "the template", chosen, values, seen);
        }

        if (root.TryGetProperty("parameterGroups", out var groups))
        {
            if (groups.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("\"parameterGroups\" is not an object of groups");
            }

            foreach (var group in groups.EnumerateObject())
            {
                if (group.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning("Remote configuration: parameter group " + Short(group.Name) + " is not an object and is skipped");
                    continue;
                }

                if (group.Value.TryGetProperty("parameters", out var inGroup))
                {
                    ReadParameters(inGroup, "group " + Short(group.Name), chosen, values, seen);
                }
            }
        }

        return values;
    }

    /// <summary>Lists the template's conditions; the name of the one taken as true when it is among them.</summary>
    private static string? ReadConditions(JsonElement root, string? condition)
    {
        var names = new List<string>();
        if (root.TryGetProperty("conditions", out var conditions))
        {
            if (conditions.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("\"conditions\" is not a list");
            }

            foreach (var c in conditions.EnumerateArray())
            {
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    names.Add(name.GetString()!);
                }
            }
        }

        var chosen = condition is not null && names.Contains(condition, StringComparer.Ordinal) ? condition : null;
        if (condition is not null && chosen is null)
        {
            Log.Warning("Remote configuration: condition " + Short(condition) + " given by --remote-condition is not among the template's conditions");
        }

        var others = names.Where(n => n != chosen).Select(Short).ToList();
        if (others.Count > 0)
        {
            Log.Info("Remote configuration: conditions are not evaluated here, their parameters take the default value: " + string.Join(", ", others));
        }

        if (chosen is not null)
        {
            Log.Info("Remote configuration: condition " + Short(chosen) + " is taken as true (--remote-condition): its conditional values win");
        }

        return chosen;
    }

    private static void ReadParameters(JsonElement parameters, string where, string? condition, Dictionary<string, string> values, HashSet<string> seen)
    {
        if (parameters.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the parameters of " + where + " are not an object");
        }

        foreach (var p in parameters.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                Log.Warning("Remote configuration: parameter " + Short(p.Name) + " appears twice (again in " + where + "); the first one is kept");
                continue;
            }

            var problem = ReadParameter(p.Value, condition, out var value);
            if (problem is not null)
            {
                Log.Warning("Remote configuration: parameter " + Short(p.Name) + " " + problem + "; its in-app default stays");
            }
            else if (value is not null)
            {
                values[p.Name] = value;
            }
        }
    }

    /// <summary>Why the parameter cannot be used, or null with its value (null for the in-app default).</summary>
    private static string? ReadParameter(JsonElement parameter, string? condition, out string? value)
    {
        value = null;
        if (parameter.ValueKind != JsonValueKind.Object)
        {
            return "is not an object";
        }

        var type = "STRING";
        if (parameter.TryGetProperty("valueType", out var t))
        {
            type = t.ValueKind == JsonValueKind.String ? t.GetString()! : t.GetRawText();
        }

        if (type is not ("STRING" or "NUMBER" or "BOOLEAN" or "JSON" or "PARAMETER_VALUE_TYPE_UNSPECIFIED"))
        {
            return "has the unknown valueType " + Short(type);
        }

        var hasDefault = parameter.TryGetProperty("defaultValue", out var defaultValue);
        var hasConditional = parameter.TryGetProperty("conditionalValues", out var conditional)
                             && conditional.ValueKind == JsonValueKind.Object
                             && conditional.EnumerateObject().Any();
        if (!hasDefault && !hasConditional)
        {
            return "has no value (neither defaultValue nor conditionalValues)";
        }

        JsonElement chosen;
        if (condition is not null && hasConditional && conditional.TryGetProperty(condition, out var forCondition))
        {
            chosen = forCondition;
        }
        else if (hasDefault)
        {
            chosen = defaultValue;
        }
        else
        {
            // Only conditional values, none of them chosen: the device keeps its own default.
            return null;
        }

        if (chosen.ValueKind != JsonValueKind.Object)
        {
            return "has a value that is not an object";
        }

        if (chosen.TryGetProperty("useInAppDefault", out var inApp) && inApp.ValueKind == JsonValueKind.True)
        {
            return null;
        }

        if (!chosen.TryGetProperty("value", out var v))
        {
            return "has no value (no \"value\" and no \"useInAppDefault\")";
        }

        var text = v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
        if (text is null)
        {
            return "has a value that is not a text";
        }

        var refusal = type switch
        {
            "NUMBER" when !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)
                => "is a NUMBER but its value \"" + Short(text) + "\" is not a number",
            "BOOLEAN" when !bool.TryParse(text, out _)
                => "is a BOOLEAN but its value \"" + Short(text) + "\" is neither true nor false",
            "JSON" when !IsJson(text)
                => "is JSON but its value is not valid JSON",
            _ => null,
        };
        if (refusal is not null)
        {
            return refusal;
        }

        value = text;
        return null;
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A name or value as it may appear in a log line: no control characters, bounded length.</summary>
    private static string Short(string text)
    {
        var clean = new string(text.Take(MaxLoggedText).Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return text.Length > MaxLoggedText ? clean + "…" : clean;
    }
}
