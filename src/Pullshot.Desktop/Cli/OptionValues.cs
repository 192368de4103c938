using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Pullshot.Desktop.Cli;

/// <summary>
/// Option values checked while parsing, so a bad one is a parse error that names the option and what
/// it wants, in words rather than a .NET type name.
/// </summary>
internal static class OptionValues
{
    public static Option<ulong> Seed(string name, string description) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => 1UL,
        CustomParser = r => ulong.TryParse(Token(r), NumberStyles.None, CultureInfo.InvariantCulture, out ulong v)
            ? v
            : Fail<ulong>(r, $"a whole number from 0 to {ulong.MaxValue.ToString(CultureInfo.InvariantCulture)}"),
    };

    public static Option<int> Count(string name, string description, int min, int max) => new(name)
    {
        Description = description,
        CustomParser = r => int.TryParse(Token(r), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : Fail<int>(r, $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}"),
    };

    public static Option<double?> Seconds(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = r => double.TryParse(Token(r), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= 0 && v <= Game.Tools.PlayScript.MaxSeconds
            ? v
            : Fail<double?>(r, "a number of seconds from 0 to 3600 (an hour of game time)"),
    };

    /// <summary>A path that must not be empty: an empty one would silently mean "the default place".</summary>
    public static Option<string?> Path(string name, string description, string what) => new(name)
    {
        Description = description,
        CustomParser = r => string.IsNullOrWhiteSpace(Token(r)) ? Fail<string?>(r, what + " (not empty)") : Token(r),
    };

    /// <summary>One line for the first parse error, or null when there is none.</summary>
    public static string? FirstError(ParseResult result)
    {
        if (result.Errors.Count == 0)
        {
            return null;
        }

        ParseError e = result.Errors[0];
        string text = e.SymbolResult is OptionResult { Tokens.Count: 0 } o ? o.Option.Name + " wants a value" : e.Message.TrimEnd('.');
        return "pullshot: " + text + " (pullshot --help lists the options)";
    }

    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;

    private static T Fail<T>(ArgumentResult r, string wants)
    {
        string name = r.Parent is OptionResult o ? o.Option.Name : r.Argument.Name;
        r.AddError($"{name} wants {wants}, not '{Token(r)}'");
        return default!;
    }
}
