using System.Globalization;

namespace VanRoute.Bench;

/// <summary>Small helpers the benchmarks share: quantiles of samples and command-line options.</summary>
internal static class BenchStats
{
    public static double Quantile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Round(q * (sorted.Length - 1)))];
    }

    public static double Median(List<double> values) => Quantile(values, 0.5);

    public static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0)
        {
            return fallback;
        }

        if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0)
        {
            return v;
        }

        throw new BadOptionException($"{name} needs a whole number above 0{(i + 1 < args.Length ? $", not '{args[i + 1]}'" : string.Empty)}.");
    }

    public static string Text(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static bool Flag(string[] args, string name) => Array.IndexOf(args, name) >= 0;

    /// <summary>A line that stands out in a benchmark's output when a goal is missed or a frame allocates.</summary>
    public static void Loud(string text)
    {
        var old = Console.ForegroundColor;
        Console.ForegroundColor = ConsoleColor.Red;
        Console.WriteLine($"!!! {text}");
        Console.ForegroundColor = old;
    }
}

/// <summary>A benchmark option with a value it cannot take: said in one line, exit code 2.</summary>
internal sealed class BadOptionException(string message) : Exception(message);
