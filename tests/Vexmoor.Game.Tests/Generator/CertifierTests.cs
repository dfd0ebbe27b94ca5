using System.Text.Json.Nodes;
using Vexmoor.App.Studio;

namespace Vexmoor.Tests.Generator;

[Collection("Game")]
public sealed class CertifierTests
{
    // Past even a dashing runner's 7.3 m at the same height, and wide enough that a runner falling into the gap
    // is nearer the roof behind it than the one ahead (a fall is put back on the nearest roof).
    private const float WIDER = 20f;

    [Fact]
    public void A_level_with_a_gap_wider_than_the_jump_is_never_certified()
    {
        // A level the expert wins, then the same level with everything after its first roof moved on.
        var request = new LevelGenerator.Request(3, 0.5f);
        string good = LevelGenerator.Generate(request);
        JsonObject widened = JsonNode.Parse(good)!.AsObject();
        JsonObject first = widened["buildings"]![0]!.AsObject();
        float firstEnd = (float)first["position"]![2]! + (float)first["size"]![2]! / 2f;
        PushOn(widened, firstEnd);
        JsonObject second = widened["buildings"]![1]!.AsObject();
        float gapEnd = (float)second["position"]![2]! - (float)second["size"]![2]! / 2f;
        // The gap's own catcher, moved on with the far roof, would hand a fall to that roof: one catcher spans
        // the whole gap instead, as the generator's do.
        JsonArray pieces = widened["pieces"]!.AsArray();
        foreach (JsonNode? p in pieces.Where(p => (string?)p!["type"] == "fallCatcher" && (float)p["position"]![2]! is var z && z > firstEnd && z < gapEnd).ToList())
            pieces.Remove(p);
        float top = (float)first["position"]![1]! + (float)first["size"]![1]!;
        pieces.Add(new JsonObject
        {
            ["type"] = "fallCatcher",
            ["position"] = new JsonArray(0f, top - 4f, (firstEnd + gapEnd) / 2f),
            ["size"] = new JsonArray(16f, 1f, gapEnd - firstEnd),
        });

        var certifier = new Certifier(new InProcessRuns(Environment.ProcessorCount));
        LevelCertificate control = Certify(certifier, "good.json", good);
        LevelCertificate wide = Certify(certifier, "wide.json", widened.ToJsonString());

        Assert.True(control.certified, string.Join("; ", control.reasons));
        Assert.False(wide.certified);
        Assert.True(wide.expert.wins < CertificationRules.EXPERT_WINS, $"won {wide.expert.wins} over a gap of {WIDER} m more");
    }

    [Fact]
    public void The_certificate_travels_in_the_level_file_and_the_file_still_loads()
    {
        string json = LevelGenerator.Generate(new LevelGenerator.Request(3, 0.2f));
        var certificate = new LevelCertificate { difficulty = 0.2, expert = new PilotScore { pilot = "expert", seeds = 10, wins = 9 } };
        string stored = Certifier.WithCertificate(json, certificate);
        LevelFile.Parse(stored, "stored.json");
        Assert.Equal(9, (int)JsonNode.Parse(stored)![Certifier.CERTIFICATE]!["expert"]!["wins"]!);
    }

    public static TheoryData<int, double[], bool, string> Judgements() => new()
    {
        { 8, [30, 40, 50, 31, 32, 33, 34, 35], true, "" },
        { 7, [30, 40, 50, 31, 32, 33, 34], false, "won 7 of 10" },
        { 9, [30, 40, 50, 31, 32, 33, 34, 35, 20], false, "outside 25-55" },
        { 9, [30, 40, 50, 31, 32, 33, 34, 35, 56], false, "outside 25-55" },
    };

    [Theory]
    [MemberData(nameof(Judgements))]
    public void The_rules_want_eight_wins_of_ten_each_in_25_to_55_seconds(int wins, double[] seconds, bool certified, string reason)
    {
        var c = new LevelCertificate { expert = new PilotScore { pilot = "expert", seeds = 10, wins = wins, losses = 10 - wins, winSeconds = [.. seconds] } };
        CertificationRules.Judge(c);
        Assert.Equal(certified, c.certified);
        if (!certified) Assert.Contains(c.reasons, r => r.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0.1, 0.95, true)]
    [InlineData(0.1, 0.4, false)]
    [InlineData(0.9, 0.3, true)]
    [InlineData(0.9, 0.9, false)]
    public void A_novice_win_rate_outside_the_difficulty_band_is_refused(double difficulty, double noviceRate, bool certified)
    {
        var c = new LevelCertificate
        {
            noviceBand = CertificationRules.NoviceBand(difficulty),
            expert = new PilotScore { pilot = "expert", seeds = 10, wins = 10, winSeconds = [.. Enumerable.Repeat(30.0, 10)] },
            novice = new PilotScore { pilot = "novice", seeds = 20, wins = (int)Math.Round(noviceRate * 20) },
        };
        CertificationRules.Judge(c);
        Assert.Equal(certified, c.certified);
    }

    // As a hand-made level, with no novice band: the expert's rules are the ones in question.
    private static LevelCertificate Certify(Certifier certifier, string name, string json) =>
        certifier.Certify(LevelFile.Parse(json, name), null);

    // Moves every point past the first roof on along +Z; sizes are lengths and stay.
    private static void PushOn(JsonNode node, float from)
    {
        switch (node)
        {
            case JsonArray { Count: 3 } a when a.All(v => v is JsonValue):
                if ((float)a[2]! > from) a[2] = (float)a[2]! + WIDER;
                break;
            case JsonArray a:
                foreach (JsonNode? child in a) if (child is not null) PushOn(child, from);
                break;
            case JsonObject o:
                foreach ((string key, JsonNode? child) in o.ToList())
                    if (key != "size" && child is not null) PushOn(child, from);
                break;
        }
    }
}
