using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>
/// The host's own layer over the game: the frame-time panel (F3) and a strip that tells the player for a while
/// that progress is not being saved. Texts are re-made a few times a second at most, never every frame. The panel
/// sits at the middle of the top edge, which the level screens leave free (their corners hold the level and coin
/// chips, the pause button and minimap, the steering wheel and the pedals).
/// </summary>
internal sealed class HostOverlay
{
    public const float NoticeSeconds = 10f;

    private const float StatsFontSize = 17f;
    private const int StatsLineHeight = 21;

    private readonly RenderStats _stats;
    private readonly string[] _statsLines = new string[4];
    private int _statsLineCount;
    private int _statsWidth;
    private double _nextStatsUpdate;
    private double _frameMsSum;
    private int _frameSamples;
    private string? _notice;
    private double _noticeUntil;
    private readonly List<string> _noticeLines = new();
    private int _noticeWrappedFor = -1;

    /// <summary>An overlay that shows the counters of the renderer that drew the frame.</summary>
    public HostOverlay(RenderStats stats)
    {
        _stats = stats;
    }

    public bool ShowStats { get; set; }

    /// <summary>Shows <paramref name="text"/> in a strip at the top of the window for <see cref="NoticeSeconds"/>.</summary>
    public void ShowNotice(string text, double now)
    {
        _notice = text;
        _noticeUntil = now + NoticeSeconds;
        _noticeWrappedFor = -1;
    }

    public bool NoticeVisible(double now) => _notice is not null && now < _noticeUntil;

    /// <summary>Records one frame's duration (whole frame, ms).</summary>
    public void AddFrameTime(double ms)
    {
        _frameMsSum += ms;
        _frameSamples++;
    }

    public void Draw(int width, double now)
    {
        if (ShowStats)
        {
            if (now >= _nextStatsUpdate)
            {
                UpdateStats();
                _nextStatsUpdate = now + 0.25;
            }

            DrawStats(width);
        }

        if (_notice is not null && now < _noticeUntil)
        {
            const int fontSize = 20;
            const int lineHeight = 24;
            if (_noticeWrappedFor != width)
            {
                Wrap(_notice, width - 24, fontSize);
                _noticeWrappedFor = width;
            }

            RL.Raylib.DrawRectangle(0, 0, width, 10 + (lineHeight * _noticeLines.Count), new RL.Color(150, 30, 30, 230));
            for (var i = 0; i < _noticeLines.Count; i++)
            {
                RL.Raylib.DrawText(_noticeLines[i], 12, 7 + (i * lineHeight), fontSize, RL.Color.White);
            }
        }
    }

    private void UpdateStats()
    {
        var avg = _frameSamples > 0 ? _frameMsSum / _frameSamples : 0.0;
        var fps = avg > 0 ? 1000.0 / avg : 0.0;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        _statsLines[0] = string.Create(inv, $"{avg:0.00} ms   {fps:0} fps");
        _statsLines[1] = string.Create(inv, $"draw calls {_stats.DrawCalls}   triangles {_stats.Triangles}");
        _statsLines[2] = string.Create(inv, $"objects {_stats.Objects}   culled {_stats.Culled}");
        var ram = VanRoute.Game.Ram_Monitor.Current;
        _statsLineCount = 3;
        if (ram.Length > 0)
        {
            _statsLines[3] = ram;
            _statsLineCount = 4;
        }

        _frameMsSum = 0;
        _frameSamples = 0;
        var widest = 0f;
        for (var i = 0; i < _statsLineCount; i++)
        {
            widest = MathF.Max(widest, Measure(_statsLines[i]));
        }

        // The panel only grows while shown, so it does not jitter with the numbers.
        _statsWidth = Math.Max(_statsWidth, (int)MathF.Ceiling(widest) + 28);
    }

    private void DrawStats(int width)
    {
        var height = 14 + (StatsLineHeight * _statsLineCount);
        var x = (width - _statsWidth) / 2;
        RL.Raylib.DrawRectangleRounded(new RL.Rectangle(x, 8, _statsWidth, height), 0.18f, 6, new RL.Color(8, 12, 18, 190));
        var fonts = UiRenderer.Fonts;
        for (var i = 0; i < _statsLineCount; i++)
        {
            var y = 15 + (i * StatsLineHeight);
            var color = i == 0 ? new RL.Color(255, 182, 39, 255) : new RL.Color(243, 246, 250, 255);
            if (fonts is null)
            {
                RL.Raylib.DrawText(_statsLines[i], x + 14, y, 16, color);
            }
            else
            {
                RL.Raylib.DrawTextEx(fonts.Pick(StatsFontSize, i == 0, out _), _statsLines[i], new System.Numerics.Vector2(x + 14, y), StatsFontSize, 0f, color);
            }
        }
    }

    private static float Measure(string text) =>
        UiRenderer.Fonts is { } fonts ? fonts.MeasureWidth(text, StatsFontSize, bold: false) * 1.04f : RL.Raylib.MeasureText(text, 16);

    /// <summary>Breaks the notice into lines that fit the window (done again only when the window width changes).</summary>
    private void Wrap(string text, int maxWidth, int fontSize)
    {
        _noticeLines.Clear();
        var line = string.Empty;
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && RL.Raylib.MeasureText(candidate, fontSize) > maxWidth)
            {
                _noticeLines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        if (line.Length > 0)
        {
            _noticeLines.Add(line);
        }
    }
}
