/*
 * Checks how a platform-style message object placed in the inbox ends up as a delivered message, a
 * rejected file or a toast. Deliver brings the services up, attaches a listener, writes one file
 * and polls once; the tests then compare the returned count, the collected messages, the log lines
 * and the folders. The two table-driven tests take their JSON from Delivered and Refused, while
 * the toast test calls Deliver first and then adds two more files itself.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Services;

namespace VanRoute.Tests.Services;

/// <summary>The platform's message object dropped into the inbox beside the inbox's own message files.</summary>
[Collection("Engine")]
public sealed class MessageObjectTests : IDisposable
{
    /// <summary>
    /// Placeholder that Deliver swaps for this installation's token, which is not known yet when
    /// the theory data is built.
    /// </summary>
    private const string Token = "{TOKEN}";

    private readonly ServiceRig _rig = new();
    private readonly List<PushMessage> _received = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>The services up, a listener on the messages and one poll of the inbox holding <paramref name="json"/>.</summary>
    private async Task<int> Deliver(string json, Func<bool>? notificationsAllowed = null)
    {
        _rig.WriteServer(ServiceRig.Switches());
        _rig.Launch();
        // Set before StartUp, so the rule is in place before any message can be handled; null
        // leaves the question of permission unanswered.
        _rig.Messaging.NotificationsAllowed = notificationsAllowed;
        _rig.StartUp();
        await _rig.Quiet();
        // Attached only once start-up has gone quiet, so _received holds just what the poll below
        // brings in.
        _rig.Messaging.MessageReceived += (_, e) => _received.Add(e.Message);
        Directory.CreateDirectory(_rig.Messaging.InboxDirectory);
        File.WriteAllText(Path.Combine(_rig.Messaging.InboxDirectory, "a.json"), json.Replace(Token, _rig.Messaging.GetOrCreateToken(), StringComparison.Ordinal));
        var delivered = _rig.Messaging.PollInbox();
        // Handlers may still be queued for the main thread after the poll, so frames are stepped
        // until quiet before the caller looks at _received or the log.
        await _rig.Quiet();
        return delivered;
    }

    /// <summary>
    /// The third row shows the merge: the android block replaces data k ("all" becomes "android")
    /// and the title, while the body it leaves out stays "Everyone". The last row is the inbox's
    /// own flat form, where the number 5 is accepted and becomes the text "5".
    /// </summary>
    public static TheoryData<string, string, string, string?, string?> Delivered => new()
    {
        // message file, sender, data as k=v, notification title, body
        {
            """{"message": {"token": "{TOKEN}", "notification": {"title": "Snow is here", "body": "Five new levels"}, "data": {"level": "3", "mode": "snow"}}}""",
            LocalMessaging.DirectSender, "level=3 mode=snow", "Snow is here", "Five new levels"
        },
        {
            """{"topic": "news", "data": {"promo": "van"}}""",
            "/topics/news", "promo=van", null, null
        },
        {
            """
            {"message": {"topic": "news", "notification": {"title": "All", "body": "Everyone"}, "data": {"k": "all"},
             "android": {"priority": "high", "data": {"k": "android"}, "notification": {"title": "Android", "channel_id": "news"}},
             "apns": {"payload": {"aps": {"badge": 1}}}}}
            """,
            "/topics/news", "k=android", "Android", "Everyone"
        },
        {
            """{"from": "van-route-news", "messageId": "m-17", "data": {"n": 5}}""",
            "van-route-news", "n=5", null, null
        },
    };

    [Theory]
    [MemberData(nameof(Delivered))]
    public async Task A_message_object_is_delivered_with_its_data_and_notification(string json, string from, string data, string? title, string? body)
    {
        Assert.Equal(1, await Deliver(json));
        var message = Assert.Single(_received);
        Assert.Equal(from, message.From);
        // Sorting by key makes the comparison independent of the order in which the data is held,
        // for example "level=3 mode=snow".
        Assert.Equal(data, string.Join(' ', message.Data.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value)));
        // A message without title and body must carry no notification at all, not one with two
        // nulls.
        Assert.Equal(title is null && body is null ? null : new PushNotification(title, body), message.Notification);
        Assert.Equal(["From: " + from, "Message ID: " + message.MessageId], ServiceRig.LinesAmong("From: *", "Message ID: *"));
        // Only a file that names its own messageId keeps it; for the others the ID is made on
        // delivery, so its shape is checked instead of its value.
        if (!json.Contains("messageId", StringComparison.Ordinal))
        {
            Assert.Matches("^0:[0-9]{13}%[0-9a-f]{16}$", message.MessageId);
        }

        Assert.DoesNotContain(ServiceRig.Lines(), l => l.Contains(_rig.Messaging.GetOrCreateToken(), StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a file with its complete warning. Inside "message" a data value must be a
    /// string, so 3 and true are refused although the flat form takes a number. In the row with
    /// both token and topic, the clash is reported rather than the foreign token.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { """{"message": {"token": "someone-else", "data": {"a": "b"}}}""", "Messaging: a.json is addressed to another registration token and is moved aside" },
        { """{"message": {"topic": "news", "data": {"laps": 3}}}""", "Messaging: malformed message a.json moved aside: \"data\" holds a number for laps (its values are strings)" },
        { """{"message": {"topic": "news", "android": {"data": {"on": true}}}}""", "Messaging: malformed message a.json moved aside: \"android.data\" holds a true for on (its values are strings)" },
        { """{"message": {"token": "t", "topic": "news"}}""", "Messaging: malformed message a.json moved aside: the message names more than one of \"token\", \"topic\" and \"condition\"" },
        { """{"message": {"notification": {"title": 7}}}""", "Messaging: malformed message a.json moved aside: \"notification.title\" is not a text" },
        { """{"message": "hello"}""", "Messaging: malformed message a.json moved aside: \"message\" is not an object" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_message_object_that_is_not_for_this_device_or_malformed_is_moved_aside_with_one_line(string json, string line)
    {
        Assert.Equal(0, await Deliver(json));
        Assert.Empty(_received);
        // Comparing with a one-element list proves there is exactly one messaging warning;
        // warnings with other prefixes are left out.
        Assert.Equal([line], ServiceRig.Lines(LogLevel.Warning).Where(l => l.StartsWith("Messaging: ", StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(_rig.Messaging.InboxDirectory, "rejected", "a.json")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_notification_shows_as_a_toast_while_notifications_are_allowed(bool allowed)
    {
        await Deliver("""{"message": {"notification": {"title": "Snow", "body": "New levels"}}}""", () => allowed);
        // Created after the first message was handled, so "Snow" is not expected in the toast,
        // only the two files written next.
        var toast = _rig.Make<NotificationToast>();
        toast.Messaging = _rig.Messaging;
        File.WriteAllText(Path.Combine(_rig.Messaging.InboxDirectory, "b.json"), """{"notification": {"title": "Night", "body": "Drive with lights"}}""");
        File.WriteAllText(Path.Combine(_rig.Messaging.InboxDirectory, "c.json"), """{"notification": {"body": "Only a body"}}""");
        Assert.Equal(2, _rig.Messaging.PollInbox());
        await _rig.Quiet();

        // One from Deliver and two from here: a message is delivered and logged even when its
        // notification may not be shown.
        Assert.Equal(3, ServiceRig.LinesAmong("Message ID: *").Count);
        if (!allowed)
        {
            Assert.Null(toast.Showing);
            Assert.Equal(3, ServiceRig.Lines(LogLevel.Info).Count(l => l == "Messaging: a notification is not shown: notifications are not allowed"));
            return;
        }

        // One after the other, each for its few seconds of real time.
        Assert.Equal(new PushNotification("Night", "Drive with lights"), toast.Showing);
        // Counts the display time in frames at 60 a second. The cast drops a fraction, and the two
        // extra frames carry the loop past the change to the second toast, which must still be
        // showing afterwards.
        for (var i = 0; i < (int)(NotificationToast.ShowSeconds * 60) + 2; i++)
        {
            _rig.World.Step(ServiceRig.Step);
        }

        Assert.Equal(new PushNotification(null, "Only a body"), toast.Showing);
    }
}
