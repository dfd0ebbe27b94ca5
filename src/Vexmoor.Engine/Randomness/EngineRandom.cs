namespace Vexmoor.Engine.Randomness;

/// <summary>
/// The engine's uniform random generator (xoshiro128** seeded through splitmix64).
/// The same seed gives the same sequence on every machine and runtime, which replays rely on.
/// Not thread-safe: one instance per thread of use.
/// </summary>
public sealed class EngineRandom
{
    private static EngineRandom _default = new(DefaultSeed);

    /// <summary>Seed of the process-wide default instance until someone reseeds it.</summary>
    public const ulong DefaultSeed = 0x5EED_0F_7E8_0A2UL;

    private uint _s0, _s1, _s2, _s3;

    public EngineRandom(ulong seed) => SetSeed(seed);

    public EngineRandom(int seed) : this(unchecked((ulong)(long)seed)) { }

    /// <summary>The process-wide default instance.</summary>
    public static EngineRandom Default
    {
        get => _default;
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The generator game code should draw from: the current runtime's (<see cref="Runtime.Random"/>), else <see cref="Default"/>.</summary>
    public static EngineRandom Current => Runtime.Current?.Random ?? _default;

    /// <summary>The seed last given to this instance.</summary>
    public ulong Seed { get; private set; }

    public void SetSeed(ulong seed)
    {
        Seed = seed;
        ulong x = seed;
        ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // The all-zero state would stay zero forever; splitmix practically never yields it, but be sure.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public void SetSeed(int seed) => SetSeed(unchecked((ulong)(long)seed));

    /// <summary>Captures the generator's position so a sequence can be replayed from here.</summary>
    public (uint, uint, uint, uint) State
    {
        get => (_s0, _s1, _s2, _s3);
        set
        {
            if ((value.Item1 | value.Item2 | value.Item3 | value.Item4) == 0)
                throw new ArgumentException("The all-zero state is not a valid generator state.", nameof(value));
            (_s0, _s1, _s2, _s3) = value;
        }
    }

    /// <summary>Next raw 32 bits.</summary>
    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A uniform float in [min, max], both ends included (also when max &lt; min).</summary>
    public float Range(float min, float max) => RangeFromBits(min, max, NextUInt() >> 8);

    // 24 random bits map onto [min, max]: 0 gives min, all ones gives max exactly.
    internal static float RangeFromBits(float min, float max, uint bits24)
    {
        if (bits24 >= 16777215u) return max;
        float r = min + (max - min) * (bits24 * (1f / 16777215f));
        // Rounding must never push the result past either end.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return r < lo ? lo : r > hi ? hi : r;
    }

    /// <summary>A uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        uint span = (uint)((long)maxExclusive - min);
        return (int)(min + (long)NextBelow(span));
    }

    /// <summary>True with the given probability.</summary>
    public bool Chance(float probability) => Value < probability;

    /// <summary>Shuffles the list in place, every order equally likely.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = (int)NextBelow((uint)(i + 1));
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // Lemire's multiply-and-reject: unbiased for every span.
    private uint NextBelow(uint span)
    {
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
