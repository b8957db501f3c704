namespace VanRoute.Engine;

/// <summary>One value of the key/value store: an integer or a string.</summary>
internal readonly struct StoredValue
{
    private StoredValue(int number, string? text)
    {
        Number = number;
        Text = text;
    }

    public int Number { get; }

    /// <summary>The string, or null when the value is an integer.</summary>
    public string? Text { get; }

    public bool IsString => Text is not null;

    public static StoredValue OfInt(int value) => new(value, null);

    public static StoredValue OfString(string value) => new(0, value);
}
