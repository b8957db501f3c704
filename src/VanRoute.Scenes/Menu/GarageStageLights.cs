/*
 * Builds the garage's light rig in code, as a tree of objects under the given parent. One pass per
 * light places a stand on a circle, adds a dark can that stays visible, and groups lens, beam and
 * point light under a separate child. Those children go into the `objects` array of the
 * `Stage_Disco_Lights` component, which is returned for the caller to switch on.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The garage's show lights: seven coloured uplights standing round the turntable, switched at random by
/// `Stage_Disco_Lights` while the garage is open, each a lit lens, a soft beam and a coloured glow on the van.
/// </summary>
internal static class GarageStageLights
{
    /// <summary>
    /// Indexed by light number, so it needs at least `Stage_Disco_Lights.LightCount` entries or
    /// `Build` throws.
    /// </summary>
    private static readonly Color[] Colours =
    [
        Color.FromHex("#FFB627"), Color.FromHex("#2EC4B6"), Color.FromHex("#FF4F9A"), Color.FromHex("#3A86FF"),
        Color.FromHex("#8AE234"), Color.FromHex("#FF7A2F"), Color.FromHex("#A66CFF"),
    ];

    public const float Radius = 6.4f;

    public static Stage_Disco_Lights Build(Transform parent)
    {
        var root = new GameObject("Stage_Disco_Lights", parent);
        // Inactive before the component is added and still inactive on return, so the lights show
        // only once the caller activates this object.
        root.SetActive(false);
        var disco = root.AddComponent<Stage_Disco_Lights>();
        disco.toggleInterval = 0.55f;
        var can = new Material("Uplight can", Color.FromHex("#1A2029"));
        for (var i = 0; i < Stage_Disco_Lights.LightCount; i++)
        {
            // The half step keeps the first light off the +Z axis: with seven, light 0 stands at
            // about 25.7°, or (2.78, 0, 5.77), and light 3 at 180°, or (0, 0, -6.4).
            var a = (i + 0.5f) * MathF.Tau / Stage_Disco_Lights.LightCount;
            var at = new Vector3(MathF.Sin(a) * Radius, 0f, MathF.Cos(a) * Radius);
            var colour = Colours[i];

            var stand = new GameObject("Uplight_" + i, root.Transform);
            stand.Transform.LocalPosition = at;
            Part(stand, "Can", Mesh.Cylinder, can, new Vector3(0f, 0.18f, 0f), new Vector3(0.55f, 0.36f, 0.55f));

            var lit = new GameObject("Light_" + i, stand.Transform);
            var lens = new Material("Uplight lens " + i, colour) { EmissionEnabled = true, EmissionColor = colour * 1.8f, Unlit = true };
            Part(lit, "Lens", Mesh.Cylinder, lens, new Vector3(0f, 0.37f, 0f), new Vector3(0.42f, 0.03f, 0.42f));
            var beam = new Material("Uplight beam " + i, colour.WithAlpha(0.13f)) { Unlit = true };
            Part(lit, "Beam", Mesh.Cylinder, beam, new Vector3(0f, 2.4f, 0f), new Vector3(0.42f, 4f, 0.42f));
            var glow = new GameObject("Glow", lit.Transform).AddComponent<Light>();
            glow.Type = LightType.Point;
            glow.Color = colour;
            glow.Intensity = 1.4f;
            glow.Range = 6f;
            glow.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            // Only the lit group is handed over, not the stand, so switching a light off leaves
            // its can in place.
            disco.objects[i] = lit;
        }

        return disco;
    }

    private static void Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
