using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Services;

namespace VanRoute.Tests.Services;

/// <summary>Push messaging: registration once the services are up, the first-run permission step, message lines.</summary>
[Collection("Engine")]
public sealed class MessagingTests : IDisposable
{
    private const string Requesting = "Requesting Android POST_NOTIFICATIONS permission...";
    private const string AlreadyGranted = "Android Notification permission already granted.";

    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// With available set to false the launch reports the platform services as missing, and the
    /// rest of the sequence stays the same.
    /// </summary>
    private async Task LaunchServices(bool available = true)
    {
        _rig.WriteServer(ServiceRig.Switches());
        _rig.Launch(servicesAvailable: available);
        _rig.StartUp();
        await _rig.Quiet();
    }

    /// <summary>
    /// The rows cover a refusal, a grant, and a permission granted beforehand; in the last one
    /// allow is not used, because no question is put.
    /// </summary>
    [Theory]
    [InlineData(false, false, Requesting)]
    [InlineData(false, true, Requesting)]
    [InlineData(true, false, AlreadyGranted)]
    public async Task The_permission_step_runs_once_per_installation(bool alreadyGranted, bool allow, string firstLaunchLine)
    {
        if (alreadyGranted)
        {
            // A launch without StartUp is enough to record a grant; the launch inside
            // LaunchServices then has to find it again.
            _rig.Launch();
            _rig.Permissions.RequestUserPermission(INotificationPermission.PostNotifications);
            _rig.Permissions.Answer(true);
        }

        await LaunchServices();
        Assert.Equal([firstLaunchLine], ServiceRig.LinesAmong(Requesting, AlreadyGranted));
        // The saved mark is what makes this a first-run step, and it is set whether or not a
        // question was needed.
        Assert.Equal(1, _rig.Saved.GetInt(FirebaseMessagingHandler.FirstRunKey));
        Assert.Equal(alreadyGranted ? null : INotificationPermission.PostNotifications, _rig.Permissions.PendingRequest);
        if (!alreadyGranted)
        {
            Assert.Equal(1, _rig.Permissions.RequestCount);
            _rig.Permissions.Answer(allow);
        }

        // Second launch: this step asks no more, whatever the answer was; the platform remembers the answer.
        await LaunchServices();
        // Proves that registration ran in this launch too, so the missing permission lines below
        // mean the step was skipped, not that nothing started.
        Assert.Contains("Received Registration Token.", ServiceRig.Lines());
        Assert.Empty(ServiceRig.LinesAmong(Requesting, AlreadyGranted));
        // The counter starts afresh with each launch: it was 1 after the question in the first one
        // and must stay 0 here.
        Assert.Equal(0, _rig.Permissions.RequestCount);
        Assert.Equal(alreadyGranted || allow, _rig.Permissions.HasUserAuthorizedPermission(INotificationPermission.PostNotifications));
    }

    [Theory]
    [InlineData("Allow button", true)]
    [InlineData("Don't allow button", false)]
    [InlineData("key Y", true)]
    [InlineData("key Escape", false)]
    public void The_permission_dialog_is_answered_in_game_and_remembered(string answer, bool allowed)
    {
        _rig.Launch();
        var prompt = _rig.Make<NotificationPermissionPrompt>();
        prompt.Permissions = _rig.Permissions;
        // With no request pending, a frame must not build the panel.
        _rig.World.Step(ServiceRig.Step);
        Assert.Null(prompt.Panel);

        _rig.Permissions.RequestUserPermission(INotificationPermission.PostNotifications);
        _rig.Permissions.RequestUserPermission(INotificationPermission.PostNotifications);
        // The second request came while the first was still open and is not counted, so the player
        // sees one dialog.
        Assert.Equal(1, _rig.Permissions.RequestCount);
        _rig.World.Step(ServiceRig.Step);
        Assert.True(prompt.Panel!.GameObject.ActiveSelf);
        Assert.Equal("Allow Van Route to send you notifications?", prompt.Panel.GetComponentInChildren<Text>()!.Value);

        // The key or click comes between BeginFrame and the next step, so that step is the one
        // that handles the answer.
        Input.BeginFrame();
        switch (answer)
        {
            case "key Y": Input.SetKey(KeyCode.Y, true); break;
            case "key Escape": Input.SetKey(KeyCode.Escape, true); break;
            default:
                // The object name has no apostrophe or space, so "Don't allow button" is mapped to
                // Dont_Allow. Click must return true, which shows the button took the press.
                var name = answer == "Allow button" ? "Allow" : "Dont_Allow";
                Assert.True(prompt.Panel.Transform.Find("Permission_Panel")!.Find(name)!.GameObject.GetComponent<Button>()!.Click());
                break;
        }

        _rig.World.Step(ServiceRig.Step);
        Assert.False(prompt.Visible);
        Assert.False(prompt.Panel.GameObject.ActiveSelf);
        Assert.Equal(allowed, _rig.Permissions.HasUserAuthorizedPermission(INotificationPermission.PostNotifications));
        // A refusal is recorded in its own right and is not merely the absence of a grant, so both
        // queries are checked for each answer.
        Assert.Equal(!allowed, _rig.Permissions.WasRefused(INotificationPermission.PostNotifications));
        // A new instance on the same data folder can know the answer only from what was stored
        // there.
        Assert.Equal(allowed, new LocalNotificationPermission(_rig.Data.Path).HasUserAuthorizedPermission(INotificationPermission.PostNotifications));
    }

