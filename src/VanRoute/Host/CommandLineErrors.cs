using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace VanRoute.Host;

/// <summary>
/// A command line the parser refused, told in one line on the standard error with exit code 2, the same for every
/// option and subcommand: the parser's own message, or for a number that is not one a message that names the
/// option, the value and what was expected.
/// </summary>
public static class CommandLineErrors
{
    public const int ExitBadCommandLine = 2;

    /// <summary>Parses <paramref name="args"/>; a refused command line is written to <paramref name="error"/> as one line and gives 2.</summary>
    public static int Run(HostCommandLine commandLine, string[] args, Func<HostOptions, int> runGame, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        error ??= Console.Error;
        ParseResult parse;
        try
        {
            parse = commandLine.Parse(args, runGame);
        }
        catch (InvalidOperationException ex)
        {
            // A check of an option that read a value the parser could not convert.
            error.WriteLine(Friendly(OneLine(ex.Message)) + " (see --help)");
            return ExitBadCommandLine;
        }

        if (parse.Errors.Count > 0)
        {
            error.WriteLine(Describe(parse));
            return ExitBadCommandLine;
        }

        return parse.Invoke();
    }

    /// <summary>The errors of a refused parse as one line ending in a pointer to --help.</summary>
    public static string Describe(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var seen = new List<string>();
        foreach (var e in parse.Errors)
        {
            var text = Message(e);
            if (!seen.Contains(text))
            {
                seen.Add(text);
            }
        }

        return string.Join(" ", seen) + " (see --help)";
    }

    private static string Message(ParseError e)
    {
        var option = e.SymbolResult switch
        {
            OptionResult o => o.Option,
            ArgumentResult { Parent: OptionResult o } => o.Option,
            _ => null,
        };

        if (option is not null && e.Message.StartsWith("Cannot parse argument", StringComparison.Ordinal) && WholeNumberType(option.ValueType))
        {
            var token = e.SymbolResult!.Tokens.Count > 0 ? e.SymbolResult.Tokens[^1].Value : string.Empty;
            var shown = token.Length > 40 ? token[..40] + "..." : token;
            return long.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) || IsDigits(token)
                ? $"{option.Name} must be a whole number no larger than {int.MaxValue}, not '{shown}'."
                : $"{option.Name} must be a whole number, not '{shown}'.";
        }

        var text = Friendly(OneLine(e.Message));
        return option is not null && !text.Contains(option.Name, StringComparison.Ordinal) ? $"{option.Name}: {text}" : text;
    }

    /// <summary>The parser's "Cannot parse argument 'x' for option '--n' as expected type ..." told as a person would.</summary>
    private static string Friendly(string message)
    {
        var m = System.Text.RegularExpressions.Regex.Match(message,
            @"^Cannot parse argument '(?<value>.*)' for option '(?<option>[^']+)' as expected type '(?<type>[^']+)'\.?$");
        if (!m.Success)
        {
            return message;
        }

        var value = m.Groups["value"].Value;
        var shown = value.Length > 40 ? value[..40] + "..." : value;
        var type = m.Groups["type"].Value;
        var expected = type.Contains("Int", StringComparison.Ordinal) ? "a whole number"
            : type.Contains("Double", StringComparison.Ordinal) || type.Contains("Single", StringComparison.Ordinal) || type.Contains("Decimal", StringComparison.Ordinal) ? "a number"
            : type.Contains("Boolean", StringComparison.Ordinal) ? "true or false"
            : "a value of another kind";
        return $"{m.Groups["option"].Value} must be {expected}, not '{shown}'.";
    }

    private static bool WholeNumberType(Type type) =>
        (Nullable.GetUnderlyingType(type) ?? type) is var t && (t == typeof(int) || t == typeof(long) || t == typeof(short));

    private static bool IsDigits(string s)
    {
        var start = s.StartsWith('-') || s.StartsWith('+') ? 1 : 0;
        if (s.Length <= start)
        {
            return false;
        }

        for (var i = start; i < s.Length; i++)
        {
            if (!char.IsAsciiDigit(s[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A message of several lines (a list of allowed values) folded into one, control characters shown as spaces.</summary>
    private static string OneLine(string message)
    {
        var chars = new System.Text.StringBuilder(message.Length);
        var space = false;
        foreach (var c in message.Trim())
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                space = true;
                continue;
            }

            if (space && chars.Length > 0)
            {
                chars.Append(' ');
            }

            space = false;
            chars.Append(c);
        }

        return chars.ToString();
    }
}
