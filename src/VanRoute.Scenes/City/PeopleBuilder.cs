/*
 * Builds walking or seated figures out of cubes and spheres, each a small tree of objects: root,
 * scaled figure, body, then limb pivots carrying the visible parts. Build lays out the tree, takes
 * cloth, skin and hair materials from a cache shared by the builder's figures, and hands the
 * pivots to a FigurePose on the root. Size, colours and walking pace come from one seeded random
 * sequence, so the same seed and the same order of calls give the same people.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Art;

namespace VanRoute.Scenes.City;

/// <summary>A figure built by <see cref="PeopleBuilder"/>: its root, the visible part and its animator.</summary>
public sealed record Person(GameObject Root, GameObject Figure, Animator Animator);

/// <summary>
/// Simple people made of primitives: legs and arms on hip and shoulder pivots that <see cref="FigurePose"/>
/// swings while the Animator bool "Walk" is on. Standing figures have their feet at the root; seated ones sit
/// with the seat at the root.
/// </summary>
public sealed class PeopleBuilder
{
    private readonly Random _rng;
    /// <summary>
    /// Figures with an equal colour share one material, so altering it on one figure recolours the
    /// others too.
    /// </summary>
    private readonly Dictionary<Color, Material> _materials = new();

    public PeopleBuilder(int seed) => _rng = new Random(seed);

    private Material Mat(Color c)
    {
        if (!_materials.TryGetValue(c, out var m))
        {
            // Entries are only added, so the count gives each material its own name, from "Cloth
            // 0" up.
            m = Palette.Solid("Cloth " + _materials.Count, c, 0.25f);
            _materials[c] = m;
        }

        return m;
    }

    /// <summary>
    /// Uses up one draw of the shared sequence; an empty array throws.
    /// </summary>
    private Color Pick(Color[] from) => from[_rng.Next(from.Length)];

    /// <summary>
    /// Position and yaw are set in world space even under a parent. Adding, removing or reordering
    /// random draws here changes this figure and those built after it.
    /// </summary>
    public Person Build(string name, Transform? parent, Vector3 position, float yawDegrees, bool seated = false)
    {
        var root = new GameObject(name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = Quat.Euler(0f, yawDegrees, 0f);
        var animator = root.AddComponent<Animator>();
        var figure = new GameObject("Figure", root.Transform);
        var scale = 0.9f + ((float)_rng.NextDouble() * 0.2f);
        // Scaling the figure by 0.9 to 1.1 leaves the root at its own scale.
        figure.Transform.LocalScale = new Vector3(scale);

        var shirt = Mat(Pick(Palette.Clothes));
        var trousers = Mat(Pick([Color.FromHex("#2C3E50"), Color.FromHex("#3B3B3B"), Color.FromHex("#5D4037"), Color.FromHex("#1F3A60"), Color.FromHex("#7F8C8D")]));
        var skin = Mat(Pick(Palette.SkinTones));
        var hair = Mat(Pick(Palette.Hair));

        // A standing leg reaches 0.88 below the hip, so its foot ends at 0.9 - 0.88 = 0.02 above
        // the root, before scaling.
        var hipY = seated ? 0.05f : 0.9f;
        var body = new GameObject("Body", figure.Transform);
        body.Transform.LocalPosition = new Vector3(0f, hipY, 0f);
        Part("Torso", body.Transform, Mesh.Cube, shirt, new Vector3(0f, 0.32f, 0f), new Vector3(0.42f, 0.62f, 0.24f));
        Part("Head", body.Transform, Mesh.Sphere, skin, new Vector3(0f, 0.82f, 0f), new Vector3(0.24f, 0.27f, 0.25f));
        Part("Hair", body.Transform, Mesh.Sphere, hair, new Vector3(0f, 0.9f, -0.02f), new Vector3(0.26f, 0.16f, 0.26f));

        var leftArm = Pivot("Left shoulder", body.Transform, new Vector3(-0.27f, 0.6f, 0f));
        Part("Arm", leftArm, Mesh.Cube, shirt, new Vector3(0f, -0.28f, 0f), new Vector3(0.11f, 0.58f, 0.12f));
        Part("Hand", leftArm, Mesh.Sphere, skin, new Vector3(0f, -0.6f, 0f), new Vector3(0.1f));
        var rightArm = Pivot("Right shoulder", body.Transform, new Vector3(0.27f, 0.6f, 0f));
        Part("Arm", rightArm, Mesh.Cube, shirt, new Vector3(0f, -0.28f, 0f), new Vector3(0.11f, 0.58f, 0.12f));
        Part("Hand", rightArm, Mesh.Sphere, skin, new Vector3(0f, -0.6f, 0f), new Vector3(0.1f));

        var leftLeg = Pivot("Left hip", body.Transform, new Vector3(-0.11f, 0f, 0f));
        Part("Leg", leftLeg, Mesh.Cube, trousers, new Vector3(0f, -0.44f, 0f), new Vector3(0.15f, 0.88f, 0.17f));
        var rightLeg = Pivot("Right hip", body.Transform, new Vector3(0.11f, 0f, 0f));
        Part("Leg", rightLeg, Mesh.Cube, trousers, new Vector3(0f, -0.44f, 0f), new Vector3(0.15f, 0.88f, 0.17f));

        var pose = root.AddComponent<FigurePose>();
        pose.Animator = animator;
        pose.Body = body.Transform;
        pose.BodyRestHeight = hipY;
        pose.LeftArm = leftArm;
        pose.RightArm = rightArm;
        pose.LeftLeg = leftLeg;
        pose.RightLeg = rightLeg;
        // Legs are built hanging straight down in both cases; only this angle tells the pose to
        // seat the figure.
        pose.SeatedLegAngle = seated ? 85f : 0f;
        pose.Cadence = 1.7f + ((float)_rng.NextDouble() * 0.5f);
        return new Person(root, figure, animator);
    }

    /// <summary>
    /// Stays unscaled, so turning it swings the limb about the joint without distorting it.
    /// </summary>
    private static Transform Pivot(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    /// <summary>
    /// The size goes on the part's own object; a limb hangs from its pivot by an offset of about
    /// half its length, as 0.44 for a 0.88 leg.
    /// </summary>
    private static void Part(string name, Transform parent, Mesh mesh, Material mat, Vector3 local, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
    }
}
