using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// Typed access to the members of one JSON object of a level file; every failure names the file, the piece and
/// the field. Members that nobody asked for are reported by <see cref="RejectUnknown"/>, so a typo never passes
/// silently.
/// </summary>
public sealed class JsonFields
{
    private readonly JsonElement _element;
    private readonly HashSet<string> _read;

    public JsonFields(JsonElement element, string file, string piece)
    {
        File = file;
        Piece = piece;
        if (element.ValueKind != JsonValueKind.Object) throw new LevelFormatException(file, piece, "(self)", $"expected an object, found {Describe(element)}");
        _element = element;
        _read = [];
    }

    private JsonFields(JsonFields other, string piece)
    {
        File = other.File;
        Piece = piece;
        _element = other._element;
        _read = other._read;
    }

    /// <summary>The same members under a fuller name (once the piece's type is known), sharing what was read.</summary>
    public JsonFields Named(string piece) => new(this, piece);

    public string File { get; }

    public string Piece { get; }

    public bool Has(string name) => _element.TryGetProperty(name, out JsonElement v) && v.ValueKind != JsonValueKind.Null;

    public LevelFormatException Error(string field, string problem) => new(File, Piece, field, problem);

    public string String(string name) => ReadString(Required(name), name);

    public string String(string name, string fallback) => Optional(name, out JsonElement v) ? ReadString(v, name) : fallback;

    public float Float(string name) => ReadFloat(Required(name), name);

    public float Float(string name, float fallback) => Optional(name, out JsonElement v) ? ReadFloat(v, name) : fallback;

    public int Int(string name) => ReadInt(Required(name), name);

    public int Int(string name, int fallback) => Optional(name, out JsonElement v) ? ReadInt(v, name) : fallback;

    public bool Bool(string name, bool fallback) => Optional(name, out JsonElement v) ? ReadBool(v, name) : fallback;

    public Vector3 Vector(string name) => ReadVector(Required(name), name);

    public Vector3 Vector(string name, Vector3 fallback) => Optional(name, out JsonElement v) ? ReadVector(v, name) : fallback;

    public Vector3? OptionalVector(string name) => Optional(name, out JsonElement v) ? ReadVector(v, name) : null;

    public Vector2 Vector2(string name, Vector2 fallback)
    {
        if (!Optional(name, out JsonElement v)) return fallback;
        float[] n = ReadNumbers(v, name, 2);
        return new Vector2(n[0], n[1]);
    }

    public Color Color(string name, Color fallback) => Optional(name, out JsonElement v) ? ReadColor(v, name) : fallback;

    /// <summary>An optional string that must be one of <paramref name="allowed"/>.</summary>
    public string? Choice(string name, IReadOnlyCollection<string> allowed)
    {
        if (!Optional(name, out JsonElement v)) return null;
        string s = ReadString(v, name);
        if (!allowed.Contains(s)) throw Error(name, $"'{s}' is not one of {string.Join(", ", allowed.Select(a => $"'{a}'"))}");
        return s;
    }

    public List<string> Strings(string name, int max)
    {
        var list = new List<string>();
        if (!Optional(name, out JsonElement v)) return list;
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"expected a list of strings, found {Describe(v)}");
        CheckLength(v, name, max);
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray()) list.Add(ReadString(item, $"{name}[{i++}]"));
        return list;
    }

    public List<Vector3> Vectors(string name, bool required, int max)
    {
        var list = new List<Vector3>();
        if (!Fetch(name, required, out JsonElement v)) return list;
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"expected a list of [x, y, z] points, found {Describe(v)}");
        CheckLength(v, name, max);
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray()) list.Add(ReadVector(item, $"{name}[{i++}]"));
        return list;
    }

    /// <summary>The objects of a list member, each with its own field reader named after its index (or its "id").</summary>
    public List<JsonFields> Objects(string name, bool required, string pieceLabel, int max)
    {
        var list = new List<JsonFields>();
        if (!Fetch(name, required, out JsonElement v)) return list;
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"expected a list, found {Describe(v)}");
        CheckLength(v, name, max);
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            string label = $"{pieceLabel}[{i++}]";
            if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("id", out JsonElement id) && id.ValueKind == JsonValueKind.String)
                label += $" '{id.GetString()}'";
            list.Add(new JsonFields(item, File, label));
        }
        return list;
    }

    public JsonFields Object(string name, string pieceLabel)
    {
        JsonElement v = Required(name);
        return new JsonFields(v, File, pieceLabel);
    }

    public JsonFields? OptionalObject(string name, string pieceLabel) =>
        Optional(name, out JsonElement v) ? new JsonFields(v, File, pieceLabel) : null;

    /// <summary>Marks members as known without reading them (read later, or by someone else).</summary>
    public void Allow(params string[] names)
    {
        foreach (string n in names) _read.Add(n);
    }

    public void RejectUnknown()
    {
        foreach (JsonProperty p in _element.EnumerateObject())
            if (!_read.Contains(p.Name)) throw Error(p.Name, "unknown field (a typo?)");
    }

    private JsonElement Required(string name)
    {
        Fetch(name, required: true, out JsonElement v);
        return v;
    }

    private bool Optional(string name, out JsonElement value) => Fetch(name, required: false, out value);

    private bool Fetch(string name, bool required, out JsonElement value)
    {
        _read.Add(name);
        bool present = _element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
        if (!present && required) throw Error(name, "required but missing");
        return present;
    }

    private string ReadString(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(name, $"expected a string, found {Describe(v)}");

    private float ReadFloat(JsonElement v, string name) =>
        ToFloat(v) ?? throw Error(name, $"expected a number from -{LevelBounds.NUMBER} to {LevelBounds.NUMBER}, found {Describe(v)}");

    // Checked after the conversion the game uses: 1e39 is a finite double but an infinite float.
    private static float? ToFloat(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && (float)d is var f && float.IsFinite(f) && MathF.Abs(f) <= LevelBounds.NUMBER
            ? f
            : null;

    private void CheckLength(JsonElement list, string name, int max)
    {
        if (list.GetArrayLength() > max) throw Error(name, $"holds {list.GetArrayLength()} entries, at most {max} are allowed");
    }

    private int ReadInt(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Error(name, $"expected a whole number, found {Describe(v)}");

    private bool ReadBool(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(name, $"expected true or false, found {Describe(v)}"),
    };

    private Vector3 ReadVector(JsonElement v, string name)
    {
        float[] n = ReadNumbers(v, name, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    private float[] ReadNumbers(JsonElement v, string name, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Error(name, $"expected a list of {count} numbers, found {Describe(v)}");
        var n = new float[count];
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            n[i++] = ToFloat(item)
                ?? throw Error(name, $"expected a list of {count} numbers from -{LevelBounds.NUMBER} to {LevelBounds.NUMBER}, found {item.GetRawText()} in it");
        }
        return n;
    }

    private Color ReadColor(JsonElement v, string name)
    {
        string s = ReadString(v, name);
        try
        {
            return Engine.Color.FromHex(s);
        }
        catch (FormatException e)
        {
            throw Error(name, e.Message);
        }
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => $"a list of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{File}: {Piece}");
}
