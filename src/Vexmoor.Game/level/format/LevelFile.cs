using System.Numerics;
using System.Text.Json;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// Reads one level file (JSON) and checks it completely: a malformed or inconsistent file stops with a
/// <see cref="LevelFormatException"/> naming the file, the piece and the field.
/// </summary>
public static class LevelFile
{
    private const string TOP = "level";
    /// <summary>Families of building side colours a level may pick.</summary>
    public static readonly IReadOnlyList<string> Palettes = ["warm", "cool", "green"];
    private static readonly string[] Sides = ["rioter", "cop"];
    private static readonly JsonDocumentOptions ParseOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static LevelData Load(string path) => Parse(ReadText(path, Path.GetFileName(path)), Path.GetFileName(path));

    /// <summary>A level file's text, refused as a level error when it is not a regular file of sane size.</summary>
    public static string ReadText(string path, string file)
    {
        try
        {
            return Engine.Storage.DataFile.ReadText(path, LevelBounds.FILE_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(file, TOP, "(file)", "cannot be read: " + e.Message);
        }
    }

    public static LevelData Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException e)
        {
            throw new LevelFormatException(file, TOP, "(syntax)", Engine.Resources.JsonProblem.Describe(e));
        }
        JsonElement element;
        using (doc) element = doc.RootElement.Clone(); // pieces keep reading their own fields after loading
        var root = new JsonFields(element, file, TOP);
        LevelData level = ReadLevel(root);
        CheckConsistency(level, root);
        return level;
    }

    private static LevelData ReadLevel(JsonFields f)
    {
        string name = f.String("name");
        bool isCop = f.Choice("side", Sides) switch
        {
            null => throw f.Error("side", "required but missing (\"rioter\" or \"cop\")"),
            string side => side == "cop",
        };
        List<string> excluded = f.Strings("excludedBonus", LevelBounds.EXCLUDED_BONUS);
        for (int i = 0; i < excluded.Count; i++)
            if (!PieceTable.BonusNames.Contains(excluded[i]))
                throw f.Error($"excludedBonus[{i}]", $"'{excluded[i]}' is not a bonus ({string.Join(", ", PieceTable.BonusNames)})");

        Vector3 direction = f.Vector("direction", Vector3.UnitZ);
        if (direction.LengthSquared() < 1e-6f) throw f.Error("direction", "must not be the zero vector");

        JsonFields start = f.Object("playerStart", "playerStart");
        LevelSpot playerStart = ReadSpot(start);
        start.RejectUnknown();

        var copStarts = new List<LevelSpot>();
        foreach (JsonFields s in f.Objects("copStarts", required: true, "copStarts", LevelBounds.COP_STARTS))
        {
            copStarts.Add(ReadSpot(s));
            s.RejectUnknown();
        }
        if (copStarts.Count == 0) throw f.Error("copStarts", "needs at least one start point for the cop side");

        List<Vector3> waypoints = f.Vectors("waypoints", required: true, LevelBounds.WAYPOINTS);
        if (waypoints.Count == 0) throw f.Error("waypoints", "the waypoint list is empty: civilians would have nowhere to run");
        List<Vector3> aiSpots = f.Vectors("aiSpots", required: false, LevelBounds.AI_SPOTS);

        var buildings = new List<BuildingData>();
        foreach (JsonFields b in f.Objects("buildings", required: true, "building", LevelBounds.BUILDINGS))
        {
            buildings.Add(new BuildingData(b.Piece, b.Vector("position"), PositiveSize(b), b.Has("color") ? b.Color("color", default) : null, b.OptionalVector("respawn")));
            b.Allow("id");
            b.RejectUnknown();
        }
        if (buildings.Count == 0) throw f.Error("buildings", "a level needs at least one building to stand on");

        var pieces = new List<PieceData>();
        foreach (JsonFields p in f.Objects("pieces", required: false, "piece", LevelBounds.PIECES)) pieces.Add(ReadPiece(p));
        if (pieces.Count(p => p.Type == "cop") > LevelBounds.COPS) throw f.Error("pieces", $"places more than {LevelBounds.COPS} cops");

        JsonFields fin = f.Object("finish", "finish");
        if (!fin.Has("endSpot")) throw fin.Error("endSpot", "the finish line needs an end spot, where a finishing unit jumps to");
        Vector3 endSpot = fin.Vector("endSpot");
        var finish = new FinishData(fin.Vector("position"), PositiveSize(fin), endSpot, fin.Int("nbWalls", 6), fin.Int("floorNb", 3),
            fin.Vector("plaza", endSpot), fin.OptionalVector("car"));
        if (finish.NbWalls is < 0 or > LevelBounds.FINISH_WALLS) throw fin.Error("nbWalls", $"must be 0 to {LevelBounds.FINISH_WALLS}, found {finish.NbWalls}");
        if (finish.FloorNb is < 0 or > LevelBounds.FINISH_FLOORS) throw fin.Error("floorNb", $"must be 0 to {LevelBounds.FINISH_FLOORS}, found {finish.FloorNb}");
        fin.RejectUnknown();

        var level = new LevelData(
            f.File, name, isCop, f.String("decorsName", ""), f.Choice("palette", Palettes) ?? Palettes[0], f.Float("positionOffset", 25f), direction,
            f.Vector("centeredCameraOffset", new Vector3(0f, 9f, -7f)), f.Vector("copCameraOffset", new Vector3(0f, 11f, -8f)),
            excluded, playerStart, copStarts, waypoints, aiSpots, buildings, pieces, finish);
        f.Allow("$comment");
        // What the autopilot proved about the level; the game does not read it.
        f.Allow("certificate");
        f.RejectUnknown();
        return level;
    }

    private static PieceData ReadPiece(JsonFields p)
    {
        string typeName = p.String("type");
        PieceType type = PieceTable.Find(typeName)
            ?? throw p.Error("type", $"unknown piece '{typeName}' (known: {string.Join(", ", PieceTable.TypeNames.Order())})");
        string label = $"{p.Piece} ({typeName})";
        p = p.Named(label);
        Vector3 size = type.NeedsSize ? PositiveSize(p) : p.Vector("size", Vector3.One);
        string? group = type.Groupable ? p.Choice("group", PieceTable.TrapGroups) : null;
        foreach (PieceField field in type.Fields) CheckField(p, field);
        var piece = new PieceData(typeName, label, p.Vector("position"), p.Vector("rotation", Vector3.Zero), size, group, p.Has("color") ? p.Color("color", Color.White) : null, p);
        p.Allow("id");
        p.RejectUnknown();
        return piece;
    }

    private static void CheckField(JsonFields p, PieceField field)
    {
        if (!field.Required && !p.Has(field.Name))
        {
            p.Allow(field.Name);
            return;
        }
        switch (field.Kind)
        {
            case FieldKind.Number: p.Float(field.Name); break;
            case FieldKind.WholeNumber: p.Int(field.Name); break;
            case FieldKind.Flag: p.Bool(field.Name, false); break;
            case FieldKind.Text when field.Allowed is not null: p.String(field.Name); p.Choice(field.Name, field.Allowed); break;
            case FieldKind.Text: p.String(field.Name); break;
            case FieldKind.Point: p.Vector(field.Name); break;
            case FieldKind.Pair: p.Vector2(field.Name, default); break;
        }
    }

    private static LevelSpot ReadSpot(JsonFields s) => new(s.Vector("position"), s.Float("yaw", 0f));

    private static Vector3 PositiveSize(JsonFields f)
    {
        Vector3 size = f.Vector("size");
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f && MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= LevelBounds.SIZE))
            throw f.Error("size", $"every side must be above 0 and at most {LevelBounds.SIZE} m, found [{size.X}, {size.Y}, {size.Z}]");
        return size;
    }

    private static void CheckConsistency(LevelData level, JsonFields root)
    {
        // The cop wins when nobody is left to catch: with no civilians a cop level would be won on its first step.
        if (level.IsCop && level.AiSpots.Count == 0)
            throw new LevelFormatException(root.File, TOP, "aiSpots", "a cop level needs civilians to catch: give at least one AI spot");
        bool catchesFalls = level.Pieces.Any(p => p.Type == "fallCatcher");
        if (catchesFalls && !level.Buildings.Any(b => b.Respawn is not null))
        {
            PieceData catcher = level.Pieces.First(p => p.Type == "fallCatcher");
            throw new LevelFormatException(root.File, catcher.Label, "respawn",
                "the level catches falls but no building has a respawn point to put the fallen unit back on");
        }
    }
}
