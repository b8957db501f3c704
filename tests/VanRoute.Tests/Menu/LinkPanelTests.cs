/*
 * Checks that a link that cannot be opened ends up in a panel for copying, both when no opener
 * exists and when one runs and fails. PATH points at a temporary folder that is empty or holds a
 * failing script.
 */
using VanRoute.Engine;
using VanRoute.Scenes.Menu;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Menu;

/// <summary>A link no browser can open: its address in a panel, with a copy button.</summary>
[Collection("Engine")]
public sealed class LinkPanelTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_without_a_working_browser_opener_shows_its_address_to_copy(bool openerFails)
    {
        var world = Fresh.World();
        LinkPanel panel = null!;
        world.Build(() => panel = new GameObject("Link_Panel").AddComponent<LinkPanel>());
        using var bin = new TempDataFolder();
        if (openerFails)
        {
            // An opener that finds no browser, as xdg-open does: it ends with an error code.
            var opener = bin.File("xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\nexit 3\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var path = Environment.GetEnvironmentVariable("PATH");
        var copied = new List<string>();
        Application.ClipboardWriter = copied.Add;
        try
        {
            Environment.SetEnvironmentVariable("PATH", bin.Path);
            const string address = "https://example.org/van-route?from=menu";
            // A script that starts counts as opened for the moment, so the call returns true and
            // the failure is only learned later.
            Assert.Equal(openerFails, Application.OpenURL(address));
            // Waits up to about 3 s, stepping the world so the late failure can reach the panel.
            for (var i = 0; i < 300 && panel.Showing is null; i++)
            {
                Thread.Sleep(10);
                world.StepFrames(1);
            }

            Assert.Equal(address, panel.Showing);
            Assert.True(Log.Contains(LogLevel.Warning, "The link " + address + " could not be opened: "));
            panel.Copy();
            Assert.Equal([address], copied);
            panel.Close();
            Assert.Null(panel.Showing);
        }
        finally
        {
            // PATH and the clipboard writer belong to the whole process, so they are put back even
            // if an assertion fails.
            Environment.SetEnvironmentVariable("PATH", path);
            Application.ClipboardWriter = null;
        }
    }
}
