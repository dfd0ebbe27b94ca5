using System.Globalization;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Storage;

namespace Vexmoor.GameUtils;

/// <summary>
/// The player's A/B sample: drawn once, stored with the configuration version it was drawn under, and kept for
/// ever. A later version change leaves existing players outside the new samples unless a query asks for all versions.
/// </summary>
public sealed class ABTestingManager : BaseManager
{
    public const string PLAYER_SAMPLE = "VX_PLAYER_SAMPLE";
    public const string OTHER = "other";

#if DEBUG
    internal const bool IS_DEVELOPMENT = true;
#else
    internal const bool IS_DEVELOPMENT = false;
#endif

    /// <summary>Whether the current game honours the configuration's forced sample (<see cref="GameServices.DevelopmentBuild"/>).</summary>
    public static bool DevelopmentBuild => GameServices.Current?.DevelopmentBuild ?? IS_DEVELOPMENT;

    private PreferenceStore Store => InScene ? Runtime.Preferences : PreferenceStore.Current;

    private static VxConfig Config => VxManager.instance?.Config ?? new VxConfig();

    protected override void OnStart() => Log.Info("[AB Testing] : " + GetPlayerSample(false));

    public string ConvertSample(string? sample, bool allVersion)
    {
        string trimmed = (sample ?? "").Trim();
        return allVersion ? trimmed : Config.ABVersion.ToString(CultureInfo.InvariantCulture) + "-" + trimmed;
    }

    /// <summary>"other" then every configured sample, each with the version in front; empty when none is configured.</summary>
    public List<string> GetABSamples()
    {
        List<string> configured = Config.ABSamples;
        var list = new List<string>(configured.Count + 1);
        if (configured.Count == 0) return list;
        list.Add(ConvertSample(OTHER, false));
        foreach (string s in configured) list.Add(ConvertSample(s, false));
        return list;
    }

    /// <summary>The share of each sample: equal shares over the list, or the fixed percentage.</summary>
    public float GetABPercent()
    {
        VxConfig config = Config;
        if (!config.ABPercentMax) return config.ABPercent;
        int count = GetABSamples().Count;
        // No samples, no share (rather than an infinite one).
        return count == 0 ? 0f : 1f / count;
    }

    /// <summary>Draws the player's sample unless one is already stored (an empty one included).</summary>
    public void GenerateSample()
    {
        if (Store.HasKey(PLAYER_SAMPLE)) return;
        SetSample(ChooseSample(EngineRandom.Current.Range(0f, 1f)));
    }

    /// <summary>The sample a draw of <paramref name="r"/> in [0, 1] falls into: slices of the share's width in list order; past them, none.</summary>
    public string ChooseSample(float r)
    {
        List<string> samples = GetABSamples();
        float p = GetABPercent();
        for (int k = 0; k < samples.Count; k++)
            if (r < p * (k + 1)) return samples[k];
        return "";
    }

    /// <summary>Stores the sample; null removes it, while an empty string is stored like any other.</summary>
    public void SetSample(string? sample)
    {
        if (sample is null)
        {
            if (Store.HasKey(PLAYER_SAMPLE)) Store.DeleteKey(PLAYER_SAMPLE);
            return;
        }
        Store.SetString(PLAYER_SAMPLE, sample);
    }

    public string GetSample() => Store.GetString(PLAYER_SAMPLE, "");

    public bool IsSample() => Store.HasKey(PLAYER_SAMPLE);

    /// <summary>The player's sample, drawn on first use; with <paramref name="allVersion"/>, without its version.</summary>
    public string GetPlayerSample(bool allVersion)
    {
        GenerateSample();
        string s = GetSample();
        if (DevelopmentBuild && !string.IsNullOrEmpty(Config.ABForcedSample)) s = ConvertSample(Config.ABForcedSample, false);
        if (!allVersion) return s;
        int dash = s.IndexOf('-', StringComparison.Ordinal);
        return dash < 0 ? s : s[(dash + 1)..];
    }

    public bool IsPlayerSample(string name, bool allVersion) =>
        string.Equals(GetPlayerSample(allVersion), ConvertSample(name, allVersion), StringComparison.Ordinal);

    /// <summary>Whether the player's sample belongs to the current version and contains <paramref name="part"/>.</summary>
    public bool IsPlayerSampleContaine(string part)
    {
        string s = GetPlayerSample(false);
        string prefix = Config.ABVersion.ToString(CultureInfo.InvariantCulture) + "-";
        return s.StartsWith(prefix, StringComparison.Ordinal) && s.Contains(part, StringComparison.Ordinal);
    }
}
