using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Turns the placeholder van slowly so the window shows the frame loop running.</summary>
internal sealed class Spin : Behaviour
{
    protected override void Update() => Transform.Rotate(Vector3.UnitY, 30f * Time.DeltaTime);
}
