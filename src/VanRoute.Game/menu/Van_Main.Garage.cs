using System.Collections;
using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

public partial class Van_Main
{
    // Roles of MA.Next_B.
    private const int PreviousButton = 0;
    private const int NextButton = 1;
    private const int BuyButton = 2;
    private const int ContinueButton = 3;

    private static readonly WaitForSeconds PopUpWait = new(1.5f);

    private static string VehicleKey(int index) => "Vehicle" + index.ToString(CultureInfo.InvariantCulture);

    private static bool Owned(int index) => Prefs.GetInt(VehicleKey(index)) == 1;

    /// <summary>Refreshes the garage for the selected vehicle: price or "Owned", buy and continue buttons, coins.</summary>
    public void Car()
    {
        MA.Watch_Cars?.SetActive(true);
        var buttons = MA.Next_B;
        if (Owned(Van_Chose))
        {
            if (MS.Sell_Price is not null)
            {
                MS.Sell_Price.Value = "Owned";
            }

            buttons[BuyButton].GameObject.SetActive(false);
            buttons[ContinueButton].Interactable = true;
            ShowButtonImage(buttons[ContinueButton], true);
        }
        else
        {
            if (MS.Sell_Price is not null)
            {
                MS.Sell_Price.Value = MA.Vehicle_Price[Van_Chose].ToString(CultureInfo.InvariantCulture);
            }

            buttons[BuyButton].GameObject.SetActive(true);
            buttons[ContinueButton].Interactable = false;
            ShowButtonImage(buttons[ContinueButton], false);
        }

        UpdateAllCoinDisplays();
    }

    // The button's own picture (its target graphic); its label and icons are children and follow their own state.
    private static void ShowButtonImage(Button button, bool visible)
    {
        var image = button.TargetGraphic ?? button.GetComponent<Image>();
        if (image is not null)
        {
            image.Enabled = visible;
        }
    }

    /// <summary>Every coin label shows the balance.</summary>
    public void UpdateAllCoinDisplays()
    {
        var coins = Prefs.GetInt("Bus_Coins").ToString(CultureInfo.InvariantCulture);
        foreach (var label in MA.Coin_Set)
        {
            label.Value = coins;
        }
    }

    /// <summary>The previous vehicle.</summary>
    public void Left()
    {
        var buttons = MA.Next_B;
        if (Van_Chose > 0)
        {
            Van_Chose--;
            buttons[PreviousButton].Interactable = true;
            buttons[NextButton].Interactable = true;
        }

        if (Van_Chose == 0)
        {
            buttons[PreviousButton].Interactable = false;
            buttons[NextButton].Interactable = true;
        }

        ShowSelectedVehicle();
    }

    /// <summary>The next vehicle.</summary>
    public void Right()
    {
        var buttons = MA.Next_B;
        var last = MA.Vehicle.Count - 1;
        if (Van_Chose < last)
        {
            Van_Chose++;
            buttons[PreviousButton].Interactable = true;
            buttons[NextButton].Interactable = true;
        }

        if (Van_Chose == last)
        {
            buttons[NextButton].Interactable = false;
            buttons[PreviousButton].Interactable = true;
        }

        ShowSelectedVehicle();
    }

    private void ShowSelectedVehicle()
    {
        foreach (var model in MA.Vehicle)
        {
            model.SetActive(false);
        }

        MA.Vehicle[Van_Chose].SetActive(true);
        LogGarageEvent();
        Car();
    }

    /// <summary>Analytics event of the vehicle on show, counted from 1.</summary>
    public void LogGarageEvent() =>
        Game_Events.LogEvent("MmGarageSelectVehicle" + (Van_Chose + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>Buys the vehicle on show when the balance covers its price.</summary>
    public void Buy()
    {
        if (Owned(Van_Chose))
        {
            return;
        }

        var balance = Prefs.GetInt("Bus_Coins");
        var price = MA.Vehicle_Price[Van_Chose];
        if (balance < price)
        {
            Panel(NotEnoughCoinsPanel, true);
        }
        else
        {
            Prefs.SetInt("Bus_Coins", balance - price);
            Prefs.SetInt(VehicleKey(Van_Chose), 1);
            Prefs.Save();
            Panel(PurchaseDonePanel, true);
        }

        StartCoroutine(Panels());
    }

    /// <summary>The pop-up after a purchase attempt: coins and garage at once, the pop-ups gone after 1.5 seconds.</summary>
    private IEnumerator Panels()
    {
        UpdateAllCoinDisplays();
        Car();
        yield return PopUpWait;
        Panel(PurchaseDonePanel, false);
        Panel(NotEnoughCoinsPanel, false);
    }

    /// <summary>Unlocks the vehicle on show by a rewarded advert, or at once when that placement is off.</summary>
    public void WatchAd()
    {
        if (AdsRemoteCheck.Overall_Ads != 1 || AdsRemoteCheck.MmGSRInterstitial != 1)
        {
            Watch_To_Unlock();
            return;
        }

        AdsController.Instance?.ShowRewardedInterstitialAd_Admob(0, Watch_To_Unlock);
    }

    /// <summary>The reward: the vehicle on show becomes owned and mode selection opens over the garage.</summary>
    public void Watch_To_Unlock()
    {
        IC?.Ad_Not_Available_Panel?.SetActive(false);
        if (!Owned(Van_Chose))
        {
            Prefs.SetInt(VehicleKey(Van_Chose), 1);
            Panel(ModePanel, true);
        }

        Car();
    }
}
