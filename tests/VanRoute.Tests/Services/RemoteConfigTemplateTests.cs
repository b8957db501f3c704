/*
 * Checks how a remote configuration template is reduced to the same flat key-and-text dictionary
 * that the simple document gives. RemoteConfigDocument.Parse is called directly for the shipped
 * assets, for a fixture with sound and unusable parameters, and for templates of the wrong shape;
 * one test sends a template through HTTP, start-up and AdsRemoteCheck. A key missing from the
 * result means that the in-app default stays in force. Only a condition named by the caller is
 * taken as true.
 */
using System.Text.Json.Nodes;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Services;

namespace VanRoute.Tests.Services;

/// <summary>The platform's remote configuration template beside the flat document of values.</summary>
[Collection("Engine")]
public sealed class RemoteConfigTemplateTests : IDisposable
{
    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static string ShippedTemplate() => File.ReadAllText(ServiceRig.ShippedAsset("remote-config-template.json"));

    /// <summary>
    /// The flat asset goes through the same Parse method as the template, which tells the two
    /// shapes apart by itself.
    /// </summary>
    private static Dictionary<string, string> ShippedFlat() => RemoteConfigDocument.Parse(File.ReadAllText(ServiceRig.ShippedAsset("remote-config.json")));

    [Fact]
    public void The_shipped_template_holds_the_shipped_values_and_a_named_condition_wins()
    {
        Fresh.World();
        var flat = ShippedFlat();
        // Ties the two shipped assets together: a value changed in one must be changed in the
        // other. Without a named condition, the template's default values are the ones compared.
        Assert.Equal(flat, RemoteConfigDocument.Parse(ShippedTemplate()));
        Assert.Contains("Remote configuration: template version 1", ServiceRig.Lines(LogLevel.Info));
        Assert.Contains("Remote configuration: conditions are not evaluated here, their parameters take the default value: internal_testers, beta_builds", ServiceRig.Lines(LogLevel.Info));

        // Testers get no ads; beta builds keep the in-app first unit of each format (the key is left to the defaults).
        var testers = RemoteConfigDocument.Parse(ShippedTemplate(), "internal_testers");
        // The copy differs in one key only, so the testers' condition may change Overall_Ads and
        // nothing else.
        Assert.Equal(new Dictionary<string, string>(flat) { ["Overall_Ads"] = "0" }, testers);
        Assert.Contains("Remote configuration: condition internal_testers is taken as true (--remote-condition): its conditional values win", ServiceRig.Lines());
        var beta = RemoteConfigDocument.Parse(ShippedTemplate(), "beta_builds");
        // A conditional value that says "use the in-app default" removes the key from the result
        // rather than giving it an empty text, so only the keys are compared.
        Assert.Equal(flat.Keys.Where(k => !k.EndsWith("_0_ANDROID", StringComparison.Ordinal)).Order(), beta.Keys.Order());

        // An unknown condition name is not an error: parsing goes on and a warning reports it.
        RemoteConfigDocument.Parse(ShippedTemplate(), "nobody");
        Assert.Contains("Remote configuration: condition nobody given by --remote-condition is not among the template's conditions", ServiceRig.Lines(LogLevel.Warning));
    }

