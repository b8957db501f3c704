using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Shows the pick's preview once it has a picture, and a question mark until then.</summary>
internal sealed class PreviewWhenPicked : Behaviour
{
    public Image? Preview { get; set; }

    public Text? Empty { get; set; }

    protected override void OnEnable() => Update();

    protected override void Update()
    {
        var picked = Preview?.Sprite is not null;
        if (Preview is not null)
        {
            Preview.Enabled = picked;
        }

        if (Empty is not null)
        {
            Empty.Enabled = !picked;
        }
    }
}
