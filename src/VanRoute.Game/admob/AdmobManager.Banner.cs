namespace VanRoute.Game;

/// <summary>
/// Banners: one per configured slot, created and loaded the first time the game asks to show it, then only shown and
/// hidden. The manager remembers per slot whether the game wants it visible and whether it was hidden only while a
/// full-screen ad is up.
/// </summary>
public partial class AdmobManager
{
    public List<IBannerView?> _bannerViews = [];
    public List<bool> _bannerLoaded = [];
    public List<bool> _bannerShowing = [];
    public List<bool> _bannerShowingForAllADs = [];

    public void Start_Banner()
    {
        FillIds(InitializeTestBannerAdIds, InitializeRealBannerAdIds);
        InitializeBannerViews();
    }

    public void InitializeBannerViews()
    {
        var count = _BannerAdUnit.Count;
        Resize(_bannerViews, count, null);
        Resize(_bannerLoaded, count, false);
        Resize(_bannerShowing, count, false);
        Resize(_bannerShowingForAllADs, count, false);
        for (var i = 0; i < count; i++)
        {
            _bannerViews[i]?.Destroy();
            _bannerViews[i] = null;
            _bannerLoaded[i] = false;
            _bannerShowing[i] = false;
            _bannerShowingForAllADs[i] = false;
        }
    }

    public virtual void Show_BannerAd(int index)
    {
        PrintStatus(Fmt("Show_BannerAd [{0}] Called", index));
        if (lowRam)
        {
            return;
        }

        if (_bannerShowing[index])
        {
            PrintStatus(Fmt("Already bannerShowing [{0}] because _bannerShowing[{1}]==true", index, index));
            return;
        }

        _bannerShowing[index] = true;
        PrintStatus(Fmt("_bannerLoaded[index] at index {0} is {1}", index, _bannerLoaded[index] ? "True" : "False"));
        if (_bannerViews[index] is { } view)
        {
            view.Show();
            PrintStatus("Banner showb at index " + index);
            return;
        }

        if (_bannerLoaded[index])
        {
            return;
        }

        LoadAndShow_BannerAd(index);
        PrintStatus("Banner Not Loaded at index " + index + " so loading to Show");
    }

    public void LoadAndShow_BannerAd(int index)
    {
        PrintStatus("_Banner LoadAndShow called ");
        if (lowRam)
        {
            PrintStatus("LowRAM");
            return;
        }

        if (_bannerViews[index] is not null)
        {
            Destroy_BannerAd(index);
            PrintStatus("returning Because _bannerViews[index] " + _bannerViews[index] + "is not null");
        }

        LoadAndShow_BannerAd_UPDATED(index);
    }

    /// <summary>Creates the slot's view and loads it; only for a slot that has no view.</summary>
    public void LoadAndShow_BannerAd_UPDATED(int index)
    {
        if (Formats is not { } formats)
        {
            return;
        }

        var unit = _BannerAdUnit[index];
        var view = formats.CreateBannerView(_BannerAdId[index], unit._AdSize ?? AdSize.Banner, unit._AdPosition);
        _bannerViews[index] = view;
        ListenToBannerAdEvents(index);

        // The network shows a newly loaded view by itself; the loaded handler hides it if the game no longer wants it.
        view.LoadAd(new AdRequest());
    }

    public void ListenToBannerAdEvents(int index)
    {
        var view = _bannerViews[index]!;
        view.OnBannerAdLoaded += () =>
        {
            if (!IsCurrent(view, index))
            {
                return;
            }

            _bannerLoaded[index] = true;
            if (!_bannerShowing[index])
            {
                Hide_BannerAd(index);
                PrintStatus("OnBannerAdLoaded Called Hide Because _bannerShowing[index] == false");
            }

            PrintStatus("OnBannerAdLoaded");
        };
        view.OnBannerAdLoadFailed += error =>
        {
            if (!IsCurrent(view, index))
            {
                return;
            }

            _bannerLoaded[index] = false;
            PrintStatus("_bannerViews " + index + " Banner ad failed to load with error: " + error);
            ExtraErrorLines(error);
        };
        view.OnAdPaid += value => AdPaid(value, _BannerAdId[index], "Banner");
    }

    public virtual void Hide_BannerAd(int index)
    {
        PrintStatus(Fmt("Hide_BannerAd [{0}] Called", index));
        _bannerShowing[index] = false;
        if (_bannerViews[index] is { } view)
        {
            view.Hide();
            PrintStatus("Banner Hidden at index " + index);
        }
    }

    public void Destroy_BannerAd(int index)
    {
        PrintStatus(Fmt("Destroy_BannerAd [{0}] Called", index));
        if (_bannerViews[index] is { } view)
        {
            view.Destroy();
            _bannerViews[index] = null;
            PrintStatus(Fmt("Destroying Banner at {0}", _bannerViews[index]));
        }

        _bannerLoaded[index] = false;
        _bannerShowing[index] = false;
        _bannerShowingForAllADs[index] = false;
    }

    /// <summary>A full-screen ad is about to show: hide the visible banners the advanced options say.</summary>
    public virtual void HideActiveBanners()
    {
        PrintStatus("HideActiveBanners Called");
        if (Advanced.HideAllBannersWhenFullScreenAdShown)
        {
            for (var i = 0; i < _bannerViews.Count; i++)
            {
                HideForFullScreen(i);
            }
        }
        else if (Advanced.OnlyHideTopBannersWhenAppOpenShown && isShowingAppopen)
        {
            HideActiveBannersForAppOpen();
        }
    }

    public void HideActiveBannersForAppOpen()
    {
        if (Advanced.HideAllBannersWhenFullScreenAdShown || !Advanced.OnlyHideTopBannersWhenAppOpenShown)
        {
            return;
        }

        for (var i = 0; i < _bannerViews.Count; i++)
        {
            if (_BannerAdUnit[i]._AdPosition is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight)
            {
                HideForFullScreen(i);
            }
        }
    }

    /// <summary>The full-screen ad has closed or failed to show: bring back the banners hidden for it.</summary>
    public virtual void ShowActiveBanners()
    {
        PrintStatus("ShowActiveBanners Called");
        for (var i = 0; i < _bannerViews.Count; i++)
        {
            if (_bannerViews[i] is { } view && _bannerShowingForAllADs[i])
            {
                view.Show();
                _bannerShowing[i] = true;
                _bannerShowingForAllADs[i] = false;
            }
        }
    }

    private void HideForFullScreen(int index)
    {
        if (_bannerViews[index] is { } view && _bannerShowing[index])
        {
            view.Hide();
            _bannerShowing[index] = false;
            _bannerShowingForAllADs[index] = true;
        }
    }

    /// <summary>True while <paramref name="view"/> is still the slot's view (a destroyed view's late events are ignored).</summary>
    private bool IsCurrent(IBannerView view, int index) => index < _bannerViews.Count && ReferenceEquals(_bannerViews[index], view);

    private static void Resize<T>(List<T> list, int count, T value)
    {
        while (list.Count > count)
        {
            list.RemoveAt(list.Count - 1);
        }

        while (list.Count < count)
        {
            list.Add(value);
        }
    }
}
