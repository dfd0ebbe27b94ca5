/*
 * Prints a heading and one fixed-width line per certificate, with the reasons for a refusal at the
 * end; heading and rows repeat the same column widths, so change them together.
 */
using System.Globalization;

namespace Vexmoor.App.Studio;

/// <summary>The short console table of certificates a level designer reads.</summary>
public static class CertificateTable
{
    public static void Write(TextWriter output, IEnumerable<(string Name, LevelCertificate Certificate)> rows)
    {
        output.WriteLine($"{"level",-34} {"expert",6} {"wins (s)",-12} {"novice",6} {"deaths",-28} verdict");
        foreach ((string name, LevelCertificate c) in rows)
        {
            // Min and Max throw on an empty list, so an expert without wins gets a dash.
            string times = c.expert.winSeconds.Count == 0 ? "-" : Text($"{c.expert.winSeconds.Min():0}-{c.expert.winSeconds.Max():0}");
            string novice = c.novice is { } n ? Text($"{n.winRate * 100:0}%") : "n/a";
            string deaths = LevelFactory.Deaths(c.expert);
            output.WriteLine(Text($"{Short(name),-34} {c.expert.wins,3}/{c.expert.seeds,-2} {times,-12} {novice,6} {deaths,-28} {(c.certified ? "certified" : "refused: " + string.Join("; ", c.reasons))}"));
        }
    }

    /// <summary>
    /// A 40-character name becomes 33 characters plus "~", exactly the column's 34.
    /// </summary>
    private static string Short(string name) => name.Length <= 34 ? name : name[..33] + "~";

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
