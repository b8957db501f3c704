using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Orbits its object about the van: <see cref="x"/> degrees a frame about the world up axis through the van.</summary>
public sealed class Van_Camera_Move : Behaviour
{
    /// <summary>Not read.</summary>
    public float cameraRotateSpeed = 5f;

    /// <summary>The pivot: the van.</summary>
    public GameObject? vehicleRoot;

    public Camera? targetCamera;

    /// <summary>Degrees turned per frame.</summary>
    public float x;

    /// <summary>Not read.</summary>
    public float y;

    protected override void Update()
    {
        if (targetCamera is not null)
        {
            targetCamera.FieldOfView = 60f;
            var t = Math.Clamp(Time.DeltaTime, 0f, 1f);
            targetCamera.FieldOfView += (60f - targetCamera.FieldOfView) * t;
        }

        if (vehicleRoot is not null)
        {
            RotateAround(Transform, vehicleRoot.Transform.Position, x);
        }
    }

    /// <summary>Turns <paramref name="t"/> about the world up axis through <paramref name="pivot"/>.</summary>
    internal static void RotateAround(Transform t, Vector3 pivot, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
        t.Position = pivot + Vector3.Transform(t.Position - pivot, turn);
        t.Rotation = Quaternion.Concatenate(t.Rotation, turn);
    }
}
