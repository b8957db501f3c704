using System.Globalization;

namespace VanRoute.Game;

/// <summary>
/// How the game reads remote text as a whole number. A whole number reads as itself; a number with a fraction or
/// an exponent ("1.0", "1.9", "-0.5", "1e0") is truncated toward zero; "true" and "false" read 1 and 0. Anything
/// else (other text, empty text, a number beyond the 64-bit range, NaN, infinity) is no whole number.
/// </summary>
public static class RemoteNumber
{
    private const double TwoToThe63 = 9223372036854775808d;

    public static bool TryReadWhole(string? text, out long value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var s = text.Trim();
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }

        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            if (double.IsFinite(d) && d >= -TwoToThe63 && d < TwoToThe63)
            {
                value = (long)Math.Truncate(d);
                return true;
            }

            return false;
        }

        if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase))
        {
            value = 1;
            return true;
        }

        if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase))
        {
            value = 0;
            return true;
        }

        return false;
    }

    /// <summary>The text as a boolean: true for "true", "1", "t", "yes", "y", "on"; false for "false", "0", "f", "no", "n", "off" or empty; null otherwise.</summary>
    public static bool? ReadBoolean(string? text)
    {
        var s = (text ?? string.Empty).Trim().ToLowerInvariant();
        return s switch
        {
            "true" or "1" or "t" or "yes" or "y" or "on" => true,
            "false" or "0" or "f" or "no" or "n" or "off" or "" => false,
            _ => null,
        };
    }
}
