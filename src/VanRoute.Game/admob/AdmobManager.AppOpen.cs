using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// App-open ads: shown by the manager itself when the app comes back to the foreground and once at start-up while the
/// first scene is active; kept for at most four hours, never shown over another full-screen ad, debounced, reloaded
/// after each show. Only slot 0 is ever shown.
/// </summary>
public partial class AdmobManager
{
    public List<IAppOpenAd?> _appOpenAd = [];
    public List<bool> isLoadingAppopenAd = [];

    /// <summary>How long a loaded app-open ad may be kept.</summary>
    public TimeSpan TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>Load time of the most recently loaded app-open ad plus <see cref="TIMEOUT"/>, on the device clock.</summary>
    public DateTime _expireTime;

    /// <summary>App-open ads may be loaded and shown; cleared while any full-screen ad is up.</summary>
    public bool CanShowAppOpen = true;

    /// <summary>Show one app-open ad at start-up (scene data); cleared after the attempt.</summary>
    public bool CanShowAppOpenAtStartup;

    /// <summary>An app-open ad is on screen.</summary>
    public bool isShowingAppopen;

    public DateTime _lastAppOpenAdShownTime = DateTime.MinValue;

    /// <summary>Show attempts closer together than this are ignored.</summary>
    public TimeSpan _appOpenDebounceTime = TimeSpan.FromSeconds(2);

    private static DateTime Now => GamePlatform.DeviceClock.Now;

    public void Start_AppOpen()
    {
        if (Formats is { } formats)
        {
            formats.AppStateChanged -= OnAppStateChanged;
            formats.AppStateChanged += OnAppStateChanged;
        }

        FillIds(InitializeTestAppOpenAdId, InitializeRealAppOpenAdId);
        _appOpenAd.Clear();
        isLoadingAppopenAd.Clear();
        for (var i = 0; i < _AppOpenAdUnit.Count; i++)
        {
            _appOpenAd.Add(null);
            isLoadingAppopenAd.Add(false);
        }

        for (var i = 0; i < _AppOpenAdUnit.Count; i++)
        {
            isLoadingAppopenAd[i] = false;
            LoadAppOpenAd(i);
        }
    }

    public void LoadAppOpenAd(int index)
    {
        PrintStatus("LoadAppOpenAd Called");
        if (string.IsNullOrEmpty(_AppOpenAdId[index]))
        {
            PrintStatus(Fmt("ADMOB _AppOpenAdId {0} is Empty, Returning", index));
            return;
        }

        if (lowRam)
        {
            PrintStatus(LowRamLine);
            return;
        }

        if (!CanShowAppOpen)
        {
            PrintStatus("CanShowAppOpen =false");
            return;
        }

        if (isLoadingAppopenAd[index])
        {
            PrintStatus("isLoadingAppopenAd = true");
            return;
        }

        isLoadingAppopenAd[index] = true;
        if (_appOpenAd[index] is not null)
        {
            DestroyAppOpenAd(index);
            PrintStatus("_appOpenAd is Not Null and you are Loading again, Destroying");
        }

        if (Formats is not { } formats)
        {
            isLoadingAppopenAd[index] = false;
            return;
        }

        formats.LoadAppOpen(_AppOpenAdId[index], new AdRequest(), (ad, error) =>
        {
            if (error is not null)
            {
                isLoadingAppopenAd[index] = false;
                PrintStatus("App open ad failed to load an ad with error : " + error);
                ExtraErrorLines(error);
            }
            else if (ad is null)
            {
                isLoadingAppopenAd[index] = false;
                PrintStatus("Unexpected error: App open ad load event fired with  null ad and null error.");
            }
            else
            {
                _appOpenAd[index] = ad;
                _expireTime = Now + TIMEOUT;
                isLoadingAppopenAd[index] = true;
                RegisterEventHandlers(index);
                PrintStatus("App open ad loaded ");
            }
        });
    }

