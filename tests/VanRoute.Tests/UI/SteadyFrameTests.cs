/*
 * Guards the per-frame path of the interface against garbage: input, pointer routing, text layout
 * and rectangle reads must not allocate once warmed up. RunFrame drives these by hand on the
 * test's own thread, the one whose allocation counter is read.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.Interface;

public sealed class SteadyFrameTests : UITest
{
    [Fact]
    public void Pointer_routing_and_cached_layout_allocate_nothing_frame_after_frame()
    {
        var texts = new List<Text>();
        Build(() =>
        {
            var canvas = UI.Canvas("Hud");
            var panel = UI.Panel(canvas, "Panel", Place.Center(600, 500));
            for (var i = 0; i < 6; i++)
            {
                UI.Button(panel, "B" + i, "Button " + i, Place.Row(i, 64, 16, 20, 20));
            }

            texts.Add(UI.Text(canvas, "Speed", "88 km/h", Place.TopLeft(10, 10, 200, 40)));
            var field = UI.InputField(canvas, "Name", Place.BottomCenter(10, 300, 50), "Name");
            field.Focus();
            return canvas;
        });

        void RunFrame(int f)
        {
            Input.BeginFrame();
            // The pointer sweeps x 400 to 699 and y 150 to 549, inside the panel, and the button
            // is down for 10 frames of every 20.
            Input.SetMousePosition(new Vector2(400 + (f % 300), 150 + (f * 7 % 400)));
            Input.SetMouseButton(0, f % 20 < 10);
            World.UI.Process();
            foreach (var t in texts)
            {
                _ = t.Layout;
                _ = t.Rect.ScreenRect;
            }
        }

        // Warm-up frames let first-use allocations happen before the counter is read.
        for (var f = 0; f < 60; f++)
        {
            RunFrame(f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 600; f++)
        {
            RunFrame(f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
