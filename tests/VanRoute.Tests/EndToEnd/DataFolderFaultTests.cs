/*
 * Starts the real game on data folders it cannot fully use and judges it by exit code, log text
 * and, in one test, a picture of the display. The layout theory prepares a folder, runs the game
 * headless and expects the no-save notice only where saving is impossible. The window test looks
 * for the notice as a red strip, and the full-disk test fills a small memory disk before starting
 * the game on it. Tests whose tools or rights are missing return early and so pass without
 * checking anything.
 */
using VanRoute.Engine;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.EndToEnd;

/// <summary>
/// Data folders a player's machine may hand the game: each run reaches the main menu, and where nothing can be
/// saved the game says so and plays on with what it could read.
/// </summary>
[Collection("Window")]
public sealed class DataFolderFaultTests
{
    public static TheoryData<string> Layouts => new()
    {
        "a folder under a regular file",
        "an inbox that is a regular file",
        "an empty folder the game cannot write",
        "a read-only folder and save file",
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Whatever_the_data_folder_the_game_reaches_the_main_menu(string layout)
    {
        using var temp = new TempDataFolder();
        var dir = Path.Combine(temp.Path, "data");
        // Root ignores permission bits, so layouts that rely on them set this to have the game run
        // without root's rights.
        var unprivileged = false;
        var saves = true;
        switch (layout)
        {
            case "a folder under a regular file":
                // A directory cannot be created beneath a regular file, whatever the user's
                // rights, so this layout needs no unprivileged run.
                File.WriteAllText(temp.File("file"), "in the way");
                dir = Path.Combine(temp.File("file"), "data");
                saves = false;
                break;
            // Only the inbox is blocked here; the save file can still be written, so saves stays
            // true and the notice must be absent.
            case "an inbox that is a regular file":
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "inbox"), "in the way");
                break;
            case "an empty folder the game cannot write":
                Directory.CreateDirectory(dir);
                File.SetUnixFileMode(dir, (UnixFileMode)0x16D);     // r-xr-xr-x
                unprivileged = true;
                saves = false;
                break;
            case "a read-only folder and save file":
                Log.EchoToConsole = false;
                // The store is disposed before the permissions change, so the file is complete and
                // closed when it becomes read-only.
                using (var store = SqliteKeyValueStore.Open(dir))
                {
                    store.SetInt("Bus_Coins", 640);
                    store.SetString("UserName", "Ann");
                    store.Flush();
                }

                foreach (var file in Directory.GetFiles(dir))
                {
                    File.SetUnixFileMode(file, (UnixFileMode)0x124);   // r--r--r--
                }

                File.SetUnixFileMode(dir, (UnixFileMode)0x16D);
                unprivileged = true;
                saves = false;
                break;
        }

        if (unprivileged && !GameProcess.CanRunUnprivileged)
        {
            return;     // as root without setpriv nothing here can be made unwritable
        }

