/*
 * Creates a second world while objects of the first are still alive, then checks through counts
 * and ray casts which of the two each change reaches. The helpers Box and HitName work on the
 * newer world once it exists, so the first must be kept in a local before Create is called.
 * Destruction is carried out by a step of the owning world, so the tests step before checking its
 * result.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.PhysicsTests;

/// <summary>Objects keep the world they were made in: a newer world does not see them, nor they it.</summary>
public sealed class WorldOwnershipTests : PhysicsTest
{
    [Fact]
    public void An_object_of_a_replaced_world_changes_only_its_own_world()
    {
        var oldWorld = World;
        var wall = Box("wall", new Vector3(0, 0, 10), new Vector3(4));
        var behaviour = wall.GameObject.AddComponent<Counter>();

        var newWorld = global::VanRoute.Engine.World.Create(new WorldOptions { Seed = 1, DeviceMemoryMb = 4096 });
        Box("post", new Vector3(0, 0, 20), new Vector3(1));

        // Switching the old wall about, and giving it a sequence and a body, lands in the old world only.
        wall.Enabled = false;
        wall.Enabled = true;
        wall.GameObject.SetActive(false);
        wall.GameObject.SetActive(true);
        wall.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        // The sequence never ends, so it is still counted when the totals are read below.
        behaviour.StartCoroutine(Forever());

        Assert.Same(oldWorld, wall.GameObject.World);
        Assert.Equal(1, newWorld.Physics.ColliderCount);
        Assert.Equal(0, newWorld.Coroutines.Count);
        Assert.Equal(1, oldWorld.Coroutines.Count);
        // The wall's near face is at z = 8 and the post's at 19.5, on the same line. Had the wall
        // leaked into the new world, the ray there would meet it before the post.
        Assert.True(oldWorld.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var old, 100f, LayerMask.Everything, false));
        Assert.Equal("wall", old.GameObject.Name);
        Assert.Equal("post", HitName(Vector3.Zero, Vector3.UnitZ));

        // Destroying it is the old world's business too: the new one steps on without it.
        GameObject.Destroy(wall.GameObject);
        // Stepping the other world must leave the request pending; the owner's step then carries
        // it out.
        newWorld.Step(Step);
        Assert.False(wall.GameObject.IsDestroyed);
        oldWorld.Step(Step);
        Assert.True(wall.GameObject.IsDestroyed);
        Assert.Equal(0, oldWorld.Physics.ColliderCount);
    }

    [Fact]
    public void An_object_made_for_a_world_joins_that_world_whatever_the_current_one()
    {
        var first = World;
        var second = global::VanRoute.Engine.World.Create(new WorldOptions { Seed = 1, DeviceMemoryMb = 4096 });

        var go = new GameObject(first, "gate");
        go.AddComponent<BoxCollider>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<Light>();
        go.AddComponent<Camera>();
        go.AddComponent<AudioSource>().PlayOneShot(new AudioClip("horn", new float[100]));

        Assert.Same(first, go.World);
        Assert.Equal((1, 1, 1, 1, 1, 1, 1), Counts(first));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), Counts(second));
        // Camera.Main looks in the current world, the second, which has no camera.
        Assert.Null(Camera.Main);

        GameObject.Destroy(go);
        first.Step(Step);
        // The last count stays at 1: the one-shot sound outlives the object and source that
        // started it.
        Assert.Equal((0, 0, 0, 0, 0, 0, 1), Counts(first));
    }

    /// <summary>
    /// Returned as a tuple so that one assertion compares the seven totals by value.
    /// </summary>
    private static (int Objects, int Colliders, int Renderers, int Lights, int Cameras, int Sources, int OneShots) Counts(World w) =>
        (w.ObjectCount, w.Physics.ColliderCount, w.Rendering.Renderers.Count, w.Rendering.Lights.Count, w.Rendering.Cameras.Count,
            w.Audio.Sources.Count, w.Audio.OneShots.Count);

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Counter : Behaviour
    {
    }
}
