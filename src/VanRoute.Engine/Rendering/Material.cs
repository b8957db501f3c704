namespace VanRoute.Engine;

/// <summary>
/// Surface appearance: base colour, emission (glows whatever the light) and how shiny or wet it looks. Materials
/// are shared: changing one changes every renderer that uses it (three lamps of a traffic-light colour light
/// together).
/// </summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    /// <summary>Emission colour; glows only while <see cref="EmissionEnabled"/>.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    public bool EmissionEnabled { get; set; }

    /// <summary>0 matte to 1 mirror-like highlights.</summary>
    public float Smoothness { get; set; } = 0.2f;

    /// <summary>Not lit: drawn in its colour alone (sky domes, UI-like signs).</summary>
    public bool Unlit { get; set; }

    /// <summary>Alpha below 1 draws blended, after opaque geometry.</summary>
    public bool Transparent => Color.A < 0.999f;

    /// <summary>Turns emission on, as scene code does with the "_EMISSION" keyword.</summary>
    public void EnableKeyword(string keyword)
    {
        if (keyword == "_EMISSION")
        {
            EmissionEnabled = true;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword == "_EMISSION")
        {
            EmissionEnabled = false;
        }
    }

    public bool IsKeywordEnabled(string keyword) => keyword == "_EMISSION" && EmissionEnabled;

    /// <summary>The emission that reaches the screen now.</summary>
    public Color EffectiveEmission => EmissionEnabled ? EmissionColor : Color.Black;

    public Material Clone(string? name = null) => new(name ?? Name, Color)
    {
        EmissionColor = EmissionColor,
        EmissionEnabled = EmissionEnabled,
        Smoothness = Smoothness,
        Unlit = Unlit,
    };

    public override string ToString() => Name;
}
