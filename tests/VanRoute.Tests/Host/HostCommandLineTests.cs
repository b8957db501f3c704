/*
 * Pins down the host's command line from both ends: which options an accepted line yields, and
 * what a refused one prints. Most tests go through the Parse helper, which hands HostCommandLine a
 * handler that captures the HostOptions, while the tests of refusals run CommandLineErrors.Run,
 * where the exit code 2 and the single error line come from. The last tests cover the default data
 * folder and the display check, both given a lookup function in place of the process environment,
 * so no test has to change real variables.
 */
using VanRoute.Host;

namespace VanRoute.Tests.Host;

public sealed class HostCommandLineTests
{
    /// <summary>
    /// Options come back only when the handler ran. Parse errors return early with null options,
    /// their messages joined by line breaks and an exit code of 1 that this helper makes up, so
    /// tests of the real exit code must use CommandLineErrors.Run instead.
    /// </summary>
    private static (HostOptions? Options, int Exit, string Errors) Parse(params string[] args)
    {
        HostOptions? seen = null;
        // Parsing only stores this handler; it runs at Invoke below, so seen stays null until
        // then.
        var parse = new HostCommandLine().Parse(args, o =>
        {
            seen = o;
            return 0;
        });
        if (parse.Errors.Count > 0)
        {
            return (null, 1, string.Join("\n", parse.Errors.Select(e => e.Message)));
        }

        var exit = parse.Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        return (seen, exit, string.Empty);
    }

    [Fact]
    public void Every_option_lands_in_the_host_options()
    {
        // The numbers differ from one another (2048, 42, 300, 250), so a value bound to the wrong
        // property shows up.
        var (o, exit, _) = Parse(
            "--data-dir", "/tmp/vr-data", "--device-memory-mb", "2048", "--offline", "--seed", "42", "--headless", "--real-time",
            "--frames", "300", "--fixed-step", "--screenshot", "/tmp/vr-shot.png", "--screenshot-at-frame", "250", "--test-scene", "axes", "--show-stats");

        Assert.Equal(0, exit);
        Assert.NotNull(o);
        Assert.Equal("/tmp/vr-data", o.DataDirectory);
        // The log path is derived, not an option: it follows the data folder, so moving one moves
        // the other.
        Assert.Equal(Path.Combine("/tmp/vr-data", "vanroute.log"), o.LogFilePath);
        Assert.Equal(2048, o.DeviceMemoryMb);
        Assert.True(o.Offline);
        Assert.True(o.Headless);
        Assert.True(o.RealTime);
        Assert.True(o.FixedStep);
        Assert.True(o.ShowStats);
        Assert.Equal(42, o.Seed);
        Assert.Equal(300, o.Frames);
        Assert.Equal("/tmp/vr-shot.png", o.ScreenshotPath);
        Assert.Equal(250, o.ScreenshotAtFrame);
        Assert.Equal("axes", o.TestScene);
        // Holds although --headless and --real-time are both given, because an explicit
        // --fixed-step wins over --real-time. Without it the same pair gives false, as the
        // defaults test checks.
        Assert.True(o.UsesFixedStep);
    }

    [Fact]
    public void A_launch_without_arguments_gets_what_parsing_an_empty_command_line_gives()
    {
        var parsed = Parse().Options!;
        var direct = HostCommandLine.NoArguments();
        Assert.Empty(parsed.Extra);
        Assert.Empty(direct.Extra);
        // Record equality compares a collection member by that member's own Equals, which for
        // arrays and lists means the same instance. Both Extra collections are shown to be empty
        // first, then one instance is put in both records so that only the remaining properties
        // decide the result.
        Assert.Equal(parsed with { Extra = direct.Extra }, direct);
    }

    [Fact]
    public void Defaults_run_in_real_time_until_closed_and_shoot_at_the_last_frame()
    {
        var (o, _, _) = Parse();
        Assert.NotNull(o);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.DeviceMemoryMb);
        Assert.False(o.Headless || o.FixedStep || o.Offline);
        Assert.False(o.UsesFixedStep);
        // With neither --frames nor --screenshot-at-frame the shot falls on frame 60. Once
        // --frames is given the default follows it, so 120 frames move the shot to frame 120.
        Assert.Equal(60, o.ScreenshotAtFrame);
        Assert.Equal(DataFolders.DefaultDataDirectory(), o.DataDirectory);