    public void RegisterEventHandlers(int index)
    {
        var ad = _appOpenAd[index]!;
        ad.OnAdFullScreenContentOpened += () => PrintStatus("App open ad full screen content Opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            isLoadingAppopenAd[index] = false;
            isShowingAppopen = false;
            CanShowAppOpen = true;
            LoadAppOpenAd(index);
            RaiseClosed();
            if (ReferenceEquals(_appOpenAd[index], ad))
            {
                _appOpenAd[index] = null;
            }

            PrintStatus("App open ad full screen content Closed.");
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            isLoadingAppopenAd[index] = false;
            isShowingAppopen = false;
            CanShowAppOpen = true;
            RaiseClosed();
            _appOpenAd[index] = null;
            PrintStatus("App open ad failed to open full screen content with error : " + error);
        };
        ad.OnAdPaid += value => AdPaid(value, _AppOpenAdId[index], "Appopen Ad");
    }

    /// <summary>Shows the slot's app-open ad when every condition holds.</summary>
    public void ShowAppOpenAdIfAvailable(int index)
    {
        if (_AppOpenAdUnit.Count == 0)
        {
            PrintStatus("ADMOB _AppOpenAdUnit is Empty, Returning");
            return;
        }

        if (string.IsNullOrEmpty(_AppOpenAdId[index]))
        {
            PrintStatus(Fmt("ADMOB _AppOpenAdId at index {0} is Empty, Returning", index));
            return;
        }

        var now = Now;
        if (now - _lastAppOpenAdShownTime < _appOpenDebounceTime)
        {
            PrintStatus("AppOpenAd call debounced");
            return;
        }

        _lastAppOpenAdShownTime = now;
        if (lowRam)
        {
            PrintStatus(LowRamLine);
            return;
        }

        if (!CanShowAppOpen)
        {
            PrintStatus("CanShowAppOpen = false so returning");
            return;
        }

        if (now > _expireTime)
        {
            // The stale ad is gone, so the slot is no longer busy with it: without this the reload below would be
            // refused and the slot would stay empty for the rest of the run.
            DestroyAppOpenAd(index);
            isLoadingAppopenAd[index] = false;
            LoadAppOpenAd(index);
            PrintStatus("DateTime.Now > _expireTime ");
            return;
        }

        if (_appOpenAd[index] is { } ad && ad.CanShowAd())
        {
            isLoadingAppopenAd[index] = false;
            isShowingAppopen = true;
            CanShowAppOpen = false;
            RaiseShown();
            AdsController.Instance?.OnShowAppOpen?.Invoke();
            ad.Show();
            PrintStatus("Showing AppOpen Ad.");
            return;
        }

        LoadAppOpenAd(index);
        PrintStatus("Cant Showing AppOpen Ad.");
    }

    /// <summary>The app went to the background or came back: coming back shows an app-open ad.</summary>
    public void OnAppStateChanged(AppState state)
    {
        if (lowRam)
        {
            PrintStatus(LowRamLine);
            return;
        }

        if (state == AppState.Foreground && !isShowingAppopen)
        {
            ShowAppOpenAdIfAvailable(0);
        }

        PrintStatus("App State changed to : " + state);
    }

    /// <summary>One start-up show, once slot 0 holds an ad, while the first scene is still active.</summary>
    public IEnumerator ShowAppOpenAtStart()
    {
        if (_AppOpenAdUnit.Count == 0)
        {
            PrintStatus("ADMOB _AppOpenAdUnit is Empty, Returning");
            yield break;
        }

        yield return OneSecond;
        while (_appOpenAd[0] is null)
        {
            yield return OneSecond;
        }

        if (CanShowAppOpenAtStartup && SceneManager.ActiveScene.BuildIndex == 0)
        {
            ShowAppOpenAdIfAvailable(0);
        }

        CanShowAppOpenAtStartup = false;
    }

    public void DestroyAppOpenAd(int index)
    {
        PrintStatus("DestroyAppOpenAd CAlled.");
        if (string.IsNullOrEmpty(_AppOpenAdId[index]))
        {
            PrintStatus("ADMOB _AppOpenAdId is Empty, Returning");
            return;
        }

        if (_appOpenAd[index] is { } ad)
        {
            ad.Destroy();
            _appOpenAd[index] = null;
            PrintStatus("Destroying app open ad.");
        }
    }

    protected override void OnDestroy()
    {
        if (Formats is { } formats)
        {
            formats.AppStateChanged -= OnAppStateChanged;
        }
    }
}
