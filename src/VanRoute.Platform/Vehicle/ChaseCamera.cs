using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Vehicle;

/// <summary>
/// The kit's third-person chase camera: it sits <see cref="TPDistance"/> behind and <see cref="TPHeight"/> above the
/// van, swings round smoothly after it, and never ends up inside a building: a ray from the van back to where the
/// camera wants to be pulls it in in front of the first wall it meets.
/// </summary>
public sealed class ChaseCamera : Behaviour, IChaseCamera
{
    private float _yaw;
    private bool _placed;
    private Vector3 _position;

    public float TPDistance { get; set; } = 21.5f;

    public float TPHeight { get; set; } = 5f;

    public Transform? Target { get; set; }

    /// <summary>Layers the camera keeps out of (buildings).</summary>
    public int ObstacleMask { get; set; } = LayerMask.Everything;

    /// <summary>How quickly the camera swings round behind the van (per second).</summary>
    public float RotationDamping { get; set; } = 3.5f;

    /// <summary>How quickly the camera's height and distance follow (per second).</summary>
    public float PositionDamping { get; set; } = 8f;

    /// <summary>The point on the van the camera looks at, above its pivot.</summary>
    public float LookHeight { get; set; } = 1.8f;

    /// <summary>Space kept between the camera and a wall.</summary>
    public float WallMargin { get; set; } = 0.6f;

    /// <summary>Puts the camera straight behind its target (after a teleport).</summary>
    public void Snap()
    {
        _placed = false;
        Follow(0f);
    }

    protected override void OnEnable() => _placed = false;

    protected override void LateUpdate() => Follow(Time.DeltaTime);

    private void Follow(float dt)
    {
        var target = Target;
        if (target is null || !target.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var fwd = target.Forward;
        fwd.Y = 0f;
        var targetYaw = fwd.LengthSquared() > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) : _yaw;
        var pivot = target.Position + new Vector3(0f, LookHeight, 0f);
        if (!_placed || dt <= 0f)
        {
            _yaw = targetYaw;
        }
        else
        {
            var diff = targetYaw - _yaw;
            while (diff > MathF.PI)
            {
                diff -= MathF.Tau;
            }

            while (diff < -MathF.PI)
            {
                diff += MathF.Tau;
            }

            _yaw += diff * Math.Clamp(1f - MathF.Exp(-RotationDamping * dt), 0f, 1f);
        }

        var back = new Vector3(-MathF.Sin(_yaw), 0f, -MathF.Cos(_yaw));
        var desired = target.Position + (back * TPDistance) + new Vector3(0f, TPHeight, 0f);
        if (!_placed || dt <= 0f)
        {
            _position = desired;
            _placed = true;
        }
        else
        {
            _position = Vector3.Lerp(_position, desired, Math.Clamp(1f - MathF.Exp(-PositionDamping * dt), 0f, 1f));
        }

        var final = KeepOutOfWalls(pivot, _position);
        Transform.Position = final;
        var look = pivot - final;
        if (look.LengthSquared() > 1e-4f)
        {
            Transform.Rotation = Quat.LookRotation(look, Vector3.UnitY);
        }
    }

    /// <summary>The camera position moved in front of the first wall between the van and the wanted position.</summary>
    public Vector3 KeepOutOfWalls(Vector3 pivot, Vector3 wanted)
    {
        var ray = wanted - pivot;
        var dist = ray.Length();
        if (dist < 1e-3f)
        {
            return wanted;
        }

        var dir = ray / dist;
        if (Physics.Raycast(pivot, dir, out var hit, dist + WallMargin, ObstacleMask) && hit.GameObject != Target?.GameObject)
        {
            var pulled = MathF.Max(0.3f, hit.Distance - WallMargin);
            return pivot + (dir * pulled);
        }

        return wanted;
    }
}
