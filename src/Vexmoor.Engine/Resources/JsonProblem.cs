using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vexmoor.Engine.Resources;

/// <summary>
/// What a <see cref="JsonException"/> found, in one short clause for a player's log line: what was wrong and
/// where. The parser's own message names the position twice and names runtime types; neither helps anyone.
/// </summary>
public static partial class JsonProblem
{
    public static string Describe(JsonException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string where = e.LineNumber is { } line
            ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
            : "an unknown place";
        string? field = e.Path is null or "$" ? null : "\"" + e.Path.TrimStart('$').TrimStart('.') + "\"";
        string detail = FirstSentence(e.Message);

        // The reader's own exceptions (thrown directly, or wrapped by the serializer) are broken writing.
        if (e.GetType() != typeof(JsonException) || e.InnerException is JsonException)
            return $"not valid JSON at {where}{(field is null ? "" : ", in " + field)}: {detail}";
        if (detail.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
            return $"{field ?? "the top level"} holds the wrong kind of value at {where}";
        if (MissingFields().Match(detail) is { Success: true } missing)
            return $"{field ?? "the top level"} lacks {missing.Groups[1].Value}";
        if (NullField().Match(detail) is { Success: true } nulled)
            return $"\"{nulled.Groups[1].Value}\" may not be null (at {where})";
        return $"{field ?? "the top level"} at {where}: {detail}";
    }

    private static string FirstSentence(string message)
    {
        int cut = message.Length;
        foreach (string marker in (ReadOnlySpan<string>)[". ", " Path:", " LineNumber:"])
        {
            int at = message.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0 && at < cut) cut = at;
        }
        return message[..cut].TrimEnd().TrimEnd('.');
    }

    [GeneratedRegex("missing required properties including: (.+)$")]
    private static partial Regex MissingFields();

    [GeneratedRegex("^The (?:property or field|constructor parameter) '([^']+)' .*null")]
    private static partial Regex NullField();
}