    [Fact]
    public async Task A_template_served_over_http_fills_the_switches_with_the_named_condition()
    {
        var template = JsonNode.Parse(ShippedTemplate())!;
        // Edits the served copy only, inside a parameter group, so the check below also shows that
        // grouped parameters reach the game's switches.
        template["parameterGroups"]!["Gameplay"]!["parameters"]!["GpNextInterstitial"]!["defaultValue"]!["value"] = "0";
        using var server = LoopbackServer.Answering(200, template.ToJsonString());
        // The condition is handed over at launch, before StartUp, so the parsing of the fetched
        // template can take it into account.
        _rig.Launch(source: new HttpRemoteConfigSource(server.Address, new HttpClient()), condition: "internal_testers");
        _rig.StartUp();
        _rig.Make<AdsRemoteCheck>();
        // Readiness comes some frames after the fetch, so frames are stepped until the flag is
        // set; the static switches are read only then.
        Assert.True(await _rig.Until(() => AdsRemoteCheck.isRemoteConfigReady));

        Assert.Contains("✅ Remote Config Ready", ServiceRig.Lines(LogLevel.Info));
        // Two different routes to 0: this one comes from the internal_testers condition, the next
        // from the edited default value. GPInsideRBanner is touched by neither and stays 1.
        Assert.Equal(0, AdsRemoteCheck.Overall_Ads);
        Assert.Equal(0, AdsRemoteCheck.GpNextInterstitial);
        Assert.Equal(1, AdsRemoteCheck.GPInsideRBanner);
        Assert.Equal("ca-app-pub-0000000000000000/1000000001", _rig.Remote.GetValue("Admob_Banner_1_ANDROID").StringValue);
        // The source is checked as well as the text, because an in-app default could hold the same
        // unit ID.
        Assert.Equal(ValueSource.RemoteValue, _rig.Remote.GetValue("Admob_Banner_1_ANDROID").Source);
    }

    /// <summary>One parameter of each value type, and each kind of parameter that cannot be used.</summary>
    private const string Fixture = """
        {
          "conditions": [ { "name": "tablet", "expression": "device.os == 'android'", "tagColor": "BLUE" } ],
          "parameters": {
            "text":        { "defaultValue": { "value": "van" }, "valueType": "STRING", "description": "a text" },
            "number":      { "defaultValue": { "value": "2.5" }, "valueType": "NUMBER" },
            "flag":        { "defaultValue": { "value": "true" }, "valueType": "BOOLEAN" },
            "json":        { "defaultValue": { "value": "{\"laps\": [1, 2]}" }, "valueType": "JSON" },
            "untyped":     { "defaultValue": { "value": "plain" } },
            "unspecified": { "defaultValue": { "value": "x" }, "valueType": "PARAMETER_VALUE_TYPE_UNSPECIFIED" },
            "in_app":      { "defaultValue": { "useInAppDefault": true }, "valueType": "NUMBER" },
            "only_cond":   { "conditionalValues": { "tablet": { "value": "7" } }, "valueType": "NUMBER" },
            "cond":        { "defaultValue": { "value": "1" }, "conditionalValues": { "tablet": { "value": "9" } }, "valueType": "NUMBER" },
            "cond_in_app": { "defaultValue": { "value": "1" }, "conditionalValues": { "tablet": { "useInAppDefault": true } }, "valueType": "NUMBER" },
            "date":        { "defaultValue": { "value": "2026-12-24" }, "valueType": "DATE" },
            "empty":       { "valueType": "STRING", "description": "nothing set" },
            "no_value":    { "defaultValue": { }, "valueType": "STRING" },
            "not_number":  { "defaultValue": { "value": "lots" }, "valueType": "NUMBER" },
            "infinite":    { "defaultValue": { "value": "1e999" }, "valueType": "NUMBER" },
            "not_bool":    { "defaultValue": { "value": "yes" }, "valueType": "BOOLEAN" },
            "not_json":    { "defaultValue": { "value": "{laps" }, "valueType": "JSON" }
          },
          "parameterGroups": {
            "Grouped": { "description": "a group", "parameters": {
              "grouped":   { "defaultValue": { "value": "3" }, "valueType": "NUMBER" },
              "text":      { "defaultValue": { "value": "again" }, "valueType": "STRING" } } }
          },
          "version": { "versionNumber": "42", "updateTime": "2026-12-20T10:00:00Z" }
        }
        """;

