using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.Interface;

/// <summary>
/// A fresh world with a 1280x720 window and the approximate text measurer, and pointer helpers that write the
/// input state and run one frame, as the desktop host does.
/// </summary>
[Collection("Engine")]
public abstract class UITest : IDisposable
{
    private readonly ITextMeasurer? _measurer = UISystem.TextMeasurer;

    protected UITest()
    {
        World = Fresh.Engine();
        UISystem.TextMeasurer = null;
        Screen.SetSize(1280, 720);
    }

    protected World World { get; }

    public void Dispose()
    {
        UISystem.TextMeasurer = _measurer;
        GC.SuppressFinalize(this);
    }

    /// <summary>Builds user-interface objects like a scene load would.</summary>
    protected T Build<T>(Func<T> build)
    {
        T made = default!;
        World.Build(() => made = build());
        return made;
    }

    protected void Frame(Action? input = null)
    {
        Input.BeginFrame();
        input?.Invoke();
        World.Step(1f / 60f);
    }

    protected void MoveTo(float x, float y) => Frame(() => Input.SetMousePosition(new Vector2(x, y)));

    protected void Press(float x, float y) => Frame(() =>
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(0, true);
    });

    protected void Release(float x, float y) => Frame(() =>
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(0, false);
    });

    protected void ClickMouse(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    protected void ClickMouse(Vector2 p) => ClickMouse(p.X, p.Y);

    protected static Vector2 CenterOf(Component c) => c.GetComponent<UIRect>()!.ScreenRect.Center;
}
