using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// Keeps the garage's captions in step with the van on show: its name and place in the line-up follow
/// `Van_Chose`, the coin beside the price hides when the price label reads "Owned", and the continue button's
/// label and arrow show only while its own picture does. Texts change only when what they show changes.
/// </summary>
public sealed class GarageDisplay : Behaviour
{
    public string[] Names = [];

    public Text? VanName;

    public Text? Counter;

    public Text? Price;

    public Image? PriceCoin;

    public Image? ContinueImage;

    public List<UIGraphic> ContinueParts = new();

    private string[] _counts = [];
    private int _shown = -1;
    private int _priceVersion = -1;
    private bool _continueShown = true;

    protected override void Awake()
    {
        _counts = new string[Names.Length];
        for (var i = 0; i < Names.Length; i++)
        {
            _counts[i] = (i + 1) + " / " + Names.Length;
        }
    }

    protected override void LateUpdate()
    {
        var van = Van_Main.Van_Chose;
        if (van != _shown && (uint)van < (uint)Names.Length)
        {
            _shown = van;
            if (VanName is not null)
            {
                VanName.Value = Names[van];
            }

            if (Counter is not null)
            {
                Counter.Value = _counts[van];
            }
        }

        if (Price is not null && PriceCoin is not null && Price.Version != _priceVersion)
        {
            _priceVersion = Price.Version;
            var forSale = !string.Equals(Price.Value, "Owned", StringComparison.Ordinal);
            PriceCoin.Enabled = forSale;
            Price.Rect.Apply(forSale ? Place.Inset(102f, 0f, 40f, 0f) : Place.Fill);
            Price.Alignment = forSale ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
            _priceVersion = Price.Version;
        }

        if (ContinueImage is not null && ContinueImage.Enabled != _continueShown)
        {
            _continueShown = ContinueImage.Enabled;
            foreach (var part in ContinueParts)
            {
                part.Enabled = _continueShown;
            }
        }
    }
}