    /// <summary>
    /// Covers each way a parameter can resolve. With "tablet" named, cond gives 9 instead of 1,
    /// only_cond gains the value 7, and cond_in_app loses its key although its default is 1. The
    /// name text is listed twice: once for the value that is kept and once for the warning about
    /// its duplicate in the group. The value 1e999 lies beyond the range of a double and is refused
    /// as a number.
    /// </summary>
    public static TheoryData<string?, string, string?, string?> Parameters => new()
    {
        // condition, parameter, value taken (null: the in-app default stays), warning
        { null, "text", "van", null },
        { null, "number", "2.5", null },
        { null, "flag", "true", null },
        { null, "json", "{\"laps\": [1, 2]}", null },
        { null, "untyped", "plain", null },
        { null, "unspecified", "x", null },
        { null, "in_app", null, null },
        { null, "only_cond", null, null },
        { null, "cond", "1", null },
        { "tablet", "cond", "9", null },
        { "tablet", "only_cond", "7", null },
        { "tablet", "cond_in_app", null, null },
        { null, "grouped", "3", null },
        { null, "text", "van", "parameter text appears twice (again in group Grouped); the first one is kept" },
        { null, "date", null, "parameter date has the unknown valueType DATE; its in-app default stays" },
        { null, "empty", null, "parameter empty has no value (neither defaultValue nor conditionalValues); its in-app default stays" },
        { null, "no_value", null, "parameter no_value has no value (no \"value\" and no \"useInAppDefault\"); its in-app default stays" },
        { null, "not_number", null, "parameter not_number is a NUMBER but its value \"lots\" is not a number; its in-app default stays" },
        { null, "infinite", null, "parameter infinite is a NUMBER but its value \"1e999\" is not a number; its in-app default stays" },
        { null, "not_bool", null, "parameter not_bool is a BOOLEAN but its value \"yes\" is neither true nor false; its in-app default stays" },
        { null, "not_json", null, "parameter not_json is JSON but its value is not valid JSON; its in-app default stays" },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Each_parameter_gives_its_value_or_one_warning_and_the_rest_is_taken(string? condition, string name, string? value, string? warning)
    {
        Fresh.World();
        // The whole fixture is parsed for each row, so the row's own parameter is checked among
        // the others and not alone.
        var values = RemoteConfigDocument.Parse(Fixture, condition);
        // GetValueOrDefault gives null for an absent key, which is how the table writes "the
        // in-app default stays".
        Assert.Equal(value, values.GetValueOrDefault(name));
        if (warning is not null)
        {
            // Single fails on a repeat as well as on a missing line, so each fault is reported
            // once.
            Assert.Single(ServiceRig.Lines(LogLevel.Warning), "Remote configuration: " + warning);
        }

        // Whatever is refused, the sound parameters are all there, and the refused ones warn once each.
        Assert.Equal(["cond", "flag", "grouped", "json", "number", "text", "unspecified", "untyped"], values.Keys.Except(["only_cond", "cond_in_app"]).Order());
        // The eight are the duplicate text, date, empty, no_value, not_number, infinite, not_bool
        // and not_json. They warn with or without a condition. The key check before this leaves
        // out only_cond and cond_in_app, since their presence depends on the condition: the first
        // appears only with tablet, the second only without it.
        Assert.Equal(8, ServiceRig.Lines(LogLevel.Warning).Count(l => l.StartsWith("Remote configuration: parameter ", StringComparison.Ordinal)));
        Assert.Contains("Remote configuration: template version 42", ServiceRig.Lines(LogLevel.Info));
    }

    /// <summary>
    /// Faults in the structure, unlike faults in one parameter, end the parse. In the third row
    /// "parameters" is an array, so the document is read as a flat one and the array is refused as
    /// the value of a key with that name.
    /// </summary>
    [Theory]
    [InlineData("{\"parameters\": {}, \"conditions\": {}}", "\"conditions\" is not a list")]
    [InlineData("{\"parameterGroups\": {\"g\": {\"parameters\": [1]}}}", "the parameters of group g are not an object")]
    [InlineData("{\"parameters\": [1, 2]}", "the value of parameters is not a string, number or boolean")]
    public void A_template_of_the_wrong_shape_is_refused_whole(string document, string reason)
    {
        Fresh.World();
        // The exception leaves the caller with no partial dictionary, and its message has to name
        // the part that is wrong.
        Assert.Equal(reason, Assert.Throws<InvalidDataException>(() => RemoteConfigDocument.Parse(document)).Message);
    }
}
