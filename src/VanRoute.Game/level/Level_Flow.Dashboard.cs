using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

// The dashboard's buttons: drive and reverse, headlights and indicators (pictures only), the radio, the seat belt,
// the wipers, the control scheme, and the second engine-start control.
public abstract partial class Level_Flow
{
    public void Reverse()
    {
        var d = Dash;
        if (d.Reverse_B is null || d.RB_Sprites.Count == 0)
        {
            return;
        }

        Show(d.Reverse_B, d.RB_Sprites, 1);
        Show(d.Drive_B, d.DB_Sprites, 0);
        d.Drive_clickCount = 0;
    }

    public void Drive()
    {
        var d = Dash;
        if (d.Drive_B is null || d.DB_Sprites.Count == 0)
        {
            return;
        }

        Show(d.Drive_B, d.DB_Sprites, 1);
        Show(d.Reverse_B, d.RB_Sprites, 0);
        d.Reverse_clickCount = 0;
    }

    /// <summary>Resets the dashboard pictures (drive selected, lights and indicators off); the counters run on.</summary>
    public void Gear_Indicator()
    {
        Drive();
        var d = Dash;
        ShowFirst(d.Light_Button, d.Light_Button_Sprites);
        ShowFirst(d.Left_I, d.Indicator_Left);
        ShowFirst(d.Right_I, d.Indicator_Right);
    }

    /// <summary>Steps the headlight picture (bound 4: counter values 1, 3, 5 in turn).</summary>
    public virtual void On_Lght_Button_Click()
    {
        var d = Dash;
        Step(ref d.Headlight_clickCount, 4, d.Light_Button, d.Light_Button_Sprites);
    }

    /// <summary>The van's lamps follow the headlight picture: on unless the first (lamps off) picture shows.</summary>
    public void HeadlightsFollowPicture()
    {
        var d = Dash;
        if (VanKit is { } kit)
        {
            kit.HeadlightsOn = ShownSprite(d.Light_Button) != d.Light_Button_Sprites[0];
        }
    }

    /// <summary>The drive button's gear: forwards.</summary>
    public void SelectDriveGear() => SelectGear(reverse: false);

    /// <summary>The reverse button's gear.</summary>
    public void SelectReverseGear() => SelectGear(reverse: true);

    private void SelectGear(bool reverse)
    {
        if (VanKit is { } kit)
        {
            kit.Reverse = reverse;
        }
    }

    /// <summary>The middle stop's door button: the door of the van being played opens.</summary>
    public void OpenMiddleDoor() => CurrentVan.GetComponent<Level_Van_Handler>()?.Door_On_Middel();

    /// <summary>The end stop's door button.</summary>
    public void OpenEndDoor() => CurrentVan.GetComponent<Level_Van_Handler>()?.Door_On_End();

    public void Left_Indicator_Click()
    {
        var d = Dash;
        Step(ref d.Left_Indicator_clickCount, 2, d.Left_I, d.Indicator_Left);
    }

    public void Rigtht_Indicator_Click()
    {
        var d = Dash;
        Step(ref d.Right_Indicator_clickCount, 2, d.Right_I, d.Indicator_Right);
    }

    /// <summary>Pressed while the radio plays: it goes silent.</summary>
    public void Music_On()
    {
        var r = Radio;
        SetActive(r.Game_M_Off, true);
        SetActive(r.Panel_M_Off, true);
        SetActive(r.Game_M_On, false);
        SetActive(r.Panel_M_On, false);
        r.Music_System?.Stop();
    }

    /// <summary>Pressed while the radio is silent (and by the intro): it plays.</summary>
    public void Music_Off()
    {
        var r = Radio;
        SetActive(r.Game_M_On, true);
        SetActive(r.Panel_M_On, true);
        SetActive(r.Game_M_Off, false);
        SetActive(r.Panel_M_Off, false);
        r.Music_System?.Play();
    }

    /// <summary>The belt clicks: the reminder stops and the fastened button shows.</summary>
    public void Seatbelt_Off()
    {
        Ui.UI_Button[0].GameObject.SetActive(false);
        Ui.UI_Button[1].GameObject.SetActive(true);
        PowerSounds[1].Stop();
        PowerSounds[2].Play();
    }

    public void Wipper_On()
    {
        Ui.UI_Button[3].GameObject.SetActive(true);
        Ui.UI_Button[2].GameObject.SetActive(false);
        Wipers[Van_Main.Van_Chose].SetBool("Wipper_On", true);
    }

    public void Wipper_Off()
    {
        Ui.UI_Button[2].GameObject.SetActive(true);
        Ui.UI_Button[3].GameObject.SetActive(false);
        Wipers[Van_Main.Van_Chose].SetBool("Wipper_On", false);
    }

    /// <summary>Cycles the control scheme: steering wheel, touch buttons, tilt; the saved value names the scheme in force.</summary>
    public void Control_Change()
    {
        switch (Prefs.GetInt("MyControl"))
        {
            case 0:
                VehicleKitSettings.MobileControlMode = MobileControlMode.TouchButtons;
                Prefs.SetInt("MyControl", 1);
                break;
            case 1:
                VehicleKitSettings.MobileControlMode = MobileControlMode.Gyro;
                Prefs.SetInt("MyControl", 2);
                break;
            case 2:
                VehicleKitSettings.MobileControlMode = MobileControlMode.SteeringWheel;
                Prefs.SetInt("MyControl", 0);
                break;
        }
    }

    /// <summary>The second engine-start control: the panel closes 1.01 seconds later and the controls show.</summary>
    public void S() => StartCoroutine(Spi());

    public IEnumerator Spi()
    {
        yield return new WaitForSeconds(1.01f);
        SetActive(Scenes.Engine_Startup, false);
        SetActive(Scenes.RC_Control, true);
    }

    // ---- pictures ----------------------------------------------------------------------------------------------

    /// <summary>Advances a button's counter twice per click and shows the picture of the counter's first value.</summary>
    internal static void Step(ref int counter, int bound, Button? button, List<Sprite> sprites)
    {
        counter++;
        if (button is not null && sprites.Count > 0)
        {
            ShowSprite(button, sprites[counter % sprites.Count]);
        }

        if (counter < bound)
        {
            counter++;
        }
        else
        {
            counter = 0;
        }
    }

    private static void ShowFirst(Button? button, List<Sprite> sprites)
    {
        if (button is not null && sprites.Count > 0)
        {
            ShowSprite(button, sprites[0]);
        }
    }

    /// <summary>Shows entry <paramref name="index"/>; a missing button or picture leaves the button as it is.</summary>
    private static void Show(Button? button, List<Sprite> sprites, int index)
    {
        if (button is not null && index < sprites.Count)
        {
            ShowSprite(button, sprites[index]);
        }
    }

    /// <summary>The picture a button shows: its target graphic's image, or the first image on it or its children.</summary>
    internal static void ShowSprite(Button button, Sprite sprite)
    {
        var image = ButtonImage(button);
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>The picture a button shows now (tests, the autopilot).</summary>
    public static Sprite? ShownSprite(Button? button) => button is null ? null : ButtonImage(button)?.Sprite;

    private static Image? ButtonImage(Button button) =>
        button.TargetGraphic as Image ?? button.GameObject.GetComponentInChildren<Image>(includeInactive: true);
}
