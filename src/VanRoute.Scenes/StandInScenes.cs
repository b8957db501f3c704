/*
 * Puts together a simple screen in code: a camera, a sun, a ground plane, a van that carries Spin,
 * and a label card. StandInFlow receives the title and the next scene, and is the link between
 * this screen and the rest of the flow. The next value also picks the controls, either a progress
 * bar handed to the flow or a button back to the main menu.
 */
using System.Collections;
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes;

/// <summary>
/// Plainly labelled placeholder scenes that keep the flow alive (splash → loading → menu) until each real scene
/// is built.
/// </summary>
internal static class StandInScenes
{

    private static void Build(string name, string title, int? next, Color background)
    {
        var cameraObj = new GameObject("Main Camera");
        var cam = cameraObj.AddComponent<Camera>();
        cam.BackgroundColor = background;
        cam.FarClipPlane = 200f;
        cameraObj.Transform.Position = new Vector3(0f, 3f, -8f);
        cameraObj.Transform.LookAt(new Vector3(0f, 1f, 0f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(50f, 30f, 0f);

        var ground = new GameObject("Ground");
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Plane;
        ground.GetComponent<MeshRenderer>()!.Material = new Material("Ground", new Color(0.3f, 0.45f, 0.3f));
        ground.GetComponent<MeshRenderer>()!.Static = true;

        var van = new GameObject("Stand-in van");
        // Half of the 1.5 height scale, so a mesh one unit tall and centred on its origin stands
        // on the ground at y 0.
        van.Transform.Position = new Vector3(0f, 0.75f, 0f);
        van.Transform.LocalScale = new Vector3(2f, 1.5f, 4.5f);
        van.AddComponent<MeshRenderer>().Material = new Material("Van", new Color(0.95f, 0.75f, 0.1f));
        van.AddComponent<Spin>();

        var flow = new GameObject($"{name} stand-in").AddComponent<StandInFlow>();
        flow.Title = title;
        flow.Next = next;

        // A plain label says what this screen is and that the real one is still to come.
        var canvas = UI.Canvas($"{name} label");
        var card = UI.Panel(canvas, "Card", Place.BottomCenter(48f, 620f, 150f));
        UI.Text(card, "Title", title, Place.Inset(24f, 16f, 24f, 70f), TextStyle.Heading);
        UI.Text(card, "Note", "Placeholder screen", Place.Inset(24f, 70f, 24f, 44f), TextStyle.Caption, color: UI.Theme.MutedText);
        // Null means there is no scene to go on to, so the player gets a way out by hand. The test
        // is for null and not for zero, so scene index 0 still takes the progress branch.
        if (next is not null)
        {
            flow.Bar = UI.Progress(card, "Progress", Place.BottomStrip(10f, 20f, 24f, 24f));
        }
        else
        {
            UI.Button(canvas, "Back", "Back to the main menu", Place.TopLeft(32f, 32f, 320f, 64f), () => SceneManager.LoadScene(GameScenes.MainMenu));
        }
    }
}
