using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexmoor.Engine.Randomness;

namespace Vexmoor;

/// <summary>
/// Composes a rioter level from a seed and a difficulty (0 gentle, 1 hard): a line of roofs along +Z joined by
/// gaps, drops and climbs the runner can take, with traps, cannons, cops and coins on them, and the finish at the
/// end. The same seed, sub-seed and difficulty give the same file byte for byte on every machine: one seeded
/// generator drawn in a fixed order, numbers rounded to centimetres and written without culture.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Goes up whenever the same inputs would give a different level.</summary>
    public const int VERSION = 2;

    private const float WIDE = 12f;
    private const float NARROW = 6f;
    private const float BASE_Y = -20f;
    private const float LOWEST_ROOF = 6f;
    private const float HIGHEST_ROOF = 20f;
    // Clear roof after a landing and before a take-off, so no trap sits where the runner jumps or lands. A jump
    // carries the runner up to 7.3 m past the edge (10 m down a drop), so a roof reached through the air keeps
    // the room to steer past that.
    private const float RUN_IN = 6f;
    private const float RUN_IN_AFTER_JUMP = 12f;
    private const float RUN_OUT = 7f;
    private const float TRAP_SPACING = 7f;
    private const float LAST_ROOF = 34f;
    private const float RESPAWN_BEFORE_END = 6f;

    /// <summary>What one level is made from; the difficulty is kept to hundredths.</summary>
    public sealed record Request(int Seed, float Difficulty, int SubSeed = 0)
    {
        public float Level => MathF.Round(Math.Clamp(Difficulty, 0f, 1f) * 100f) / 100f;
    }

    private enum Joint
    {
        Gap,
        Drop,
        Climb,
        StepDown,
    }

    private sealed record Roof(string Id, float Start, float End, float Top, float Width, bool Jumped = false)
    {
        public float Length => End - Start;
    }

    /// <summary>
    /// How hard each part of a level is at a difficulty. The low end leaves out pistons (under 0.3) and narrow
    /// roofs (under 0.15), slows what moves and shortens gaps, so a new player wins a gentle level nearly always;
    /// the high end is the first generator's.
    /// </summary>
    private sealed record Dials(float D)
    {
        public float TrapChance => 0.2f + 0.6f * D;
        // Side obstacle, centre obstacle, piston, kill field, roll, cannon, balancing beam.
        public int TrapKinds => D < 0.3f ? 2 : D < 0.6f ? 5 : 7;
        public float PistonTiming => 3.4f - 1.4f * D;
        public float Gap => 1.1f + 2.1f * D;
        public float DropGap => 2.3f + 2f * D;
        public float CopChance => 0.1f + 0.6f * D;
        public float MostCops => 0.3f + 3.5f * D;
        public float NarrowChance => D < 0.15f ? 0f : 0.05f + 0.35f * D;
        public float WaterChance => 0.1f + 0.6f * D;
    }

    /// <summary>The level file's text.</summary>
    public static string Generate(Request request)
    {
        var rng = new EngineRandom(MixSeed(request.Seed, request.SubSeed));
        var d = new Dials(request.Level);
        List<Roof> roofs = LayRoofs(rng, d, out List<(Joint Kind, Roof From, Roof To)> joints);
        Roof first = roofs[0], last = roofs[^1];
        var pieces = new JsonArray
        {
            Piece("arrow", 0f, first.Top, 2f, ("size", Vec(1.5f, 1f, 1.5f))),
            Piece("arrow", 0f, first.Top, 5f, ("size", Vec(1.5f, 1f, 1.5f))),
        };
        foreach ((Joint kind, Roof from, Roof to) in joints) pieces.AddRange(JointPieces(rng, d, kind, from, to));
        JsonArray waypoints = DressRoofs(rng, d, roofs, pieces);
        float length = last.End - first.Start;
        pieces.Add(Piece("fallCatcher", 0f, -9f, first.Start + length / 2f, ("size", Vec(80f, 4f, length + 20f))));

        float finishZ = last.End - 10f;
        // Fixed here, not read from the decor sets: a new backdrop must not change the levels of this version.
        string[] decors = ["City", "Harbor", "Park", "Sunset"];
        var level = new JsonObject
        {
            ["$comment"] = string.Create(CultureInfo.InvariantCulture, $"generated: seed {request.Seed}, sub-seed {request.SubSeed}, difficulty {d.D:0.00}, generator {VERSION}"),
            ["name"] = string.Create(CultureInfo.InvariantCulture, $"Rooftops {request.Seed}"),
            ["side"] = "rioter",
            ["decorsName"] = decors[rng.Range(0, decors.Length)],
            ["palette"] = LevelFile.Palettes[rng.Range(0, LevelFile.Palettes.Count)],
            ["direction"] = Vec(0f, 0f, 1f),
            ["positionOffset"] = 25,
            ["centeredCameraOffset"] = Vec(0f, 9f, -9f),
            ["copCameraOffset"] = Vec(0f, 13f, -12f),
            ["excludedBonus"] = new JsonArray("DeltaPlane"),
            ["playerStart"] = new JsonObject { ["position"] = Vec(0f, first.Top, 0f), ["yaw"] = 0 },
            ["copStarts"] = new JsonArray(new JsonObject { ["position"] = Vec(0f, first.Top, 2f), ["yaw"] = 0 }),
            ["waypoints"] = waypoints,
            ["aiSpots"] = new JsonArray(Vec(-3f, first.Top, 3f), Vec(3f, first.Top, 3f), Vec(-1.5f, first.Top, 6f)),
            ["buildings"] = Buildings(roofs),
            ["pieces"] = pieces,
            ["finish"] = new JsonObject
            {
                ["position"] = Vec(0f, last.Top, finishZ),
                ["size"] = Vec(last.Width, 4f, 1f),
                ["endSpot"] = Vec(0f, last.Top, finishZ + 4f),
                ["nbWalls"] = 6,
                ["floorNb"] = 3,
                ["plaza"] = Vec(0f, last.Top - 0.25f, last.End + 2.5f),
                ["car"] = Vec(-4f, last.Top, finishZ + 5f),
            },
        };
        return level.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    // Traps, coins and cops on every roof, and the route's waypoints along them.
    private static JsonArray DressRoofs(EngineRandom rng, Dials d, List<Roof> roofs, JsonArray pieces)
    {
        var waypoints = new JsonArray();
        Roof last = roofs[^1];
        int cops = 0;
        bool lastHadCop = false;
        for (int i = 0; i < roofs.Count; i++)
        {
            Roof r = roofs[i];
            float from = i == 0 ? 8f : r.Start + (r.Jumped ? RUN_IN_AFTER_JUMP : RUN_IN);
            float to = r == last ? r.End - 14f : r.End - RUN_OUT;
            float lastSide = 0f;
            for (float z = from; z <= to; z += TRAP_SPACING + rng.Range(0, 3))
            {
                if (rng.Chance(d.TrapChance)) pieces.Add(Trap(rng, d, r, z, ref lastSide));
                else if (rng.Chance(0.25f)) pieces.AddRange(Coins(r, z));
            }
            // Cops never on a narrow roof (no way round them) nor on two roofs in a row.
            bool copHere = rng.Chance(d.CopChance);
            if (copHere && i > 0 && r.Width > NARROW && !lastHadCop && cops < d.MostCops)
            {
                string group = cops++ switch { 0 => PieceTable.GROUP_POLICE_BASE, 1 => PieceTable.GROUP_POLICE_MORE, _ => PieceTable.GROUP_POLICE_SUP };
                float x = rng.Range(-2, 3);
                pieces.Add(Piece("cop", x, r.Top, r.Start + r.Length * 0.5f, ("rotation", Vec(0f, 180f, 0f)), ("police", group), ("canChase", true)));
                lastHadCop = true;
            }
            else lastHadCop = false;
            for (float z = i == 0 ? -3f : r.Start + 2f; z < r.End - 1f; z += 8f) waypoints.Add(Vec(0f, r.Top, z));
        }
        return waypoints;
    }

    private static JsonArray Buildings(List<Roof> roofs)
    {
        Roof last = roofs[^1];
        var buildings = new JsonArray();
        foreach (Roof r in roofs)
        {
            buildings.Add(new JsonObject
            {
                ["id"] = r.Id,
                ["position"] = Vec(0f, BASE_Y, (r.Start + r.End) / 2f),
                ["size"] = Vec(r.Width, r.Top - BASE_Y, r.Length),
                // Late on the roof: a runner falls back to the nearest point, and one two thirds along a long roof
                // can be farther than the next roof's.
                ["respawn"] = Vec(0f, r.Top, MathF.Max(r.Start + r.Length * 2f / 3f, r.End - RESPAWN_BEFORE_END)),
            });
        }
        // The finish generators lay their pieces along +X from the plaza, to the right of the end.
        buildings.Add(new JsonObject { ["id"] = "plaza", ["position"] = Vec(30f, BASE_Y, last.End + 2.5f), ["size"] = Vec(90f, last.Top - 0.5f - BASE_Y, 9f), ["color"] = "#F5D29A" });
        buildings.Add(new JsonObject { ["id"] = "plaza-areas", ["position"] = Vec(92f, BASE_Y, last.End + 2.5f), ["size"] = Vec(32f, last.Top - 2.45f - BASE_Y, 9.4f), ["color"] = "#F2B880" });
        return buildings;
    }

    /// <summary>The file name a generated level is written under.</summary>
    public static string FileName(Request request) =>
        string.Create(CultureInfo.InvariantCulture, $"rooftops-{request.Seed}-{request.Level * 100f:000}-{request.SubSeed}.json");

    private static ulong MixSeed(int seed, int subSeed) =>
        unchecked(((ulong)(uint)seed << 32) ^ (uint)subSeed ^ 0x9E3779B97F4A7C15UL);

    private static List<Roof> LayRoofs(EngineRandom rng, Dials d, out List<(Joint, Roof, Roof)> joints)
    {
        joints = [];
        float runLength = 150f + rng.Range(0, 9) * 10f;
        float top = 10f + rng.Range(0, 5);
        var roofs = new List<Roof> { new("start", -6f, 30f + rng.Range(0, 4) * 2f, top, WIDE) };
        while (roofs[^1].End < runLength)
        {
            Roof from = roofs[^1];
            Joint kind = PickJoint(rng, from.Top);
            (float gap, float rise) = kind switch
            {
                Joint.Gap => (Step(d.Gap + rng.Range(0f, 0.3f)), 0f),
                Joint.Drop => (Step(d.DropGap + rng.Range(0f, 0.2f)), -(2f + rng.Range(0, 5) * 0.5f)),
                Joint.Climb => (0f, 2f + rng.Range(0, 4) * 0.5f),
                _ => (0f, -(1.5f + rng.Range(0, 4) * 0.5f)),
            };
            bool lastOne = from.End + gap + LAST_ROOF >= runLength;
            float length = lastOne ? LAST_ROOF + rng.Range(0, 3) * 2f : 18f + rng.Range(0, 10) * 2f;
            float width = !lastOne && rng.Chance(d.NarrowChance) ? NARROW : WIDE;
            var to = new Roof(lastOne ? "last" : "roof" + roofs.Count, from.End + gap, from.End + gap + length, from.Top + rise, width, gap > 0f);
            roofs.Add(to);
            joints.Add((kind, from, to));
        }
        return roofs;
    }

    // Heights stay within the band the camera and the fall catcher are set for.
    private static Joint PickJoint(EngineRandom rng, float top)
    {
        Joint kind = (Joint)rng.Range(0, 4);
        if (kind is Joint.Drop or Joint.StepDown && top - 4f < LOWEST_ROOF) return Joint.Climb;
        if (kind == Joint.Climb && top + 3.5f > HIGHEST_ROOF) return Joint.Drop;
        return kind;
    }

    private static IEnumerable<JsonObject> JointPieces(EngineRandom rng, Dials d, Joint kind, Roof from, Roof to)
    {
        if (kind == Joint.Climb)
        {
            // The wall stands on the lower roof against the higher one's face.
            yield return Piece("wall", 0f, from.Top, to.Start - 0.3f, ("size", Vec(MathF.Min(from.Width, to.Width), to.Top - from.Top, 0.6f)));
        }
        if (kind is not (Joint.Gap or Joint.Drop)) yield break;
        float gap = to.Start - from.End;
        if (kind == Joint.Drop && rng.Chance(d.WaterChance))
            yield return Piece("water", 0f, to.Top - 3f, from.End + gap / 2f, ("size", Vec(MathF.Min(from.Width, to.Width), 1f, gap)));
        // Caught in the gap, a fallen runner goes back to the roof before it; after a long fall it would drift on
        // and be put back on the roof past the gap, nearer by then.
        yield return Piece("fallCatcher", 0f, to.Top - 4f, from.End + gap / 2f, ("size", Vec(WIDE + 4f, 1f, gap)));
    }

    // lastSide: the side of the roof's trap before this one (0 for none).
    private static JsonObject Trap(EngineRandom rng, Dials d, Roof r, float z, ref float lastSide)
    {
        float side = rng.Chance(0.5f) ? -1f : 1f;
        // Later traps join the groups the no-trap bonus switches off.
        (string, JsonNode?) group = ("group", rng.Chance(0.5f) ? PieceTable.GROUP_OBSTACLES : PieceTable.GROUP_OBSTACLES_SUP);
        // A narrow roof leaves no room to dodge a moving trap.
        if (r.Width <= NARROW) return Piece("obstacle", 1.5f * side, r.Top, z, ("size", Vec(1.5f, 1.2f, 1f)), group);
        int pick = rng.Range(0, d.TrapKinds);
        // A piston pushing in the lane the runner took round the trap before cannot be dodged in time.
        if (pick == 2 && lastSide != 0f) side = lastSide;
        lastSide = side;
        return pick switch
        {
            0 => Piece("obstacle", 3f * side, r.Top, z, ("size", Vec(2f + rng.Range(0, 3) * 0.5f, 1.2f, 1f)), group),
            1 => Piece("obstacle", 0f, r.Top, z, ("size", Vec(3f, 1.2f, 1f)), group),
            2 => Piece("piston", 1.5f * side, r.Top, z, ("timing", Round(d.PistonTiming + rng.Range(0, 5) * 0.1f)), ("speed", Round(0.4f)), group),
            3 => Piece("trueKill", 3f * side, r.Top, z, ("size", Vec(4f, 0.4f, 4f))),
            4 => Piece("roll", 3f * side, r.Top, z, ("timing", Round(1f - 0.3f * d.D)), ("speed", Round(2f)), group),
            5 => Piece("cannon", 5f * side, r.Top, z, ("rotation", Vec(0f, side < 0 ? 160f : 200f, 0f)), ("minDistanceToReact", Round(20f)), group),
            _ => Piece("balancing", 0f, r.Top, z, ("size", Vec(7f, 0.5f, 0.5f)), ("angle", Round(2000f + 1000f * d.D)), ("axis", Vec(0f, 1f, 0f)), group),
        };
    }

    private static IEnumerable<JsonObject> Coins(Roof r, float z)
    {
        for (int i = 0; i < 3; i++) yield return Piece("coin", 0f, r.Top, z + i * 2f);
    }

    private static JsonObject Piece(string type, float x, float y, float z, params (string Name, JsonNode? Value)[] fields)
    {
        var o = new JsonObject { ["type"] = type, ["position"] = Vec(x, y, z) };
        foreach ((string name, JsonNode? value) in fields) o[name] = value;
        return o;
    }

    private static float Step(float metres) => MathF.Round(metres * 10f) / 10f;

    private static JsonNode Round(float v) => JsonValue.Create(decimal.Round((decimal)v, 2));

    private static JsonArray Vec(float x, float y, float z) => new(Round(x), Round(y), Round(z));

    private static void AddRange(this JsonArray array, IEnumerable<JsonObject> items)
    {
        foreach (JsonObject o in items) array.Add(o);
    }
}
