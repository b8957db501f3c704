using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Scenes.Traffic;

/// <summary>
/// A box a little larger than the player's van that goes wherever the van goes, on the layer only traffic looks
/// at: a car's rays meet it before they would meet the van's own body, so a car that has the van half across its
/// lane, at a slant, parked at a stop or coming out of a side road stops short of it instead of driving into it.
/// It follows whichever of the vans is in the scene; with none it is switched off.
/// </summary>
public sealed class TrafficKeepOut : Behaviour
{
    /// <summary>The vans of the map; the first active one is followed.</summary>
    public Transform[] vans = [];

    /// <summary>The box's size for each van, in the same order: the van's own size and the margin round it.</summary>
    public Vector3[] sizes = [];

    /// <summary>Height of the box's centre above the van's pivot.</summary>
    public float centreHeight = 1f;

    private BoxCollider? _box;

    protected override void Awake()
    {
        _box = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
    }

    protected override void Update() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var box = _box!;
        for (var i = 0; i < vans.Length; i++)
        {
            var van = vans[i];
            if (van is null || !van.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (i < sizes.Length && box.Size != sizes[i])
            {
                box.Size = sizes[i];
            }

            Transform.Position = van.Position + (van.Up * centreHeight);
            Transform.Rotation = van.Rotation;
            box.Enabled = true;
            return;
        }

        box.Enabled = false;
    }
}
