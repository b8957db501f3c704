/*
 * Builds the game's command line on System.CommandLine and turns a parse result into one
 * HostOptions record. The constructor creates the options, attaches their checks, adds them to
 * Root and lets the ad options and the subcommands join the same root. Parse ties the root command
 * to the game callback and returns a result; invoking that result runs Read and hands its record
 * to the callback, while the subcommands call Read from their own actions. Checks report problems
 * as parse errors, so they work on what was typed, before Read sees a value. NoArguments fills the
 * same record without the parser, so a default changed in Read must also hold there and in
 * HostOptions.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using VanRoute.Rendering;

namespace VanRoute.Host;

/// <summary>
/// The command line of the game: the options of a run (data folder, seed, headless, frames, screenshot...) parsed into
/// <see cref="HostOptions"/>, and the subcommands of <see cref="HostSubcommands"/>. `--help` and `--version` come
/// with the root command.
/// </summary>
public sealed class HostCommandLine
{
    public const string Description = "Van Route: drive the passenger van through the city and the snow, from stop to stop.";

    /// <summary>
    /// The order matters at the end: the root must exist before the ad options and the subcommands
    /// are attached to it, and every option must be assigned before a check or action that captures
    /// it can run.
    /// </summary>
    public HostCommandLine()
    {
        DataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for saved progress, the log (vanroute.log), analytics, the remote-configuration cache and screenshots " +
                          "[default: $XDG_DATA_HOME/vanroute, or ~/.local/share/vanroute]",
            HelpName = "DIR",
            Recursive = true,
        };
        // Read replaces a blank folder with the default one, so without this check `--data-dir
        // ""`, as an unset shell variable would produce, would quietly run in the player's own
        // data folder. An option with no token at all is passed over here.
        DataDir.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[^1].Value))
            {
                r.AddError("--data-dir needs a folder, not an empty path.");
            }
        });
        DeviceMemoryMb = new Option<int?>("--device-memory-mb")
        {
            Description = "Device memory in MB the game is told about (it picks its quality from it) [default: read from the machine]",
            HelpName = "N",
            Recursive = true,
        };
        Offline = new Option<bool>("--offline")
        {
            Description = "Treat the network as unreachable: ads, remote configuration and the other online services see no connection",
            Recursive = true,
        };
        Seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random numbers, for a repeatable run [default: from the machine]",
            HelpName = "N",
            Recursive = true,
        };
        // Also makes HostOptions.Scripted true, so the run ignores the player's preferences, and
        // LaunchFor marks it as unattended.
        Headless = new Option<bool>("--headless")
        {
            Description = "Run without a window and without a sound device (for CI): frames advance by a fixed 1/60 s as fast as they can",
        };
        // Changes HostOptions.UsesFixedStep only together with --headless, and even then
        // --fixed-step, --journey or a --draw-every above 1 keeps the step fixed.
        RealTime = new Option<bool>("--real-time")
        {
            Description = "With --headless: advance each frame by the real time since the last one instead of the fixed 1/60 s",
        };
        // Any value makes the run scripted, so even `--frames 10` in a normal window uses the
        // standard preferences. It also supplies the default screenshot frame in Read.
        Frames = new Option<int?>("--frames")
        {
            Description = "Stop after N frames and exit with code 0 [default: run until the window is closed or the game quits]",
            HelpName = "N",
        };
        FixedStep = new Option<bool>("--fixed-step")
        {
            Description = "Advance every frame by exactly 1/60 s of game time, whatever the real frame time (repeatable runs; turns VSync off)",
        };
        // An empty path becomes null in Read, which means no screenshot and leaves the run
        // unscripted. Other paths are made absolute there.
        Screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save the window to this PNG file at the frame given by --screenshot-at-frame, then keep running",
            HelpName = "PATH",
        };
        ScreenshotAtFrame = new Option<int?>("--screenshot-at-frame")
        {
            Description = "Frame (1 = first) at which --screenshot is taken [default: the last frame of --frames, or 60]",
            HelpName = "N",
        };
        ShowStats = new Option<bool>("--show-stats")
        {
            Description = "Start with the frame-time overlay shown (frame ms, fps, draw calls, triangles); F3 toggles it",
        };
        // Not part of HostOptions.Scripted, so a run with only this option still uses the player's
        // own preferences.
        MaxFps = new Option<int?>("--max-fps")
        {
            Description = "Draw at most N frames a second in the window (to try the game as a slow machine runs it) [default: the game's own rate]",
            HelpName = "N",
        };
        // Values above 1 turn on both Scripted and UsesFixedStep in HostOptions; 1, the default,
        // changes neither. With 3, two frames are stepped undrawn for each one drawn.
        DrawEvery = new Option<int?>("--draw-every")
        {
            Description = "In the window, draw only every Nth frame and step the ones between without drawing (fixed 1/60 s steps), " +
                          "so an unattended run plays faster than the display draws; a screenshot's frame is always drawn [default: 1]",
            HelpName = "N",
        };
        // The seed doubles as the switch: null means no random input, so 0 is a seed like any
        // other and not a way to turn it off.
        Monkey = new Option<int?>("--monkey")
        {
            Description = "With --headless: feed seeded random clicks, taps, keys, gamepad input and window sizes every frame, " +
                          "then check that the scene it ends in can still be left (exit code 1 when not)",
            HelpName = "SEED",
        };
        TestScene = new Option<string?>("--test-scene")
        {
            Description = "Draw a built-in check scene of the renderer instead of the game: 'axes' (red box on +X, blue on -X, " +
                          "green above, camera looking along +Z) 'boxes' (a thousand lit boxes), 'day', 'night-rain', 'snow' (a street with sky, lamps and weather) or 'static-switch' (merged scenery switching off)",
            HelpName = "NAME",
        };
        // The accepted names come from TestScenes, while the help text above spells them out by
        // hand, so a new scene needs both changed.
        TestScene.AcceptOnlyFromAmong(TestScenes.Names);
        ServicesUnavailable = new Option<bool>("--services-unavailable")
        {
            Description = "Make the online services' dependency check fail (analytics, messaging and the ad switches then stay off)",
            Recursive = true,
        };
        RemoteConfig = new Option<string?>("--remote-config")
        {
            Description = "Where the remote configuration is fetched from: an http or https address, or a JSON file " +
                          "[default: services.json in the config folder, else the remote-config.json shipped with the game]",
            HelpName = "URL|PATH",
            Recursive = true,
        };
        RemoteCondition = new Option<string?>("--remote-condition")
        {
            Description = "Take this condition of a remote configuration template as true, so its conditional values win " +
                          "(other conditions are not evaluated)",
            HelpName = "NAME",
            Recursive = true,
        };
        // The length is counted before trimming, so 100 characters pass and 101 do not, spaces
        // included. A name of spaces only fails, as does one containing a control character such
        // as a tab. The value goes on untrimmed.
        RemoteCondition.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } name && (name.Trim().Length == 0 || name.Length > 100 || name.Any(char.IsControl)))
            {
                r.AddError("--remote-condition needs the name of a condition of the template (up to 100 characters).");
            }
        });
        Menu = new Option<bool>("--menu")
        {
            Description = "After the splash go straight to the main menu, skipping the intro and the profile (the saved profile is shown)",
        };
        Level = new Option<int?>("--level")
        {
            Description = "Start straight in city level N (1 to 5), skipping the menus",
            HelpName = "N",
        };
        SnowLevel = new Option<int?>("--snow-level")
        {
            Description = "Start straight in snow level N (1 to 5), skipping the menus",
            HelpName = "N",
        };
        Van = new Option<int?>("--van")
        {
            Description = "With --level or --snow-level: drive van N (1 to 5)",
            HelpName = "N",
        };
        Weather = new Option<string?>("--weather")
        {
            Description = "With --level: the weather of the level: sunny, rain, night or storm",
            HelpName = "NAME",
        };
        // These words must match the weather switch in Read. A word added only here would parse,
        // yet fall to that switch's last arm and count as no weather chosen.
        Weather.AcceptOnlyFromAmong("sunny", "rain", "night", "storm");
        // The value is optional, so the bare option and `--autopilot keys` both parse. Read
        // therefore tells "given" from "given with keys" by looking at the result as well as the
        // value.
        Autopilot = new Option<string?>("--autopilot")
        {
            Description = "Let the autopilot drive the level (city or snow) along its checkpoints and press the buttons a player would; "
                + "with 'keys' it drives only by holding the keyboard's arrows and space, as a person would",
            HelpName = "keys",
            Arity = ArgumentArity.ZeroOrOne,
        };
        Autopilot.AcceptOnlyFromAmong("keys");
        // Counts as scripted, fixed-step and unattended without any other option. Its conflicts
        // and its need for an empty folder are checked by JourneyErrors.
        Journey = new Option<bool>("--journey")
        {
            Description = "Play the whole game unattended from a fresh installation (needs --data-dir with a new or empty folder): splash, " +
                          "consent, intro, profile, menu, garage, the city and snow routes and back to the menu, a picture of each stage " +
                          "in DIR/journey; exit code 1 naming the stage that did not come up in time",
        };
        AntiAliasing = new Option<string?>("--anti-aliasing")
        {
            Description = "How edges are smoothed: auto (the quality tier's multisampling, or an edge smoothing pass on a software " +
                          "renderer), off, smooth (the edge smoothing pass) or msaa (multisampling) [default: auto]",
            HelpName = "MODE",
        };
        // "auto" has no arm of its own in Read's switch: it shares the last one with an absent
        // option. Any other mode added here needs an arm there, or it would silently act as auto.
        AntiAliasing.AcceptOnlyFromAmong("auto", "off", "smooth", "msaa");
        // Both bounds are allowed: `--level 5` passes and `--level 6` gives "--level must be 1 to
        // 5, not 6."
        InRange(Level, 1, 5);
        InRange(SnowLevel, 1, 5);
        InRange(Van, 1, 5);
        InRange(DrawEvery, 1, 1000);

        // Zero is refused along with negative numbers. The two seeds, --seed and --monkey, get no
        // such check because any integer can serve as a seed.
        MustBePositive(DeviceMemoryMb);
        MustBePositive(Frames);
        MustBePositive(ScreenshotAtFrame);
        MustBePositive(MaxFps);

        // An option the parser should recognise has to be added to this root as well as created
        // above, and then copied into the record by Read.
        Root = new RootCommand(Description);
        Root.Options.Add(DataDir);
        Root.Options.Add(DeviceMemoryMb);
        Root.Options.Add(Offline);
        Root.Options.Add(Seed);
        Root.Options.Add(Headless);
        Root.Options.Add(RealTime);
        Root.Options.Add(Frames);
        Root.Options.Add(FixedStep);
        Root.Options.Add(Screenshot);
        Root.Options.Add(ScreenshotAtFrame);
        Root.Options.Add(ShowStats);
        Root.Options.Add(MaxFps);
        Root.Options.Add(DrawEvery);
        Root.Options.Add(Monkey);
        Root.Options.Add(TestScene);
        Root.Options.Add(ServicesUnavailable);
        Root.Options.Add(RemoteConfig);
        Root.Options.Add(RemoteCondition);
        Root.Options.Add(Menu);
        Root.Options.Add(Level);
        Root.Options.Add(SnowLevel);
        Root.Options.Add(Van);
        Root.Options.Add(Weather);
        Root.Options.Add(Autopilot);
        Root.Options.Add(Journey);
        // These rules involve several options, so they sit on the command and not on one option.
        // What counts is that an option was given, whatever its value.
        Root.Validators.Add(r =>
        {
            // Asked of the tokens, not the values: a value that does not convert has its own error.
            if (r.GetResult(Level) is not null && r.GetResult(SnowLevel) is not null)
            {
                r.AddError("--level and --snow-level cannot be used together: a run starts in one level.");
            }

            // Independent of the check above: `--menu --level 2 --snow-level 3` gets both errors,
            // so the user sees both conflicts at once.
            if (r.GetResult(Menu) is not null && (r.GetResult(Level) is not null || r.GetResult(SnowLevel) is not null))
            {
                r.AddError("--menu cannot be used with --level or --snow-level: a run starts in one place.");
            }

            // The journey check looks at the disk, so it runs only when the journey was asked for.
            if (r.GetResult(Journey) is not null)
            {
                JourneyErrors(r);
            }
        });
        Root.Options.Add(AntiAliasing);
        // Takes the root so that the ad options can join it; Read later collects their values into
        // HostOptions.Extra.
        Ads = new AdCommandLine(Root);
        // Passes this object before its constructor has returned. That works because Register only
        // uses Root at once and keeps the reference for actions that run after parsing.
        HostSubcommands.Register(this);
    }

    public RootCommand Root { get; }

    /// <summary>
    /// The option objects are exposed because they are the keys for looking up values: GetValue and
    /// GetResult take the same instance that was added to Root.
    /// </summary>
    public Option<string?> DataDir { get; }

    public Option<int?> DeviceMemoryMb { get; }

    public Option<bool> Offline { get; }

    public Option<int?> Seed { get; }

    public Option<bool> Headless { get; }

    public Option<bool> RealTime { get; }

    public Option<int?> Frames { get; }

    public Option<bool> FixedStep { get; }

    public Option<string?> Screenshot { get; }

    public Option<int?> ScreenshotAtFrame { get; }

    public Option<bool> ShowStats { get; }

    public Option<int?> MaxFps { get; }

    public Option<int?> DrawEvery { get; }

    public Option<int?> Monkey { get; }

    public Option<string?> TestScene { get; }

    public Option<bool> ServicesUnavailable { get; }

    public Option<string?> RemoteConfig { get; }

    public Option<string?> RemoteCondition { get; }

    public Option<int?> Level { get; }

    public Option<int?> SnowLevel { get; }

    public Option<bool> Menu { get; }

    public Option<int?> Van { get; }

    public Option<string?> Weather { get; }

    public Option<string?> Autopilot { get; }

    public Option<bool> Journey { get; }

    public Option<string?> AntiAliasing { get; }

    /// <summary>The local ad network's options (fill, latency, failures).</summary>
    public AdCommandLine Ads { get; }

    /// <summary>Parses <paramref name="args"/>; the game itself runs through <paramref name="runGame"/>.</summary>
    public ParseResult Parse(string[] args, Func<HostOptions, int> runGame)
    {
        // Checked here so that a missing callback fails at the call to Parse and not later, when
        // the result is invoked.
        ArgumentNullException.ThrowIfNull(runGame);
        // Only stores the action: options are read and the game starts when the caller invokes the
        // returned result, and the callback's number becomes the exit code. Calling Parse again
        // replaces the callback on the shared root.
        Root.SetAction(result => runGame(Read(result)));
        return Root.Parse(args);
    }

    /// <summary>
    /// The options of a launch without arguments (the player's): what parsing an empty command line gives, made
    /// without the parser, whose first use costs a launch some 25 ms before the window can start opening.
    /// </summary>
    public static HostOptions NoArguments() => new()
    {
        DataDirectory = DataFolders.DefaultDataDirectory(),
        ConfigDirectory = DataFolders.DefaultConfigDirectory(),
        Extra = new Dictionary<string, string>(StringComparer.Ordinal),
    };

    /// <summary>The run's options from a parse result (of the root command or of a subcommand: the shared options are recursive).</summary>
    public HostOptions Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // Null when the option is absent, which selects the default folder. A relative path is
        // made absolute against the current directory, so a later change of directory cannot move
        // the data.
        var dataDir = result.GetValue(DataDir);
        // Kept in a variable because it is used twice: as the frame limit and as the fallback for
        // the screenshot frame. With `--frames 300` the picture is taken at 300, with
        // `--screenshot-at-frame 10` added at 10, and with neither at 60.
        var frames = result.GetValue(Frames);
        // Options that were not given arrive as null or false, and the fallbacks here give them
        // their defaults. Words become numbers or enum members: `--weather night` gives
        // StartWeather 2. A bare `--autopilot` sets Autopilot alone, while `--autopilot keys` sets
        // AutopilotKeys too.
        return new HostOptions
        {
            DataDirectory = string.IsNullOrWhiteSpace(dataDir) ? DataFolders.DefaultDataDirectory() : Path.GetFullPath(dataDir),
            ConfigDirectory = DataFolders.DefaultConfigDirectory(),
            DeviceMemoryMb = result.GetValue(DeviceMemoryMb),
            Offline = result.GetValue(Offline),
            Seed = result.GetValue(Seed),
            Headless = result.GetValue(Headless),
            RealTime = result.GetValue(RealTime),
            Frames = frames,
            FixedStep = result.GetValue(FixedStep),
            ScreenshotPath = result.GetValue(Screenshot) is { Length: > 0 } shot ? Path.GetFullPath(shot) : null,
            ScreenshotAtFrame = result.GetValue(ScreenshotAtFrame) ?? frames ?? 60,
            ShowStats = result.GetValue(ShowStats),
            MaxFps = result.GetValue(MaxFps),
            DrawEvery = result.GetValue(DrawEvery) ?? 1,
            MonkeySeed = result.GetValue(Monkey),
            TestScene = result.GetValue(TestScene),
            ServicesUnavailable = result.GetValue(ServicesUnavailable),
            RemoteConfigSource = result.GetValue(RemoteConfig),
            RemoteCondition = result.GetValue(RemoteCondition),
            StartLevel = result.GetValue(Level),
            StartSnowLevel = result.GetValue(SnowLevel),
            StartInMenu = result.GetValue(Menu),
            StartVan = result.GetValue(Van),
            StartWeather = result.GetValue(Weather) switch
            {
                "sunny" => 0,
                "rain" => 1,
                "night" => 2,
                "storm" => 3,
                _ => null,
            },
            Autopilot = result.GetResult(Autopilot) is not null,
            AutopilotKeys = result.GetValue(Autopilot) == "keys",
            Journey = result.GetValue(Journey),
            AntiAliasing = result.GetValue(AntiAliasing) switch
            {
                "off" => AntiAliasingChoice.Off,
                "smooth" => AntiAliasingChoice.Smooth,
                "msaa" => AntiAliasingChoice.Multisample,
                _ => AntiAliasingChoice.Auto,
            },
            Extra = Ads.Read(result),
        };
    }

    /// <summary>
    /// The journey plays its own way from the splash to the end, on a fresh installation it makes itself: never in
    /// the player's own data folder.
    /// </summary>
    private void JourneyErrors(CommandResult r)
    {
        // Stops at the first conflict in this order, so `--journey --autopilot --monkey 7` names
        // only --autopilot here, and the folder is not examined.
        foreach (var other in new Option[] { Menu, Level, SnowLevel, Autopilot, Monkey, TestScene })
        {
            if (r.GetResult(other) is not null)
            {
                r.AddError($"--journey cannot be used with {other.Name}: the journey plays the whole game its own way.");
                return;
            }
        }

        // Reads the last raw token, as the other checks do. Null stands for both an absent option
        // and one without a value, and the next test treats the two alike.
        var dir = r.GetResult(DataDir)?.Tokens is { Count: > 0 } tokens ? tokens[^1].Value : null;
        if (string.IsNullOrWhiteSpace(dir))
        {
            r.AddError("--journey needs --data-dir with a new or empty folder: it plays a fresh installation.");
            return;
        }

        try
        {
            // A folder that does not exist yet is accepted; testing for it first keeps the
            // enumeration from throwing. Any() stops at the first entry, so a full folder is not
            // listed to the end, and a single file or subfolder is enough to refuse it.
            if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            {
                r.AddError($"--journey plays a fresh installation: the data folder '{Engine.Log.Cut(dir, 200)}' must be new or empty.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed, for example for lack of permission, becomes a parse
            // error with the system's message instead of an exception escaping from the parser.
            r.AddError($"--journey cannot look into the data folder '{Engine.Log.Cut(dir, 200)}': {ex.Message}");
        }
    }

    private static void InRange(Option<int?> option, int min, int max) =>
        option.Validators.Add(r =>
        {
            // WholeNumber gives null for text such as "abc" or a number too large for an int, and
            // the range test is then skipped, leaving the parser's conversion error as the only
            // message.
            if (WholeNumber(r) is { } v && (v < min || v > max))
            {
                r.AddError($"{option.Name} must be {min} to {max}, not {v}.");
            }
        });

    private static void MustBePositive(Option<int?> option) =>
        option.Validators.Add(r =>
        {
            if (WholeNumber(r) is { } v && v <= 0)
            {
                r.AddError($"{option.Name} must be a positive number, not {v}.");
            }
        });

    /// <summary>
    /// The option's number, read from its token so that a value the parser cannot convert (its own error then
    /// stands) is never read back as one.
    /// </summary>
    private static int? WholeNumber(OptionResult r) =>
        r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v
            : null;
}
