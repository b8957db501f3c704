/*
 * Checks how the edge smoothing mode is chosen, and how the command line option for it is read.
 * The first test calls AntiAliasing.Pick directly; the others parse arguments with HostCommandLine
 * and pass a callback in place of the game, so they see the parsed options, or that the callback
 * was never reached.
 */
using VanRoute.Host;
using VanRoute.Rendering;

namespace VanRoute.Tests.Host;

public class AntiAliasingTests
{
    [Theory]
    // auto follows the tier: nothing at 0, multisampling on a card, the smoothing pass on a software rasteriser
    [InlineData(AntiAliasingChoice.Auto, 0, false, "None", 0)]
    [InlineData(AntiAliasingChoice.Auto, 2, false, "Multisample", 2)]
    [InlineData(AntiAliasingChoice.Auto, 4, false, "Multisample", 4)]
    [InlineData(AntiAliasingChoice.Auto, 4, true, "Smooth", 4)]
    [InlineData(AntiAliasingChoice.Auto, 0, true, "None", 0)]
    [InlineData(AntiAliasingChoice.Auto, 1, false, "None", 1)]
    [InlineData(AntiAliasingChoice.Auto, 32, false, "Multisample", 8)]
    // the player's choice wins over the tier and the renderer
    [InlineData(AntiAliasingChoice.Off, 4, false, "None", 4)]
    [InlineData(AntiAliasingChoice.Smooth, 0, false, "Smooth", 0)]
    [InlineData(AntiAliasingChoice.Multisample, 0, true, "Multisample", 4)]
    [InlineData(AntiAliasingChoice.Multisample, 2, true, "Multisample", 2)]
    public void The_choice_and_the_tier_decide_how_edges_are_smoothed(AntiAliasingChoice choice, int tier, bool software, string expected, int expectedSamples)
    {
        // The sample count is checked in every mode, even where nothing is multisampled: Off at
        // tier 4 still reports 4. Auto at tier 32 is limited to 8, and an explicit Multisample at
        // tier 0 gets 4.
        Assert.Equal(expected, AntiAliasing.Pick(choice, tier, software, out var samples).ToString());
        Assert.Equal(expectedSamples, samples);
    }

    [Theory]
    [InlineData(null, AntiAliasingChoice.Auto)]
    [InlineData("auto", AntiAliasingChoice.Auto)]
    [InlineData("off", AntiAliasingChoice.Off)]
    [InlineData("smooth", AntiAliasingChoice.Smooth)]
    [InlineData("msaa", AntiAliasingChoice.Multisample)]
    public void The_command_line_names_the_choice(string? value, AntiAliasingChoice expected)
    {
        // Filled in only by the callback, whose return value of 0 becomes the exit code checked
        // below.
        HostOptions? seen = null;
        string[] args = value is null ? [] : ["--anti-aliasing", value];
        var exit = new HostCommandLine().Parse(args, o =>
        {
            seen = o;
            return 0;
        }).Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        Assert.Equal(0, exit);
        Assert.Equal(expected, seen!.AntiAliasing);
    }

    [Fact]
    public void An_unknown_mode_is_refused_before_the_game_starts()
    {
        var called = false;
        var errors = new StringWriter();
        var exit = new HostCommandLine().Parse(["--anti-aliasing", "fxaa"], _ =>
        {
            called = true;
            return 0;
        }).Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = errors });
        // The refusal has to come from parsing itself: no callback, a non-zero exit code, and an
        // error that repeats the rejected word.
        Assert.False(called);
        Assert.NotEqual(0, exit);
        Assert.Contains("fxaa", errors.ToString());
    }
}