        try
        {
            // Unattended, the start screens play themselves: the intro is skipped, the adverts close themselves and the
            // profile is accepted.
            var run = GameProcess.Run(["--headless", "--frames", "6000", "--data-dir", dir], null, 120, unprivileged);

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
            Assert.Contains("Scene loaded: MainMenu", run.Output);
            Assert.DoesNotContain("failed:", run.Output);
            Assert.DoesNotContain("   at ", run.Output);
            // Checked both ways: the notice must appear when nothing can be saved and must not
            // appear when saving works.
            Assert.Equal(!saves, run.Output.Contains("Your progress will not be saved: ", StringComparison.Ordinal));
            if (layout == "a read-only folder and save file")
            {
                // The two keys are the coins and the user name stored above; a start that ignored
                // the readable file would not report them.
                var loaded = $"Saved progress: 2 keys loaded from {Path.Combine(dir, "progress.db")}; changes are kept for this run only";
                Assert.True(run.Output.Contains(loaded, StringComparison.Ordinal), $"the readable progress was not loaded; output:\n{run.Output}");
            }
        }
        finally
        {
            // Write permission is given back (rwxr-xr-x) so that the temporary folder can be
            // removed. In the layout under a regular file the folder never exists.
            if (Directory.Exists(dir))
            {
                File.SetUnixFileMode(dir, (UnixFileMode)0x1ED);
            }
        }
    }

    [WindowFact]
    public void On_an_unusable_data_folder_the_main_menu_says_that_progress_will_not_be_saved()
    {
        if (!File.Exists("/usr/bin/import"))
        {
            return;     // nothing to take the display's picture with (the data folder takes no screenshot)
        }

        using var temp = new TempDataFolder();
        File.WriteAllText(temp.File("file"), "in the way");
        using var game = GameProcess.Start(["--data-dir", Path.Combine(temp.File("file"), "data"), "--autopilot"], temp.Path);
        game.WaitFor("Scene loaded: MainMenu", 90);
        // The log line only tells that the scene has loaded; the pause leaves time for the menu to
        // appear on the display before the picture is taken.
        Thread.Sleep(1500);

        var shot = temp.File("menu.png");
        var display = System.Diagnostics.Process.Start("/usr/bin/import", ["-window", "root", "PNG32:" + shot])!;
        Assert.True(display.WaitForExit(30_000), "import did not finish");
        var png = PngPixels.Load(shot);
        // Points near the left edge, the middle and near the right edge, so a strip that covers
        // only part of the width fails. The display must be at least 1271 pixels wide.
        foreach (var x in new[] { 5, 640, 1270 })
        {
            // Red sits in the highest byte and alpha in the lowest: C81E1EFF gives r = 200, g =
            // 30, b = 30, which passes as red.
            var rgba = png[x, 4];
            int r = (byte)(rgba >> 24), g = (byte)(rgba >> 16), b = (byte)(rgba >> 8);
            Assert.True(r > 110, $"no notice strip at the top of the main menu ({x}, 4): {rgba:X8}");
            Assert.True(g < 70, $"no notice strip at the top of the main menu ({x}, 4): {rgba:X8}");
            Assert.True(b < 70, $"no notice strip at the top of the main menu ({x}, 4): {rgba:X8}");
        }
    }

    [Fact]
    public async Task On_a_full_disk_the_game_plays_with_the_saved_progress_and_says_it_will_not_be_saved()
    {
        if (!GameProcess.IsRoot || !File.Exists("/usr/bin/unshare"))
        {
            return;     // a full disk is made as a small memory disk in a mount namespace of its own, which needs root
        }

        using var temp = new TempDataFolder();
        var saved = temp.File("saved");
        var full = temp.File("full");
        Directory.CreateDirectory(full);
        Log.EchoToConsole = false;
        using (var store = SqliteKeyValueStore.Open(saved))
        {
            store.SetInt("Bus_Coins", 640);
            store.SetString("UserName", "Ann");
            store.Flush();
        }

        // The save file is copied before dd fills the remaining space. dd ends with an error once
        // the disk is full, hence the "true" after it. Exit code 97 marks a refused mount, and
        // exec replaces the shell with the game, so any later exit code is the game's own.
        var script = $"mount -t tmpfs -o size=256k none '{full}' || exit 97; cp '{saved}/progress.db' '{full}/' && " +
                     $"(dd if=/dev/zero of='{full}/filler' bs=4k 2>/dev/null; true) && " +
                     $"exec '{DotnetHost.Path()}' '{GameProcess.GameDll()}' --headless --frames 6000 --data-dir '{full}'";
        // The mount exists only in the namespace made by -m and goes away with the process. The
        // test cannot see the files on it, so it judges by the output alone.
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/unshare", ["-m", "sh", "-c", script])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Keeps files the game puts in the user's configuration folder off the full disk and out
        // of the real home.
        psi.Environment["XDG_CONFIG_HOME"] = temp.File("config");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are drained at the same time; reading one to its end first could leave the
        // game blocked on a full pipe of the other.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        var output = stdout + await stderr;
        if (p.ExitCode == 97)
        {
            return;     // mounting is not allowed here
        }

        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}; output:\n{output}");
        Assert.Contains($"Your progress will not be saved: the disk holding {Path.Combine(full, "progress.db")} is full", output);
        Assert.Contains($"Saved progress: 2 keys loaded from {Path.Combine(full, "progress.db")}; changes are kept for this run only", output);
        Assert.Contains("Scene loaded: MainMenu", output);
        Assert.DoesNotContain("   at ", output);
    }
}
