/*
 * Reads the world position of a point through a KeptPosition, changes something in the chain of
 * transforms above or at the point, and reads again. The chain is paths, lane, P000, with a
 * separate object to hang parts of it on. After each change TryRead must agree with the transform
 * itself: true and the same position while it is alive, false once it is destroyed.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.Engine;

/// <summary>A kept world position gives what its transform gives, whatever changed the transform since it was read.</summary>
public sealed class KeptPositionTests : EngineTest
{
    [Theory]
    [InlineData("nothing")]
    [InlineData("point moved")]
    [InlineData("ancestor turned")]
    [InlineData("point re-hung")]
    [InlineData("ancestor re-hung")]
    [InlineData("new ancestor above the root moved")]
    [InlineData("ancestor spun")]
    [InlineData("point destroyed")]
    public void A_kept_position_gives_what_the_transform_gives_after_a_change(string change)
    {
        var root = new GameObject("paths").Transform;
        var lane = new GameObject("lane", root).Transform;
        lane.LocalPosition = new Vector3(0, 0, 5);
        var point = new GameObject("P000", lane).Transform;
        point.LocalPosition = new Vector3(0, 1, 0);
        var other = new GameObject("other").Transform;
        other.LocalPosition = new Vector3(10, 0, 0);
        var kept = default(KeptPosition);
        // This first read gives the value something to keep; unrotated parents simply add up, (0,
        // 0, 5) + (0, 1, 0) = (0, 1, 5).
        Assert.True(kept.TryRead(point, out var first));
        Assert.Equal(new Vector3(0, 1, 5), first);

        switch (change)
        {
            case "point moved": point.LocalPosition = new Vector3(0, 2, 0); break;
            case "ancestor turned": root.LocalEulerAngles = new Vector3(0, 90, 0); break;
            // Keeping the local pose makes the world position change: the point goes from (0, 1,
            // 5) to (10, 1, 0).
            case "point re-hung": point.SetParent(other, keepWorldPose: false); break;
            case "ancestor re-hung": lane.SetParent(other, keepWorldPose: false); break;
            case "new ancestor above the root moved":
                root.SetParent(other, keepWorldPose: false);
                // Reading between the two changes makes the kept value current again, so the move
                // that follows must be noticed through an ancestor that was not there at the first
                // read.
                Assert.True(kept.TryRead(point, out _));
                other.LocalPosition = new Vector3(0, 0, 100);
                break;
            case "ancestor spun":
                var spin = new AxleSpin();
                lane.SpinWith(spin);
                spin.Turn(90f);
                break;
            case "point destroyed":
                GameObject.Destroy(point.GameObject);
                // Destruction takes effect at the end of a frame, so one has to run before the
                // point stops being alive.
                Frames(1);
                break;
        }

        // Twice: a second read right after gives the same again.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(point.IsAlive, kept.TryRead(point, out var now));
            if (point.IsAlive)
            {
                Assert.Equal(point.Position, now);
            }
        }

        Assert.False(kept.TryRead(null, out _));
    }
}
