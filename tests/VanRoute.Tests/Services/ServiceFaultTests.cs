/*
 * Feeds damaged or endless input to the messaging inbox and the remote configuration, and checks
 * that the services neither hang nor lose the sound data beside it. Plant creates one faulty inbox
 * entry by name, and the inbox test polls it together with a good message under a time and memory
 * limit. The other tests read a document with a byte-order mark, and run the real start-up against
 * a loopback server to count its fetches. Waits on work that could block have a timeout, so a hang
 * becomes a failed test.
 */
using System.Diagnostics;
using System.Text;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Services;
using VanRoute.Scenes;
using VanRoute.Scenes.Services;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Services;

/// <summary>
/// Hostile things put where the services read from: the inbox, the remote configuration document, the start-up's
/// fetches. Each case names its fault; after it the services still deliver what is sound.
/// </summary>
[Collection("Engine")]
public sealed class ServiceFaultTests : IDisposable
{
    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Puts the hostile entry <paramref name="name"/> into the inbox folder.</summary>
    internal static void Plant(string fault, string inbox, string name)
    {
        var path = Path.Combine(inbox, name);
        switch (fault)
        {
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "link to nothing":
                // The target is not created, so the link dangles.
                File.CreateSymbolicLink(path, Path.Combine(inbox, "gone.txt"));
                break;
            case "FIFO":
                // Opening a FIFO for reading blocks until a writer opens it, and none ever does
                // here. Waiting for mkfifo to exit makes sure the entry exists before the poll.
                using (var mk = Process.Start("mkfifo", path))
                {
                    mk.WaitForExit();
                }

                break;
            case "larger than the cap":
                // The run of x alone is MaxMessageBytes long, so the JSON around it pushes the
                // file over the cap.
                File.WriteAllText(path, "{\"from\": \"" + new string('x', LocalMessaging.MaxMessageBytes) + "\", \"messageId\": \"1\"}");
                break;
            case "byte-order mark":
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"from": "bom", "messageId": "m-bom"}""")]);
                break;
            default:
                // A misspelt fault name fails the test instead of leaving the inbox without its
                // faulty entry.
                throw new ArgumentException(fault);
        }
    }

    public static TheoryData<string, bool> InboxFaults => new()
    {
        // fault, whether the entry itself is a message that is delivered
        { "link to /dev/zero", false },
        { "link to /dev/urandom", false },
        { "link to nothing", false },
        { "FIFO", false },
        { "larger than the cap", false },
        { "byte-order mark", true },
    };

    [Theory]
    [MemberData(nameof(InboxFaults))]
    public async Task A_hostile_inbox_entry_is_set_aside_without_blocking_or_filling_memory(string fault, bool delivered)
    {
        if (OperatingSystem.IsWindows() && fault is not ("larger than the cap" or "byte-order mark"))
        {
            return; // no FIFOs or /dev there
        }

        _rig.Launch();
        _rig.Messaging.MessageReceived += (_, e) => Log.Info("got " + e.Message.MessageId);
        var inbox = _rig.Messaging.InboxDirectory;
        Directory.CreateDirectory(inbox);
        // The fault is placed ahead of the sound message by name, so delivery of m-after shows
        // that the poll carried on past it.
        Plant(fault, inbox, "a.json");
        File.WriteAllText(Path.Combine(inbox, "b.json"), """{"from": "van-route-news", "messageId": "m-after"}""");

        var before = GC.GetTotalAllocatedBytes();
        // The poll runs on a worker thread so that a blocked read cannot hang the test itself;
        // after ten seconds the delay wins and the assertion names the fault.
        var poll = Task.Run(_rig.Messaging.PollInbox);
        var finished = await Task.WhenAny(poll, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(finished == poll, "the poll is stuck on " + fault);
        // The counter covers the whole process, so the limit is a generous 16 MiB (16 << 20 =
        // 16,777,216 bytes). Reading an endless device into memory would soon pass it.
        Assert.True(GC.GetTotalAllocatedBytes() - before < 16 << 20, "the poll read far more than a message");
        Assert.Equal(delivered ? 2 : 1, await poll);
        // The poll's count does not show that the handlers have run; stepping frames lets them
        // write their "got" lines.
        await _rig.Quiet();
        Assert.Equal(delivered ? ["got m-bom", "got m-after"] : ["got m-after"], ServiceRig.LinesAmong("got *"));
        // A refused entry must leave exactly one warning that names a.json, in either wording, and
        // a delivered one must leave none.
        Assert.Equal(delivered ? 0 : 1, ServiceRig.Lines(LogLevel.Warning).Count(l => l.StartsWith("Messaging: a.json ", StringComparison.Ordinal)
                                                                                     || l.StartsWith("Messaging: malformed message a.json", StringComparison.Ordinal)));

        // Out of the inbox either way: the next poll neither warns again nor waits on it.
        Assert.Empty(Directory.GetFiles(inbox, "*.json"));
        Assert.Equal(0, _rig.Messaging.PollInbox());
    }

    [Fact]
    public async Task A_remote_document_with_a_byte_order_mark_is_accepted()
    {
        File.WriteAllBytes(_rig.ServerFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"Overall_Ads": 0, "Name": "van"}""")]);
        _rig.Launch();
        // WaitAsync throws a TimeoutException after ten seconds if the fetch does not finish.
        await _rig.Remote.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(await _rig.Remote.ActivateAsync());
        Assert.Equal(0, _rig.Remote.GetLong("Overall_Ads"));
        Assert.Equal("van", _rig.Remote.GetValue("Name").StringValue);
    }

    [Fact]
    public async Task A_start_sends_one_fetch_for_the_ad_switches_and_the_value_store_together()
    {
        // Every switch is 1 except Overall_Ads, so the 0 read at the end can be told from the
        // other switches' value.
        using var server = LoopbackServer.Answering(200, ServiceRig.Document(ServiceRig.Switches(("Overall_Ads", 0))));
        using var app = new TempDataFolder();
        Fresh.World();
        Prefs.Store = new MemoryKeyValueStore();
        var settings = new LaunchSettings { DataDirectory = _rig.Data.Path, AppDirectory = app.Path, Headless = true, RemoteConfigSource = server.Address.ToString() };
        ServiceStandIns standIns = null!;
        World.Current.Build(() => standIns = ServicesBootstrap.Start(settings, executor: _rig.Executor));

        // Unit ids kept out of remote configuration: the value store starts at once, beside the switch holder.
        AdsController.Instance!._admobManager!._UseRemoteConfig = false;
        try
        {
            // Both consumers must be ready before counting, or a second fetch could still be on
            // its way.
            Assert.True(
                await _rig.Until(() => AdsRemoteCheck.isRemoteConfigReady && FirebaseRemoteConfigHandler.Instance is { initialized: true }),
                "the services did not start");

            // The requests are counted at both ends: what reached the server and what the client
            // sent.
            Assert.Equal(1, server.Requests);
            Assert.Equal(1, standIns.RemoteConfig.ServerFetchCount);
            Assert.Equal(0, AdsRemoteCheck.Overall_Ads);
            Assert.Contains("✅ Remote Config Ready", ServiceRig.Lines());
            Assert.Contains("Resolved all Firebase dependencies RemoteConfig: Available", ServiceRig.Lines());
        }
        finally
        {
            // The rig's own Messaging is unset without Launch, so its Dispose would not release
            // this one.
            standIns.Messaging.Dispose();
        }
    }
}
