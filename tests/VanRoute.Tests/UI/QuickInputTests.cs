using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.Interface;

/// <summary>Presses and releases that both happen between two frames, as a quick click, a tap or a key tap gives.</summary>
public sealed class QuickInputTests : UITest
{
    public static TheoryData<string, int, int> OneFrameClicks => new()
    {
        // What happens between two frames ("a"/"b" press over that button, "A"/"B" release over it, "-" elsewhere), clicks on a, on b.
        { "aA", 1, 0 },
        { "aAaA", 2, 0 },
        { "aAbB", 1, 1 },
        { "aB", 0, 0 },
        { "-A", 0, 0 },
        { "a", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(OneFrameClicks))]
    public void Presses_and_releases_within_one_frame_click_in_order_where_they_happened(string events, int clicksOnA, int clicksOnB)
    {
        var clicks = new int[2];
        var (a, b) = Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            return (UI.Button(canvas, "A", "A", Place.TopLeft(100, 100, 200, 80), () => clicks[0]++),
                    UI.Button(canvas, "B", "B", Place.TopLeft(600, 100, 200, 80), () => clicks[1]++));
        });

        var overA = CenterOf(a);
        var overB = CenterOf(b);
        Frame(() =>
        {
            foreach (var e in events)
            {
                Input.SetMousePosition(char.ToLowerInvariant(e) switch { 'a' => overA, 'b' => overB, _ => new Vector2(1000, 600) });
                Input.SetMouseButton(0, char.IsLower(e));
            }

            Input.SetMousePosition(new Vector2(1000, 600));     // the pointer has moved on by the time the frame runs
        });

        Assert.Equal(new[] { clicksOnA, clicksOnB }, clicks);

        // A press still held at the end of the frame clicks when it is released over the same button.
        Release(overA.X, overA.Y);
        Assert.Equal(clicksOnA + (events.EndsWith('a') ? 1 : 0), clicks[0]);
    }

    [Fact]
    public void A_key_tapped_within_a_frame_reads_as_pressed_and_released_but_not_held()
    {
        Frame(() =>
        {
            Input.SetKey(KeyCode.Enter, true);
            Input.SetKey(KeyCode.Enter, false);
            Input.SetKey(KeyCode.W, true);
        });
        Assert.True(Input.GetKeyDown(KeyCode.Enter));
        Assert.True(Input.GetKeyUp(KeyCode.Enter));
        Assert.False(Input.GetKey(KeyCode.Enter));
        Assert.True(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));

        Frame(() => Input.SetKey(KeyCode.W, true));          // held: down once, then only held
        Assert.False(Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyUp(KeyCode.Enter) || Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));
        Frame(() => Input.SetKey(KeyCode.W, false));
        Assert.True(Input.GetKeyUp(KeyCode.W));
    }
}
