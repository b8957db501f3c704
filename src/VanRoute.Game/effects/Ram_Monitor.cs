using System.Collections;
using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>A memory readout, refreshed every second: the game's managed heap against the device's memory.</summary>
public class Ram_Monitor : Behaviour
{
    /// <summary>The readout.</summary>
    public Text? ramText;

    /// <summary>The last readout, also when no label is set (the debug overlay shows it).</summary>
    public static string Current { get; private set; } = string.Empty;

    private static readonly WaitForSeconds OneSecond = new(1f);

    protected override void Start()
    {
        if (Transform.Parent is null)
        {
            GameObject.DontDestroyOnLoad(GameObject);
        }

        StartCoroutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            UpdateReadout();
            yield return OneSecond;
        }
    }

    // The figures of the last readout: the text is made again only when one of them changes.
    private int _shownUsed = -1;
    private int _shownTotal = -1;

    public void UpdateReadout()
    {
        var used = (int)(GC.GetTotalMemory(false) / 1_048_576L);
        var total = SystemInfo.SystemMemorySize;
        if (used != _shownUsed || total != _shownTotal || Current.Length == 0)
        {
            _shownUsed = used;
            _shownTotal = total;
            Current = CachedReadout(used, total);
        }

        if (ramText is not null)
        {
            ramText.Value = Current;
        }
    }

    // The heap's figure swings between a few values as collections come and go: each readout is made once and kept,
    // so a refresh that shows a figure seen before allocates nothing. Bounded: a run that keeps growing starts over.
    private const int MaxKeptReadouts = 256;
    private static readonly Dictionary<long, string> KeptReadouts = new();

    /// <summary><see cref="Readout"/>, made once per pair of figures and kept.</summary>
    internal static string CachedReadout(int usedMb, int totalMb)
    {
        var key = ((long)usedMb << 32) | (uint)totalMb;
        if (!KeptReadouts.TryGetValue(key, out var text))
        {
            if (KeptReadouts.Count >= MaxKeptReadouts)
            {
                KeptReadouts.Clear();
            }

            text = Readout(usedMb, totalMb);
            KeptReadouts[key] = text;
        }

        return text;
    }

    /// <summary>The label's text for the used and total megabytes.</summary>
    public static string Readout(int usedMb, int totalMb) => "Used RAM: " + Format(usedMb) + "  |  Total Device RAM: " + Format(totalMb);

    /// <summary>Below 1024 MB in MB, from 1024 up in GB with two decimals.</summary>
    public static string Format(int megabytes) => megabytes < 1024
        ? megabytes.ToString(CultureInfo.InvariantCulture) + " MB"
        : (megabytes / 1024f).ToString("F2", CultureInfo.InvariantCulture) + " GB";

    internal static void ResetClassState()
    {
        Current = string.Empty;
        KeptReadouts.Clear();
    }
}
