using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Calls <see cref="Shown"/> each time its object is shown (a scene binding on activation).</summary>
public sealed class ShowHook : Behaviour
{
    public Action? Shown { get; set; }

    protected override void OnEnable() => Shown?.Invoke();
}
