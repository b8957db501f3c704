using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Services;

/// <summary>
/// How the desktop shows a push notification: a small card at the top of the window with the title and the body,
/// for a few seconds of real time, one after the other when several arrive. It takes no clicks, so play goes on
/// beneath it.
/// </summary>
public sealed class NotificationToast : Behaviour
{
    /// <summary>How long one notification stays, in real seconds.</summary>
    public const float ShowSeconds = 5f;

    /// <summary>Notifications waiting beyond this many are dropped, oldest first.</summary>
    public const int MaxWaiting = 4;

    private readonly Queue<PushNotification> _waiting = new();
    private LocalMessaging? _messaging;
    private Canvas? _canvas;
    private Text? _title;
    private Text? _body;
    private float _left;

    /// <summary>The notification on screen; null when none is.</summary>
    public PushNotification? Showing { get; private set; }

    /// <summary>The messaging stand-in whose notifications this shows (set by the services bootstrap).</summary>
    public LocalMessaging? Messaging
    {
        get => _messaging;
        set
        {
            if (_messaging is not null)
            {
                _messaging.NotificationPosted -= Enqueue;
            }

            _messaging = value;
            if (_messaging is not null)
            {
                _messaging.NotificationPosted += Enqueue;
            }
        }
    }

    public void Enqueue(PushNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        _waiting.Enqueue(notification);
        while (_waiting.Count > MaxWaiting)
        {
            _waiting.Dequeue();
        }
    }

    protected override void Update()
    {
        if (Showing is not null)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left > 0f)
            {
                return;
            }

            Showing = null;
            _canvas?.GameObject.SetActive(false);
        }

        if (_waiting.Count == 0)
        {
            return;
        }

        Showing = _waiting.Dequeue();
        _left = ShowSeconds;
        _canvas ??= BuildCard();
        _title!.Value = Showing.Title ?? string.Empty;
        _body!.Value = Showing.Body ?? string.Empty;
        _canvas.GameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        Messaging = null;
        if (_canvas is { IsAlive: true })
        {
            GameObject.Destroy(_canvas.GameObject);
        }
    }

    private Canvas BuildCard()
    {
        var canvas = UI.Canvas("NotificationToast_Canvas", sortOrder: 2000);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var card = UI.Panel(canvas, "Toast", Place.TopCenter(24f, 560f, 112f));
        card.RaycastTarget = false;
        _title = UI.Text(card, "Title", string.Empty, Place.TopStrip(40f, 14f, 24f, 24f), TextStyle.Heading, TextAnchor.MiddleLeft);
        _body = UI.Text(card, "Body", string.Empty, Place.Inset(24f, 56f, 24f, 12f), TextStyle.Body, TextAnchor.UpperLeft);
        return canvas;
    }
}
