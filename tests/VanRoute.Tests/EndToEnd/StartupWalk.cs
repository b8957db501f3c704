namespace VanRoute.Tests.EndToEnd;

/// <summary>
/// Plays the start of the game in a real window as a new player does: holds Space through the intro, then clicks
/// through the profile flow (policy, a photo, a flag, name, age and gender) and starts driving. The screen is read
/// from the game's own screenshots (F12); the clicks land where the panels draw their buttons at 1280x720.
/// </summary>
internal static class StartupWalk
{
    private const string Saved = "Screenshot saved: ";

    // Where the panels put their buttons and picks at 1280x720, and a point of each yellow button clear of its label.
    public static readonly (int X, int Y) PolicyAccept = (860, 550);
    public static readonly (int X, int Y) PolicyAcceptFill = (1000, 535);
    public static readonly (int X, int Y) Next = (970, 592);
    public static readonly (int X, int Y) NextFill = (1070, 572);
    public static readonly (int X, int Y) ThirdAvatar = (848, 254);
    public static readonly (int X, int Y) SecondFlag = (680, 228);
    public static readonly (int X, int Y) NameField = (450, 250);
    public static readonly (int X, int Y) AgeField = (290, 360);
    public static readonly (int X, int Y) Female = (570, 472);
    public static readonly (int X, int Y) StartDriving = (740, 652);
    public static readonly (int X, int Y) StartDrivingFill = (596, 632);

    /// <summary>From the loading scene's first frame into the main menu; returns the licence card's screenshot.</summary>
    public static PngPixels ToMainMenu(RunningGame game, string window, string name, string age)
    {
        game.WaitFor("Scene loaded: Loading");

        // Held from before the skip button shows: the hold counts once it is up, then the skip passes the gate.
        Xdotool.Run("windowraise", window, "keydown", "space");
        game.WaitFor("Internet Status: True", 60);
        Xdotool.Run("keyup", "space");

        WaitUntil(game, "the policy panel", s => IsButtonYellow(s, PolicyAcceptFill));
        Xdotool.Click(window, PolicyAccept.X, PolicyAccept.Y);

        WaitUntil(game, "the photo panel", s => IsButtonYellow(s, NextFill) && !IsButtonYellow(s, PolicyAcceptFill));
        Xdotool.Click(window, ThirdAvatar.X, ThirdAvatar.Y);
        Xdotool.Click(window, Next.X, Next.Y);

        // The photo step always shows the loading screen for a moment before the flags.
        WaitUntil(game, "the loading screen after the photo", s => !IsButtonYellow(s, NextFill));
        WaitUntil(game, "the flag panel", s => IsButtonYellow(s, NextFill));
        Xdotool.Click(window, SecondFlag.X, SecondFlag.Y);
        Xdotool.Click(window, Next.X, Next.Y);

        Thread.Sleep(1500);
        Xdotool.Click(window, NameField.X, NameField.Y);
        Xdotool.Type(name);
        Xdotool.Click(window, AgeField.X, AgeField.Y);
        Xdotool.Type(age);
        Xdotool.Click(window, Female.X, Female.Y);
        Thread.Sleep(500);
        Xdotool.Click(window, Next.X, Next.Y);                   // SAVE sits where NEXT did

        var card = WaitUntil(game, "the licence card", s => IsButtonYellow(s, StartDrivingFill));
        Xdotool.Click(window, StartDriving.X, StartDriving.Y);
        game.WaitFor("Scene loaded: MainMenu", 60);
        return card;
    }

    /// <summary>Takes screenshots until one shows what <paramref name="seen"/> looks for.</summary>
    public static PngPixels WaitUntil(RunningGame game, string what, Func<PngPixels, bool> seen, int timeoutSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            var shot = Screenshot(game, out var path);
            if (seen(shot))
            {
                return shot;
            }

            if (DateTime.UtcNow >= deadline)
            {
                var kept = Path.Combine(Path.GetTempPath(), "vanroute-startup-walk-" + Guid.NewGuid().ToString("N")[..8] + ".png");
                File.Copy(path, kept, overwrite: true);
                Assert.Fail($"{what} never showed (the last screenshot is kept at {kept}); output:\n{game.Output}");
            }

            Thread.Sleep(400);
        }
    }

    /// <summary>Presses F12 and reads the picture the game saved.</summary>
    public static PngPixels Screenshot(RunningGame game) => Screenshot(game, out _);

    private static PngPixels Screenshot(RunningGame game, out string path)
    {
        var before = game.Count(Saved);
        Xdotool.Run("keydown", "F12");
        Thread.Sleep(60);
        Xdotool.Run("keyup", "F12");
        path = game.WaitForNext(Saved, before).Trim();
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return PngPixels.Load(path);
            }
            catch (IOException) when (attempt < 10)
            {
                Thread.Sleep(100);
            }
        }
    }

    public static bool IsButtonYellow(PngPixels png, (int X, int Y) at)
    {
        var rgba = png[at.X, at.Y];
        int r = (byte)(rgba >> 24), g = (byte)(rgba >> 16), b = (byte)(rgba >> 8);
        return r > 200 && g > 150 && b < 100;
    }
}