    [Fact]
    public async Task A_message_in_the_inbox_writes_sender_then_id_and_a_malformed_one_is_moved_aside()
    {
        await LaunchServices();
        // The token line marks the end of registration.
        Assert.True(await _rig.Until(() => ServiceRig.Lines().Contains("Received Registration Token.")));
        var token = _rig.Messaging.GetOrCreateToken();
        Assert.Matches("^[0-9a-f]{64}$", token);
        Directory.CreateDirectory(_rig.Messaging.InboxDirectory);
        File.WriteAllText(Path.Combine(_rig.Messaging.InboxDirectory, "a.json"), """{"from": "van-route-news", "messageId": "m-17", "data": {"promo": "snow"}}""");
        File.WriteAllText(Path.Combine(_rig.Messaging.InboxDirectory, "b.json"), """{"from": "x" """);
        // The raw string passes the \n on as a JSON escape, so the sender contains a real line
        // break; the log must show "line break" with a space, keeping one message to one line.
        File.WriteAllText(Path.Combine(_rig.Messaging.InboxDirectory, "c.json"), """{"from": "line\nbreak", "messageId": "m-18"}""");

        // Three files, two deliveries: the truncated b.json does not stop c.json after it.
        Assert.Equal(2, _rig.Messaging.PollInbox());
        await _rig.Quiet();
        Assert.Equal(
            ["From: van-route-news", "Message ID: m-17", "From: line break", "Message ID: m-18"],
            ServiceRig.LinesAmong("From: *", "Message ID: *"));
        Assert.Contains(ServiceRig.Lines(LogLevel.Warning), l => l.StartsWith("Messaging: malformed message b.json moved aside", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_rig.Messaging.InboxDirectory, "rejected", "b.json")));
        Assert.True(File.Exists(Path.Combine(_rig.Messaging.InboxDirectory, "delivered", "a.json")));
        // GetFiles looks only at the top folder, so the copies in "delivered" and "rejected" do
        // not count.
        Assert.Empty(Directory.GetFiles(_rig.Messaging.InboxDirectory, "*.json"));

        // The token is made once per installation and never logged.
        Assert.Equal(token, new LocalMessaging(_rig.Data.Path).GetOrCreateToken());
        Assert.DoesNotContain(ServiceRig.Lines(), l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_the_services_nothing_registers_and_messages_wait()
    {
        await LaunchServices(available: false);
        Directory.CreateDirectory(_rig.Messaging.InboxDirectory);
        File.WriteAllText(Path.Combine(_rig.Messaging.InboxDirectory, "a.json"), """{"from": "s", "messageId": "1"}""");
        // Zero here means the file was left waiting, not refused; the last assertion finds it
        // still in place.
        Assert.Equal(0, _rig.Messaging.PollInbox());
        await _rig.Quiet();
        Assert.Empty(ServiceRig.LinesAmong("From: *", "Received Registration Token.", Requesting, AlreadyGranted));
        // The mark stays unset, so a launch without the services does not use up the first-run
        // step.
        Assert.False(_rig.Saved.HasKey(FirebaseMessagingHandler.FirstRunKey));
        Assert.True(File.Exists(Path.Combine(_rig.Messaging.InboxDirectory, "a.json")));
    }
}
