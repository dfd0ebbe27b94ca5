/*
 * Checks how level JSON is parsed and, above all, how a bad file is reported: by file, piece,
 * field and the words of the problem. One complete fixture, Valid, is the base for nearly every
 * case. Apply makes a broken copy of it from a short edit string, while the bound tests grow one
 * of its lists by cloning an entry. Each result goes to LevelFile.Parse as text, so the tests
 * cover the same route as a file's contents. Changing the fixture's order or counts therefore
 * affects the paths and expected names in BrokenFiles.
 */
using System.Text.Json.Nodes;

namespace Vexmoor.Tests.Level;

public sealed class LevelFileTests
{
    /// <summary>
    /// BrokenFiles addresses this text by index: pieces 0 to 3 are wall, piston, fallCatcher and
    /// cop. Only the first building has a respawn, so deleting that one leaves the fallCatcher with
    /// none to use. Several optional fields are left out on purpose, as the valid-file test reads
    /// their defaults.
    /// </summary>
    private const string Valid = """
    {
      "name": "Fixture",
      "side": "rioter",
      "direction": [1, 0, 0],
      "playerStart": { "position": [0, 10, 0], "yaw": 90 },
      "copStarts": [ { "position": [2, 10, 0], "yaw": 90 } ],
      "waypoints": [ [10, 10, 0], [20, 10, 0] ],
      "aiSpots": [ [5, 10, 0] ],
      "buildings": [
        { "id": "start", "position": [0, 0, 0], "size": [30, 10, 12], "respawn": [5, 10, 0] },
        { "position": [35, 0, 0], "size": [30, 10, 12], "color": "#9AD0EC" }
      ],
      "pieces": [
        { "type": "wall", "position": [20, 10, 0], "size": [1, 3, 12] },
        { "type": "piston", "group": "obstacles", "position": [40, 10, 3], "timing": 2, "speed": 0.5 },
        { "type": "fallCatcher", "position": [25, -5, 0], "size": [200, 1, 200] },
        { "type": "cop", "police": "policeSup", "position": [30, 10, 0], "canChase": true }
      ],
      "finish": { "position": [60, 10, 0], "size": [1, 4, 12], "endSpot": [70, 10, 0] }
    }
    """;

    [Fact]
    public void AValidFileLoadsEveryPart()
    {
        LevelData level = LevelFile.Parse(Valid, "fixture.json");
        Assert.Equal("Fixture", level.Name);
        Assert.Equal(2, level.Buildings.Count);
        Assert.NotNull(level.Buildings[0].Respawn);
        Assert.Equal(["wall", "piston", "fallCatcher", "cop"], level.Pieces.Select(p => p.Type));
        Assert.Equal("obstacles", level.Pieces[1].Group);
        Assert.Equal(2f, level.Pieces[1].Fields.Float("timing"));
        // The fixture does not set the number of walls, the position offset, the palette, the
        // plaza or the car, so the values expected from here on are the parser's defaults. The
        // plaza falls back to the end spot.
        Assert.Equal(6, level.Finish.NbWalls);
        Assert.Equal(25f, level.PositionOffset);
        Assert.False(level.IsCop);
        Assert.Equal("warm", level.Palette);
        Assert.Null(level.Buildings[0].Color);
        Assert.Equal(level.Finish.EndSpot, level.Finish.Plaza);
        Assert.Null(level.Finish.Car);
    }

