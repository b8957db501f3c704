using VanRoute.Engine;
using VanRoute.Platform.Vehicle;
using VanRoute.Scenes.Art;

namespace VanRoute.Scenes.City;

/// <summary>
/// The parts every map's level scene has, whatever the map: the five vans, the chase camera with the gameplay
/// camera, the on-screen driving controls and the van's sound root with the radio, the engine and belt sounds and
/// the checkpoint chime. The vans and the controls are built inactive, as the level logic switches them on.
/// </summary>
public sealed class MapCommon
{
    public required CityVan[] Vans { get; init; }

    public required GameObject Cover { get; init; }

    public required ChaseCamera Chase { get; init; }

    public required GameObject CameraObject { get; init; }

    public required Camera Camera { get; init; }

    public required GameObject ControlObject { get; init; }

    public required MobileControls Controls { get; init; }

    public required GameObject SoundRoot { get; init; }

    public required AudioSource Music { get; init; }

    /// <summary>[0] the intro's ambience, [1] the engine power-up with the belt reminder, [2] the belt click.</summary>
    public required AudioSource[] Power { get; init; }

    public required AudioSource Chime { get; init; }

    /// <param name="root">Where the vans, the cameras and the controls are built.</param>
    /// <param name="palette">The vans' colours.</param>
    /// <param name="people">Builds the passengers seated in the vans.</param>
    /// <param name="obstacleMask">What the chase camera keeps in front of (the map's solid scenery).</param>
    /// <param name="vanMask">What blocks the vans (solid scenery and traffic cars).</param>
    /// <param name="ambience">The intro's background sound.</param>
    public static MapCommon Build(Transform root, Palette palette, PeopleBuilder people, int obstacleMask, int vanMask, AudioClip ambience)
    {
        var playersRoot = new GameObject("Players", root);
        var vans = new CityVan[CityMapBuilder.VanCount];
        for (var v = 0; v < CityMapBuilder.VanCount; v++)
        {
            vans[v] = VanBuilder.Build(v, playersRoot.Transform, palette, people, vanMask, CityMapBuilder.LevelCount);
        }

        var cover = new GameObject("RC_Camera_Cover", root);
        var chase = cover.AddComponent<ChaseCamera>();
        chase.ObstacleMask = obstacleMask;
        var camObj = new GameObject("RC_Camera", cover.Transform);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 250f;
        camera.NearClipPlane = 0.2f;

        var controlObj = new GameObject("RC_Control", root);
        var controls = controlObj.AddComponent<MobileControls>();
        MobileControlsView.Build(controls);
        foreach (var v in vans)
        {
            v.Controller.Controls = controls;
        }

        var soundRoot = new GameObject("Van_Sound", root);
        var music = new GameObject("Music_System", soundRoot.Transform).AddComponent<AudioSource>();
        music.Loop = true;
        music.IsMusic = true;
        music.Volume = 0.44f;
        music.Enabled = false;
        var power0 = new GameObject("Power_Sound 0", soundRoot.Transform).AddComponent<AudioSource>();
        power0.Clip = ambience;
        power0.Volume = 0.6f;
        power0.PlayOnAwake = true;
        var power1 = new GameObject("Power_Sound 1", soundRoot.Transform).AddComponent<AudioSource>();
        power1.Clip = SoundBank.PowerUp;
        var power2 = new GameObject("Power_Sound 2", soundRoot.Transform).AddComponent<AudioSource>();
        power2.Clip = SoundBank.SeatBelt;
        var chime = new GameObject("Checkpoint_Sound", soundRoot.Transform).AddComponent<AudioSource>();
        chime.Clip = SoundBank.Checkpoint;
        chime.Volume = 0.8f;
        soundRoot.SetActive(false);

        return new MapCommon
        {
            Vans = vans,
            Cover = cover,
            Chase = chase,
            CameraObject = camObj,
            Camera = camera,
            ControlObject = controlObj,
            Controls = controls,
            SoundRoot = soundRoot,
            Music = music,
            Power = [power0, power1, power2],
            Chime = chime,
        };
    }
}
