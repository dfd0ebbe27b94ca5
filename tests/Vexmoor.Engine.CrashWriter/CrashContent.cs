using Vexmoor.Engine.Storage;

namespace Vexmoor.Engine.CrashWriter;

/// <summary>
/// The store's contents at each step of the writer. Every step is fully determined by its number,
/// so whoever reads the file afterwards can tell exactly which version it holds.
/// </summary>
public static class CrashContent
{
    public const string StepKey = "step";

    public static void Apply(PreferenceStore store, int step)
    {
        store.DeleteAll();
        store.SetInt(StepKey, step);
        store.SetFloat("ratio", step * 0.37f);
        store.SetString("payload", Payload(step));
        for (int k = 0; k < step % 40; k++) store.SetInt("k" + k, k * step);
    }

    /// <summary>Null when the store holds exactly version <paramref name="step"/>, else what differs.</summary>
    public static string? Mismatch(PreferenceStore store, int step)
    {
        var keys = new List<string> { StepKey, "ratio", "payload" };
        for (int k = 0; k < step % 40; k++) keys.Add("k" + k);

        var actual = store.Keys;
        if (actual.Count != keys.Count || keys.Except(actual).Any())
            return $"keys [{string.Join(",", actual)}] for step {step}";
        if (store.GetFloat("ratio", float.NaN) != step * 0.37f) return "ratio";
        if (store.GetString("payload", "?") != Payload(step)) return "payload";
        for (int k = 0; k < step % 40; k++)
            if (store.GetInt("k" + k, -1) != k * step) return "k" + k;
        return null;
    }

    // Grows with the step (up to about 60 KB) so writes take long enough to be cut short.
    private static string Payload(int step) => new((char)('a' + step % 26), step % 600 * 101);
}
