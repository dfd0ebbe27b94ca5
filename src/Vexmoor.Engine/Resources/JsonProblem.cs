using System.Text.Json;

namespace Vexmoor.Engine.Resources;

/// <summary>
/// What a <see cref="JsonException"/> found, in one short clause for a player's log line: where, and what was
/// wrong. The parser's own message names the position twice and runtime type names; neither helps anyone.
/// </summary>
public static class JsonProblem
{
    public static string Describe(JsonException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string where = e.LineNumber is { } line
            ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
            : "an unknown place";
        string detail = FirstSentence(e.Message);
        // The reader's own exceptions (thrown directly, or wrapped by the serializer) are broken writing.
        bool syntax = e.GetType() != typeof(JsonException) || e.InnerException is JsonException;
        if (syntax) return $"not valid JSON at {where}: {detail}";
        string field = e.Path is null or "$" ? "the top level" : "\"" + e.Path.TrimStart('$').TrimStart('.') + "\"";
        if (detail.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
            return $"{field} holds the wrong kind of value at {where}";
        return $"{field} at {where}: {detail}";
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
}
