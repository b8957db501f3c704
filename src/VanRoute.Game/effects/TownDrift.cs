using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>The menu camera's slow turn over the town behind the profile screens.</summary>
public sealed class TownDrift : Behaviour
{
    public Vector3 Centre { get; set; }

    private float _t;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        var a = 0.6f + (_t * 0.03f);
        var pos = Centre + new Vector3(MathF.Cos(a) * 210f, 95f, MathF.Sin(a) * 190f);
        Transform.Position = pos;
        Transform.LookAt(Centre + new Vector3(0f, -10f, 0f));
    }
}
