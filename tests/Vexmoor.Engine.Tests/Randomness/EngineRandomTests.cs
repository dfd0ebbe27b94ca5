using Vexmoor.Engine.Randomness;

namespace Vexmoor.Engine.Tests.Randomness;

public class EngineRandomTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 5f)]
    [InlineData(1.2f, 1.75f)]
    [InlineData(3f, -3f)]
    [InlineData(1e-7f, 2e-7f)]
    [InlineData(-1e30f, 1e30f)]
    [InlineData(7f, 7f)]
    public void FloatRangeStaysWithinBothEnds(float min, float max)
    {
        var r = new EngineRandom(12345);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float seenLo = float.MaxValue, seenHi = float.MinValue;
        for (int i = 0; i < 200_000; i++)
        {
            float v = r.Range(min, max);
            Assert.InRange(v, lo, hi);
            seenLo = MathF.Min(seenLo, v);
            seenHi = MathF.Max(seenHi, v);
        }
        // Draws spread over the whole range, not a corner of it.
        Assert.True(seenLo <= lo + (hi - lo) * 0.001f && seenHi >= hi - (hi - lo) * 0.001f, $"{seenLo}..{seenHi}");
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1.2f, 1.75f)]
    [InlineData(-0.3f, 0.1f)]
    [InlineData(10f, -10f)]
    public void FloatRangeIncludesBothEndsExactly(float min, float max)
    {
        Assert.Equal(min, EngineRandom.RangeFromBits(min, max, 0));
        Assert.Equal(max, EngineRandom.RangeFromBits(min, max, 0xFF_FFFF));
    }

    [Fact]
    public void ValueCoversZeroToOne()
    {
        var r = new EngineRandom(9);
        var buckets = new int[10];
        for (int i = 0; i < 100_000; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            buckets[Math.Min(9, (int)(v * 10))]++;
        }
        Assert.All(buckets, b => Assert.InRange(b, 9_000, 11_000));
    }

    [Theory]
    [InlineData(-3, 4)]
    [InlineData(0, 7)]
    [InlineData(0, 2)]
    [InlineData(10, 11)]
    public void IntRangeIsHalfOpenAndUniform(int min, int maxExclusive)
    {
        var r = new EngineRandom(777);
        int n = maxExclusive - min;
        var counts = new int[n];
        const int draws = 70_000;
        for (int i = 0; i < draws; i++)
        {
            int v = r.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            counts[v - min]++;
        }
        double expected = (double)draws / n;
        Assert.All(counts, c => Assert.InRange(c, expected * 0.93, expected * 1.07));
    }

    [Fact]
    public void IntRangeHandlesExtremesAndEmptyRanges()
    {
        var r = new EngineRandom(1);
        bool sawNegative = false, sawPositive = false;
        for (int i = 0; i < 1000; i++)
        {
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            sawNegative |= v < 0;
            sawPositive |= v > 0;
        }
        Assert.True(sawNegative && sawPositive);
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
    }

    [Fact]
    public void SameSeedReplaysTheSameSequence()
    {
        var a = new EngineRandom(2024);
        var b = new EngineRandom(2024);
        var first = Enumerable.Range(0, 500).Select(_ => (a.Range(0, 1000), a.Range(-1f, 1f), a.Value)).ToList();
        Assert.Equal(first, Enumerable.Range(0, 500).Select(_ => (b.Range(0, 1000), b.Range(-1f, 1f), b.Value)).ToList());

        a.SetSeed(2024);
        Assert.Equal(first, Enumerable.Range(0, 500).Select(_ => (a.Range(0, 1000), a.Range(-1f, 1f), a.Value)).ToList());

        var c = new EngineRandom(2025);
        Assert.NotEqual(first, Enumerable.Range(0, 500).Select(_ => (c.Range(0, 1000), c.Range(-1f, 1f), c.Value)).ToList());
    }

    [Fact]
    public void SequenceForASeedIsPinned()
    {
        // Recorded replays and seeded levels depend on these exact numbers on every machine.
        var r = new EngineRandom(42);
        Assert.Equal(PinnedSeed42, Enumerable.Range(0, 4).Select(_ => r.NextUInt()).ToArray());
    }

    private static readonly uint[] PinnedSeed42 = [1776835114, 4165204688, 17111135, 2317295270];

    [Fact]
    public void StateRestoresThePosition()
    {
        var r = new EngineRandom(5);
        r.NextUInt();
        var saved = r.State;
        var next = Enumerable.Range(0, 20).Select(_ => r.NextUInt()).ToArray();
        r.State = saved;
        Assert.Equal(next, Enumerable.Range(0, 20).Select(_ => r.NextUInt()).ToArray());
    }

    [Fact]
    public void ShuffleProducesEveryOrder()
    {
        var r = new EngineRandom(3);
        var seen = new HashSet<string>();
        for (int i = 0; i < 600; i++)
        {
            var list = new List<int> { 1, 2, 3 };
            r.Shuffle(list);
            Assert.Equal([1, 2, 3], list.Order());
            seen.Add(string.Concat(list));
        }
        Assert.Equal(6, seen.Count);
    }
}
