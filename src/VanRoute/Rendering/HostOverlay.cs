using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>
/// The host's own layer over the game: the frame-time panel (F3) and a strip that tells the player for a while
/// that progress is not being saved. Texts are re-made a few times a second at most, never every frame.
/// </summary>
internal sealed class HostOverlay
{
    public const float NoticeSeconds = 10f;

    private string _stats = string.Empty;
    private string _ram = string.Empty;
    private double _nextStatsUpdate;
    private double _frameMsSum;
    private int _frameSamples;
    private string? _notice;
    private double _noticeUntil;
    private readonly List<string> _noticeLines = new();
    private int _noticeWrappedFor = -1;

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
                var avg = _frameSamples > 0 ? _frameMsSum / _frameSamples : 0.0;
                var fps = avg > 0 ? 1000.0 / avg : 0.0;
                _stats = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{avg:0.00} ms  {fps:0} fps\ndraw calls {RenderStats.DrawCalls}  triangles {RenderStats.Triangles}\nobjects {RenderStats.Objects}  culled {RenderStats.Culled}");
                _ram = VanRoute.Game.Ram_Monitor.Current;
                _frameMsSum = 0;
                _frameSamples = 0;
                _nextStatsUpdate = now + 0.25;
            }

            var ramLine = _ram.Length > 0;
            RL.Raylib.DrawRectangle(8, 8, ramLine ? 500 : 330, ramLine ? 96 : 74, new RL.Color(0, 0, 0, 170));
            RL.Raylib.DrawText(_stats, 16, 14, 18, RL.Color.RayWhite);
            if (ramLine)
            {
                RL.Raylib.DrawText(_ram, 16, 80, 18, RL.Color.RayWhite);
            }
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
