using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Vexmoor.App;

/// <summary>
/// Options whose values are read and range-checked in one step, so a bad value becomes one usage error
/// naming the option instead of an exception from a later read.
/// </summary>
internal static class OptionValues
{
    public static Option<int?> WholeNumber(string name, string description, int min, int max, string helpName = "N") => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r => Token(r, name) is { } text ? ParseWhole(r, name, text, min, max) : null,
    };

    /// <summary>A positive, finite number of seconds.</summary>
    public static Option<float?> Seconds(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "S",
        CustomParser = r =>
        {
            if (Token(r, name) is not { } text) return null;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f && float.IsFinite(s)) return s;
            r.AddError($"{name} '{text}' is not a positive number of seconds.");
            return null;
        },
    };

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<float?> Number(string name, string description, float min, float max, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            if (Token(r, name) is not { } text) return null;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= min && v <= max) return v;
            r.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} '{text}' is not a number from {min} to {max}."));
            return null;
        },
    };

    /// <summary>A text value that must not be empty (an empty one would quietly mean "the default").</summary>
    public static Option<string?> Text(string name, string description, string helpName, string emptyMeans)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = helpName };
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError($"{name} is empty: {emptyMeans}.");
        });
        return option;
    }

    private static string? Token(ArgumentResult r, string name)
    {
        if (r.Tokens.Count == 1) return r.Tokens[0].Value;
        r.AddError($"{name} needs one value.");
        return null;
    }

    private static int? ParseWhole(ArgumentResult r, string name, string text, int min, int max)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        string range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => "a whole number",
            (_, int.MaxValue) => string.Create(CultureInfo.InvariantCulture, $"a whole number of at least {min}"),
            _ => string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}"),
        };
        r.AddError($"{name} '{text}' is not {range}.");
        return null;
    }
}
