using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vexmoor.Engine.Resources;

/// <summary>
/// JSON text into plain records and string maps, with errors that say which file and where.
/// </summary>
public static class JsonText
{
    /// <summary>Lenient about the writing (comments, trailing commas, name case), strict about the shape
    /// (non-nullable members and required constructor parameters must be present).</summary>
    public static JsonSerializerOptions Options { get; } = MakeOptions();

    private static JsonSerializerOptions MakeOptions()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Parses <paramref name="json"/> into <typeparamref name="T"/>; <paramref name="source"/> names the
    /// text in errors (a file path, usually).</summary>
    /// <exception cref="AssetFormatException">Malformed JSON, a wrong shape, or null at the top.</exception>
    public static T Parse<T>(string json, string source, JsonSerializerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, options ?? Options);
        }
        catch (JsonException e)
        {
            throw Describe(e, source);
        }
        catch (NotSupportedException e)
        {
            throw new AssetFormatException($"{source}: cannot read into {typeof(T).Name}: {e.Message}", e) { FilePath = source };
        }
        return value ?? throw new AssetFormatException($"{source}: the JSON is null, expected {typeof(T).Name}") { FilePath = source };
    }

    /// <summary>A JSON object whose values are all strings.</summary>
    public static Dictionary<string, string> ParseStringMap(string json, string source)
    {
        Dictionary<string, JsonElement> raw = Parse<Dictionary<string, JsonElement>>(json, source);
        var map = new Dictionary<string, string>(raw.Count, StringComparer.Ordinal);
        foreach (var (key, value) in raw)
        {
            if (value.ValueKind != JsonValueKind.String)
                throw new AssetFormatException($"{source}: value of \"{key}\" is {value.ValueKind.ToString().ToLowerInvariant()}, expected a string")
                    { FilePath = source };
            map[key] = value.GetString()!;
        }
        return map;
    }

    /// <summary>Serialises with the same options (indented).</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, WriteOptions);

    private static readonly JsonSerializerOptions WriteOptions = new(Options) { WriteIndented = true };

    private static AssetFormatException Describe(JsonException e, string source) =>
        new($"{source}: {JsonProblem.Describe(e)}", e) { FilePath = source };
}
