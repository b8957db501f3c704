/*
 * Checks the two halves of the host's window input: replaying recorded window events into the
 * engine's static Input, and finding the window library's callback functions by reading the
 * library file's symbol table. Input works in frames, so the first test calls BeginFrame before
 * each replay and again where the effect shows only a frame later. The tests share the "Engine"
 * collection, which keeps xUnit from running them in parallel with others that use the same static
 * state.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Host;
using RL = Raylib_cs;

namespace VanRoute.Tests.Host;

/// <summary>How the host turns the window's events into the engine's input, and how it finds the window library's callbacks.</summary>
[Collection("Engine")]
public sealed class WindowInputTests
{
    [Fact]
    public void Window_events_reach_the_engine_in_order_with_every_character_kept()
    {
        // The emoji lies outside the 16-bit range: it is one rune, so one Char event, but two
        // chars in the string. Comparing the whole text shows that the pair is put back together.
        const string typed = "Quick brown fox, 25 letters 🚐";
        var events = new List<WindowInputEvent>
        {
            new(WindowInputKind.Key, (int)RL.KeyboardKey.Enter, true, 0, 0),
            new(WindowInputKind.Key, (int)RL.KeyboardKey.Enter, false, 0, 0),
            new(WindowInputKind.Key, 9999, true, 0, 0),                       // a key the game does not know
            new(WindowInputKind.MouseButton, 0, true, 10, 20),
            new(WindowInputKind.MouseButton, 0, false, 30, 40),
        };
        foreach (var rune in typed.EnumerateRunes())
        {
            events.Add(new(WindowInputKind.Char, rune.Value, true, 0, 0));
        }

        Input.BeginFrame();
        InputFeeder.Replay(events.ToArray());
        // Press and release arrive in one replay, so both edges must be visible in this frame
        // although the key is no longer held. Keeping only the final state would lose such a quick
        // tap.
        Assert.True(Input.GetKeyDown(KeyCode.Enter));
        Assert.True(Input.GetKeyUp(KeyCode.Enter));
        Assert.True(!Input.GetKey(KeyCode.Enter));
        Input.BeginFrame();      // typed text shows the frame after it was typed
        Assert.Equal(typed, Input.InputString);

        Input.BeginFrame();
        // Takes just the mouse press and release, at indexes 3 and 4 of the list above; adding an
        // event before them shifts these numbers. The first replay held the same two, so a count
        // of 2 also shows that earlier clicks are gone.
        InputFeeder.Replay(events.ToArray().AsSpan(3, 2));
        Assert.Equal(2, Input.MouseButtonEventCount);
        Assert.Equal(new MouseButtonEvent(0, true, new Vector2(10, 20)), Input.GetMouseButtonEvent(0));
        Assert.Equal(new MouseButtonEvent(0, false, new Vector2(30, 40)), Input.GetMouseButtonEvent(1));
        Input.BeginFrame();
    }

    public static TheoryData<string, bool> Libraries => new()
    {
        { "runtimes/linux-x64/native/libraylib.so", true },
        { "VanRoute.dll", false },            // not an ELF file
        { "truncated", false },
    };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void The_window_library_callbacks_are_found_in_raylibs_symbol_table_or_not_at_all(string file, bool found)
    {
        byte[] data;
        if (file == "truncated")
        {
            // The first 4096 bytes keep a valid ELF header whose tables lie past the end, so the
            // reader must check its bounds and not only the file's opening bytes.
            data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes/linux-x64/native/libraylib.so"))[..4096];
        }
        else
        {
            data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file));
        }

        // Results come in the order of the names. A name that is missing from a readable file
        // gives 0 in its place, while a file that cannot be read gives null for the whole call.
        var offsets = ElfSymbols.FindFunctions(data, ["GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "NoSuchFunction"]);
        if (!found)
        {
            Assert.Null(offsets);
            return;
        }

        Assert.NotNull(offsets);
        Assert.All(offsets[..3], o => Assert.NotEqual(0UL, o));
        Assert.Equal(0UL, offsets[3]);
        // Three different offsets rule out a lookup that returns the same symbol for each name.
        Assert.Equal(3, offsets[..3].Distinct().Count());
    }
}
