using System.Text.Json;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>
/// Loads the language tables (assets/i18n/tables/&lt;CODE&gt;.json) once, each completed by its base table
/// (assets/i18n/base/&lt;CODE&gt;.json) for the keys it lacks, and hands out the flags.
/// </summary>
[ExecutionOrder(-12)]
public sealed class I18nResourcesManager : AResourcesManager
{
    public const string I18N_FOLDER = "i18n/tables";
    public const string I18N_BASE_FOLDER = "i18n/base/";
    public const string I18N_SPRITES_FOLDER = "sprites/i18n/";

    private Dictionary<string, Dictionary<string, string>>? _i18ns;
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    /// <summary>Language code to table, in the order the loader found the tables (file-name order).</summary>
    public Dictionary<string, Dictionary<string, string>> i18ns => _i18ns ??= LoadTables();

    /// <summary>Tables <see cref="LoadTables"/> read beforehand (a start reads them beside the scene's construction),
    /// given before the scene is added.</summary>
    public void UseTables(Dictionary<string, Dictionary<string, string>> tables) => _i18ns = tables;

    protected override void OnCreate()
    {
        base.OnCreate();
        _ = i18ns;
    }

    /// <summary>Reads every table; one that does not parse is reported and left out, as if it were absent.</summary>
    public static Dictionary<string, Dictionary<string, string>> LoadTables()
    {
        var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach ((string code, string text) in LoadDictionary<string>(I18N_FOLDER))
        {
            Dictionary<string, string>? table = Parse(code, text);
            if (table is null) continue;
            string? baseText = Load<string>(I18N_BASE_FOLDER + code);
            if (baseText is not null && Parse(I18N_BASE_FOLDER + code, baseText) is { } baseTable)
                foreach ((string key, string value) in baseTable)
                    table.TryAdd(key, value);
            tables[code] = table;
        }
        return tables;
    }

    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // One value that is not a text costs its key, not the whole language.
    private static Dictionary<string, string>? Parse(string name, string text)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, Reading);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("[I18n] language table " + name + " is not a JSON object of texts (its top level is " + Kind(doc.RootElement.ValueKind) + "); left out");
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            var wrong = new List<string>();
            foreach (JsonProperty entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String) table[entry.Name] = entry.Value.GetString()!;
                else if (entry.Value.ValueKind == JsonValueKind.Null) table[entry.Name] = "";
                else wrong.Add("\"" + entry.Name + "\"");
            }
            if (wrong.Count > 0)
                Log.Error("[I18n] language table " + name + ": " + string.Join(", ", wrong) + (wrong.Count == 1 ? " is" : " are") + " not a text; left out");
            return table;
        }
        catch (JsonException ex)
        {
            Log.Error("[I18n] language table " + name + " is not a JSON object of texts (not valid JSON at line " + (ex.LineNumber + 1) + ", byte " + (ex.BytePositionInLine + 1) + "); left out");
            return null;
        }
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => "true or false",
    };

    public Dictionary<string, string>? GetStrings(string lang) => i18ns.GetValueOrDefault(lang);

    /// <summary>The text for <paramref name="key"/> in <paramref name="lang"/>; the key itself when either is missing.</summary>
    public string GetString(string key, string lang) =>
        GetStrings(lang) is { } table && table.TryGetValue(key, out string? text) ? text : key;

    /// <summary>The language's flag: a packaged image when there is one, else the one drawn in code; none for an unknown code.</summary>
    public Sprite? GetSprite(string lang)
    {
        if (_sprites.TryGetValue(lang, out Sprite? cached)) return cached;
        Sprite? sprite = Load<Sprite>(I18N_SPRITES_FOLDER + lang) ?? FlagSprites.Make(lang);
        _sprites[lang] = sprite;
        return sprite;
    }
}
