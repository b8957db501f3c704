using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.PhysicsTests;

/// <summary>A fresh world per test, quiet logging, and helpers that place boxes and bodies.</summary>
[Collection("Engine")]
public abstract class PhysicsTest
{
    protected const float Step = 1f / 60f;

    protected PhysicsTest()
    {
        World = Fresh.Engine();
    }

    protected World World { get; }

    protected void Frames(int count) => World.StepFrames(count, Step);

    /// <summary>An object with a box collider, placed before the collider is added (as a scene builder does).</summary>
    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, float yaw = 0f, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A body with one box collider on its own object.</summary>
    protected static Rigidbody Body(string name, Vector3 position, Vector3 size, bool kinematic = false, float yaw = 0f)
    {
        var box = Box(name, position, size, yaw: yaw);
        var body = box.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        return body;
    }

    protected static string? HitName(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int mask = LayerMask.DefaultRaycastLayers, bool triggers = false) =>
        Physics.Raycast(origin, direction, out var hit, maxDistance, mask, triggers) ? hit.GameObject.Name : null;
}
