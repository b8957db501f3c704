using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// A moving body. A kinematic body is moved by its behaviour (pose set directly); a dynamic one moves by its
/// velocity, slowed by linear damping, and is pushed out of solid colliders it runs into.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;

                // The physics step re-syncs after moving only the colliders that a dynamic body carries.
                if (PhysicsSlot >= 0)
                {
                    GameObject.World.Physics.BodyKindChanged();
                }
            }
        }
    }

    /// <summary>Velocity lost per second, as a fraction: v *= 1 / (1 + damping * dt).</summary>
    public float LinearDamping { get; set; }

    public float AngularDamping { get; set; } = 0.05f;

    public Vector3 Velocity { get; set; }

    /// <summary>Turn rate in degrees per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public float Mass { get; set; } = 1f;

    /// <summary>
    /// Layers of the solid colliders this body is pushed out of (a dynamic body only); colliders on other layers
    /// are passed through, as markers only some queries look at.
    /// </summary>
    public int ContactMask { get; set; } = LayerMask.Everything;

    /// <summary>Dynamic bodies stay on the ground plane they were put on unless this is set; then they fall with the world's gravity.</summary>
    public bool UseGravity { get; set; }

    /// <summary>Solid contacts touched in the last physics step (for vehicle kits and sounds); always 0 for kinematic bodies.</summary>
    public int ContactCount { get; internal set; }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public void AddForce(Vector3 force) => Velocity += force / MathF.Max(Mass, 1e-4f);

    public bool IsLive => !IsDestroyed && GameObject.ActiveInHierarchy;

    internal int PhysicsSlot = -1;

    internal override void OnAttached() => GameObject.World.Physics.AddBody(this);

    internal override void OnTornDown() => GameObject.World.Physics.RemoveBody(this);
}

/// <summary>Names of the physics layers; a layer mask has bit n set for layer n.</summary>
public static class LayerMask
{
    private static readonly string[] Names = new string[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public const int Everything = ~0;

    /// <summary>Every layer but "Ignore Raycast" (what a ray cast sees unless told otherwise).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public static void SetName(int layer, string name) => Names[layer] = name;

    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string? LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : null;

    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var n in layerNames)
        {
            var i = NameToLayer(n);
            if (i >= 0)
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }
}