    /// <summary>
    /// The columns are the edit, the start of the reported piece, the exact field and a part of the
    /// message. Values after the equals sign are JSON, so strings carry their own quotes. Setting a
    /// property that does not exist adds it, which is how the unknown-field cases such as colour
    /// are made.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // edits (JSON pointer style path = value, or "-path" to delete; several joined by " ; "), piece, field, words of the problem
        { "/pieces/0/type=\"trampoline\"", "piece[0]", "type", "unknown piece 'trampoline'" },
        { "-/pieces/1/timing", "piece[1]", "timing", "required but missing" },
        { "/waypoints=[]", "level", "waypoints", "waypoint list is empty" },
        { "-/finish/endSpot", "finish", "endSpot", "end spot" },
        { "-/buildings/0/respawn", "piece[2] (fallCatcher)", "respawn", "no building has a respawn point" },
        { "/buildings/1/size=[30, 0, 12]", "building[1]", "size", "above 0" },
        { "/buildings/1/colour=\"#FFFFFF\"", "building[1]", "colour", "unknown field" },
        { "/pieces/1/group=\"sometimes\"", "piece[1]", "group", "not one of" },
        { "/pieces/3/police=\"army\"", "piece[3]", "police", "not one of" },
        { "/excludedBonus=[\"Jetpack\"]", "level", "excludedBonus[0]", "not a bonus" },
        { "/playerStart/position=[0, 10]", "playerStart", "position", "list of 3 numbers" },
        { "/buildings/1/color=\"blue\"", "building[1]", "color", "#RRGGBB" },
        { "-/name", "level", "name", "required but missing" },
        { "-/side", "level", "side", "required but missing" },
        { "/side=\"police\"", "level", "side", "not one of" },
        { "/side=\"cop\" ; -/aiSpots", "level", "aiSpots", "civilians to catch" },
        { "/pieces/0/group=\"obstacles\"", "piece[0]", "group", "unknown field" },
        { "/palette=\"neon\"", "level", "palette", "not one of" },
        { "/finish/plaza=[1, 2]", "finish", "plaza", "list of 3 numbers" },
        { "/finish/nbWalls=-1", "finish", "nbWalls", "must be 0 to 50" },
        { "/finish/nbWalls=1000000000", "finish", "nbWalls", "must be 0 to 50" },
        { "/finish/floorNb=1000000000", "finish", "floorNb", "must be 0 to 50" },
        // Finite as a double, infinite once made the float the game uses.
        { "/buildings/1/size=[30, 1e39, 12]", "building[1]", "size", "found 1e39" },
        { "/playerStart/position=[0, 1e39, 0]", "playerStart", "position", "found 1e39" },
        { "/positionOffset=1e39", "level", "positionOffset", "from -100000 to 100000" },
        { "/buildings/1/size=[30, 3000, 12]", "building[1]", "size", "at most 2000 m" },
        { "/finish/position=[0, \"ten\", 0]", "finish", "position", "list of 3 numbers" },
        { "/copStarts=[]", "level", "copStarts", "at least one" },
        { "/buildings=[]", "level", "buildings", "at least one building" },
        { "/pieces/0/size=[1, 3]", "piece[0] (wall)", "size", "list of 3 numbers" },
        { "-/pieces/0/size", "piece[0] (wall)", "size", "required but missing" },
        { "/pieces/2/type=3", "piece[2]", "type", "expected a string" },
        { "/waypoints/1=[20, null, 0]", "level", "waypoints[1]", "list of 3 numbers" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileNamesTheFilePieceAndField(string edit, string piece, string field, string problem)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Apply(Valid, edit), "broken.json"));
        Assert.Equal("broken.json", e.File);
        // Only the start is compared, since the piece can be followed by its type: a problem found
        // in the first piece may be reported as "piece[0] (wall)".
        Assert.StartsWith(piece, e.Piece);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    [Theory]
    [InlineData("/waypoints", LevelBounds.WAYPOINTS)]
    [InlineData("/buildings", LevelBounds.BUILDINGS)]
    [InlineData("/pieces", LevelBounds.PIECES)]
    [InlineData("/copStarts", LevelBounds.COP_STARTS)]
    public void AListOverItsBoundIsRefused(string list, int bound)
    {
        JsonNode root = JsonNode.Parse(Valid)!;
        JsonArray items = root[list.Trim('/')]!.AsArray();
        // A JsonNode can have only one parent, so each added entry must be a deep clone. The loop
        // stops at bound + 1 entries, the smallest count that has to be refused.
        JsonNode first = items[0]!;
        while (items.Count <= bound) items.Add(first.DeepClone());

        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(root.ToJsonString(), "crowded.json"));
        Assert.Equal(list.Trim('/'), e.Field);
        Assert.Contains($"at most {bound}", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MoreCopsThanTheBoundAreRefused()
    {
        JsonNode root = JsonNode.Parse(Valid)!;
        JsonArray pieces = root["pieces"]!.AsArray();
        // Only cops are counted and cloned, so the loop ends with one cop more than allowed, next
        // to the three other pieces. The error names the pieces field because cops have no list of
        // their own.
        JsonNode cop = pieces.First(p => (string?)p!["type"] == "cop")!;
        while (pieces.Count(p => (string?)p!["type"] == "cop") <= LevelBounds.COPS) pieces.Add(cop.DeepClone());

        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(root.ToJsonString(), "police-state.json"));
        Assert.Equal("pieces", e.Field);
    }

    [Fact]
    public void MalformedJsonGivesTheLine()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse("{\n  \"name\": \"x\",\n  oops\n}", "syntax.json"));
        Assert.StartsWith("syntax.json: ", e.Message, StringComparison.Ordinal);
        // The stray word sits on the third line after two spaces. The parser counts both line and
        // position from 0 and would say 2 and 2, so the message has to add 1 to each.
        Assert.Contains("not valid JSON at line 3, column 3: ", e.Message, StringComparison.Ordinal);
        // The position once, in the player's words, not again in the parser's.
        Assert.DoesNotContain("LineNumber", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Parses the text afresh for each call, so one case cannot affect another. Edits run from left
    /// to right, and the separator includes its spaces: setting the side to cop and then deleting
    /// aiSpots takes two edits.
    /// </summary>
    private static string Apply(string json, string edits)
    {
        JsonNode root = JsonNode.Parse(json)!;
        foreach (string edit in edits.Split(" ; ")) Edit(root, edit);
        return root.ToJsonString();
    }

    /// <summary>
    /// Changes the tree in place. A leading minus deletes; otherwise the text after the first
    /// equals sign becomes the new value.
    /// </summary>
    private static void Edit(JsonNode root, string edit)
    {
        bool delete = edit.StartsWith('-');
        // The limit of 2 keeps any later equals sign inside the value. A delete has no value, so
        // only parts[0] exists then.
        string[] parts = (delete ? edit[1..] : edit).Split('=', 2);
        string[] path = parts[0].Trim('/').Split('/');
        JsonNode parent = root;
        // Walks to the parent of the last step, taking numeric steps as array indexes and others
        // as property names. For /buildings/1/size it stops at the second building; for /name the
        // loop does not run and the parent is the root.
        foreach (string step in path[..^1]) parent = int.TryParse(step, out int i) ? parent[i]! : parent[step]!;
        string last = path[^1];
        // Deleting works on object properties only; AsObject throws if the parent is an array.
        if (delete) parent.AsObject().Remove(last);
        else if (int.TryParse(last, out int index)) parent[index] = JsonNode.Parse(parts[1]);
        else parent[last] = JsonNode.Parse(parts[1]);
    }
}