        Assert.Equal(120, Parse("--frames", "120", "--screenshot", "x.png").Options!.ScreenshotAtFrame);
        Assert.True(Parse("--headless").Options!.UsesFixedStep, "headless runs step a fixed 1/60 s unless told otherwise");
        Assert.False(Parse("--headless", "--real-time").Options!.UsesFixedStep);
        Assert.Equal(1, o.DrawEvery);
        var batched = Parse("--draw-every", "12").Options!;
        Assert.True(batched.DrawEvery == 12, "frames stepped without drawing are fixed steps of a scripted run");
        Assert.True(batched.UsesFixedStep, "frames stepped without drawing are fixed steps of a scripted run");
        Assert.True(batched.Scripted, "frames stepped without drawing are fixed steps of a scripted run");
    }

    /// <summary>
    /// The first five rows expect the option's own range message. The last three look only for the
    /// rejected value in the text, since the exact wording is held by the one-line test further
    /// down.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames must be a positive number")]
    [InlineData("--frames", "-3", "--frames must be a positive number")]
    [InlineData("--device-memory-mb", "0", "--device-memory-mb must be a positive number")]
    [InlineData("--screenshot-at-frame", "0", "--screenshot-at-frame must be a positive number")]
    [InlineData("--max-fps", "0", "--max-fps must be a positive number")]
    [InlineData("--seed", "abc", "abc")]
    [InlineData("--test-scene", "nope", "nope")]
    [InlineData("--autopilot", "mouse", "mouse")]
    public void Bad_values_are_refused(string option, string value, string message)
    {
        // A refused value must leave the options null, which shows that the handler was not run
        // with a half-read command line.
        var (o, exit, errors) = Parse(option, value);
        Assert.Null(o);
        Assert.NotEqual(0, exit);
        Assert.Contains(message, errors);
    }

    /// <summary>
    /// The value of --autopilot is optional: alone it turns the autopilot on, and "keys" also sets
    /// AutopilotKeys. The last row makes sure that a following option such as --level is not
    /// swallowed as that value.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--autopilot" }, true, false)]
    [InlineData(new[] { "--autopilot", "keys" }, true, true)]
    [InlineData(new[] { "--autopilot", "--level", "2" }, true, false)]
    public void The_autopilot_steers_the_van_directly_or_only_through_keys(string[] args, bool autopilot, bool keys)
    {
        var o = Parse(args).Options!;
        Assert.Equal((autopilot, keys), (o.Autopilot, o.AutopilotKeys));
    }

    /// <summary>
    /// Messages are compared in full, without the " (see --help)" ending that is added in the
    /// assert. The rows mix errors in one value, such as 2147483648 being one more than an int
    /// holds, with conflicts between options that are each valid alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "1.5" }, "--level must be a whole number, not '1.5'.")]
    [InlineData(new[] { "--level", "abc" }, "--level must be a whole number, not 'abc'.")]
    [InlineData(new[] { "--level" }, "Required argument missing for option: '--level'.")]
    [InlineData(new[] { "--level", "9" }, "--level must be 1 to 5, not 9.")]
    [InlineData(new[] { "--snow-level", "0" }, "--snow-level must be 1 to 5, not 0.")]
    [InlineData(new[] { "--snow-level", "2", "--level", "2" }, "--level and --snow-level cannot be used together: a run starts in one level.")]
    [InlineData(new[] { "--menu", "--level", "2" }, "--menu cannot be used with --level or --snow-level: a run starts in one place.")]
    [InlineData(new[] { "--frames", "2147483648" }, "--frames must be a whole number no larger than 2147483647, not '2147483648'.")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be a positive number, not 0.")]
    [InlineData(new[] { "--seed", "x" }, "--seed must be a whole number, not 'x'.")]
    [InlineData(new[] { "--draw-every", "0" }, "--draw-every must be 1 to 1000, not 0.")]
    [InlineData(new[] { "--weather", "hail" }, "--weather: Argument 'hail' not recognized. Must be one of: 'sunny' 'rain' 'night' 'storm'")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder, not an empty path.")]
    [InlineData(new[] { "--data-dir", "  " }, "--data-dir needs a folder, not an empty path.")]
    [InlineData(new[] { "--ad-fill", "3" }, "--ad-fill must be a number from 0 to 1, not '3'.")]
    [InlineData(new[] { "--bogus" }, "Unrecognized command or argument '--bogus'.")]
    public void Every_refused_command_line_is_one_line_and_exit_code_2_and_the_game_does_not_start(string[] args, string message)
    {
        // Set only by the handler, so it shows whether the game would have started even if the
        // exit code were right.
        var started = false;
        var error = new StringWriter();
        var exit = CommandLineErrors.Run(new HostCommandLine(), args, _ =>
        {
            started = true;
            return 0;
        }, error);

        Assert.Equal(2, exit);
        Assert.False(started);
        // Empty pieces are dropped before counting, so the final line break does not count as a
        // second line, while a second message or a usage text would fail Assert.Single.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal(message + " (see --help)", line);
    }

    /// <summary>
    /// Finds the options by walking the command tree instead of naming them, so a newly added
    /// option that takes a value is tested without a change here.
    /// </summary>
    [Fact]
    public void Every_option_that_takes_a_value_refuses_a_missing_or_wrong_one_in_one_line_with_exit_code_2()
    {
        var commandLine = new HostCommandLine();
        var commands = new List<(string[] Path, System.CommandLine.Command Command)> { ([], commandLine.Root) };
        // The list grows while it is walked, which is why this is an index loop: a foreach over it
        // would throw once a subcommand is added. Each command's path extends its parent's, so
        // nested subcommands are reached as well.
        for (var i = 0; i < commands.Count; i++)
        {
            foreach (var sub in commands[i].Command.Subcommands)
            {
                commands.Add(([.. commands[i].Path, sub.Name], sub));
            }
        }

        var tried = 0;
        foreach (var (path, command) in commands)
        {
            // Switches are left out because a bool option is complete without a value, and help
            // and version because they print and end instead of setting an option.
            foreach (var option in command.Options.Where(o => o.ValueType != typeof(bool) && !o.Name.StartsWith("--help", StringComparison.Ordinal) && o.Name != "--version"))
            {
                // An optional number is declared as int?, so the nullable wrapper is removed
                // before the type is compared.
                var type = Nullable.GetUnderlyingType(option.ValueType) ?? option.ValueType;
                // The bare option is a wrong line only where a value is required. One with an
                // optional value, like --autopilot, is valid alone and must not be tried that way.
                var bare = option.Arity.MinimumNumberOfValues > 0 ? new[] { new[] { option.Name } } : [];
                // An int option with a required value gets four wrong lines: bare, a fraction, a
                // word, and 99999999999, which overflows an int. Other non-text types get the bare
                // and the word form. Text options get the bare form alone, since no single word is
                // wrong for all of them.
                var wrongs = type == typeof(int) ? [.. bare, [option.Name, "1.5"], [option.Name, "abc"], [option.Name, "99999999999"]]
                    : type != typeof(string) ? [.. bare, [option.Name, "abc"]]
                    : bare;
                foreach (var wrong in wrongs)
                {
                    var error = new StringWriter();
                    // The subcommand path comes before the option, so the option is read by the
                    // command that declares it. A new HostCommandLine for each try keeps one parse
                    // from affecting the next.
                    var exit = CommandLineErrors.Run(new HostCommandLine(), [.. path, .. wrong], _ => 0, error);
                    var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                    Assert.True(exit == 2 && lines.Length == 1 && lines[0].Contains(option.Name, StringComparison.Ordinal),
                        $"'{string.Join(' ', [.. path, .. wrong])}' gave exit code {exit} and:\n{error}");
                    tried++;
                }
            }
        }

        // Guards against an empty pass: if the walk or the filter matched nothing, the loops would
        // assert nothing and the test would still succeed.
        Assert.True(tried > 20, "the options were not found");
    }

    [Fact]
    public void Help_lists_every_option_with_a_description()
    {
        var output = new StringWriter();
        var parse = new HostCommandLine().Parse(["--help"], _ => 0);
        Assert.Equal(0, parse.Invoke(new System.CommandLine.InvocationConfiguration { Output = output }));
        var help = output.ToString();
        foreach (var option in new[]
                 {
                     "--data-dir", "--device-memory-mb", "--offline", "--seed", "--headless", "--frames", "--fixed-step",
                     "--screenshot", "--screenshot-at-frame", "--real-time", "--show-stats", "--max-fps", "--draw-every", "--journey", "--test-scene", "--version",
                 })
        {
            // The added space makes the name match whole: without it "--screenshot" could pick the
            // line of "--screenshot-at-frame".
            var line = help.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
            // A line counts as described when it is over 20 characters longer than the option
            // name; for --seed that means more than 26. Padding and a value placeholder count
            // towards it, so this is a rough measure.
            Assert.True(line is not null && line.Trim().Length > option.Length + 20, $"{option} has no description in --help:\n{help}");
        }
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. Unset, empty and relative values fall back to
    /// .local/share under HOME, and "vanroute" is appended in either case.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/vanroute")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/vanroute")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/vanroute")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/vanroute")]
    public void The_data_folder_follows_XDG_DATA_HOME(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolders.DefaultDataDirectory(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// An empty DISPLAY counts as unset, and a Wayland display alone is enough. The last row names
    /// an X display number that no server is expected to have, so the check has to try opening it.
    /// </summary>
    [Theory]
    [InlineData(null, null, "no display found (DISPLAY is not set)")]
    [InlineData("", "", "no display found (DISPLAY is not set)")]
    [InlineData(null, "wayland-0", null)]
    [InlineData(":987654", null, "the display ':987654' cannot be opened (is the X server running?)")]
    public void The_display_check_tells_why_no_window_can_open(string? display, string? wayland, string? problem)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var found = DisplayCheck.FindProblem(name => env.GetValueOrDefault(name));
        if (problem is not null && display is { Length: > 0 } && !File.Exists("/usr/lib/x86_64-linux-gnu/libX11.so.6") && !File.Exists("/usr/lib/aarch64-linux-gnu/libX11.so.6"))
        {
            // Without libX11 nothing can be asked; the window library reports the failure itself.
            return;
        }

        Assert.Equal(problem, found);
        // The message is built only for a found problem, and it must name both ways out: running
        // without a window, or under a virtual display.
        if (found is not null)
        {
            Assert.Contains("--headless", DisplayCheck.Message(found));
            Assert.Contains("xvfb-run -a", DisplayCheck.Message(found));
        }
    }
}
