/*
 * Checks the shipped translation tables against what depends on them: the English key set, the
 * font's code points, the flag sprites and the labels of the built scene. Each test loads the
 * tables through I18nResourcesManager, and English serves as the reference for the rest.
 */
using Vexmoor.Engine.Raylib.Text;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Publisher.I18n;

/// <summary>The tables shipped in assets/i18n.</summary>
public sealed class PackagedTablesTests
{
    /// <summary>
    /// A hand-kept list, compared with the sorted table names, so a new language must be added here
    /// too and in ordinal order.
    /// </summary>
    private static readonly string[] Languages = ["DE", "EN", "ES", "FR", "IT", "PT", "RU", "TR"];

    private static Dictionary<string, Dictionary<string, string>> Tables() => I18nResourcesManager.LoadTables();

    [Fact]
    public void Every_language_translates_every_key_english_has()
    {
        Dictionary<string, Dictionary<string, string>> tables = Tables();
        Assert.Equal(Languages, tables.Keys.Order(StringComparer.Ordinal));
        // Both sides are sorted, so file order does not matter, but an extra key in a language
        // fails just as a missing one does.
        string[] keys = [.. tables["EN"].Keys.Order(StringComparer.Ordinal)];
        Assert.Contains("PLAY", keys);
        Assert.Contains("NO THANKS", keys);
        Assert.Contains("SETTINGS", keys);
        foreach (string lang in Languages)
        {
            Assert.Equal(keys, tables[lang].Keys.Order(StringComparer.Ordinal));
            Assert.All(tables[lang], kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), lang + " " + kv.Key));
        }
    }

    [Fact]
    public void English_texts_are_their_own_keys_except_the_long_consent_texts()
    {
        foreach ((string key, string text) in Tables()["EN"])
            if (!key.StartsWith("GDPR_", StringComparison.Ordinal)) Assert.Equal(key, text);
    }

    [Fact]
    public void The_font_has_every_letter_of_every_table()
    {
        var glyphs = new HashSet<int>(FontCache.Codepoints);
        foreach ((string lang, Dictionary<string, string> table) in Tables())
            foreach (string text in table.Values)
                foreach (System.Text.Rune r in text.EnumerateRunes())
                    Assert.True(r.Value == ' ' || glyphs.Contains(r.Value), $"{lang}: U+{r.Value:X4} '{r}' in \"{text}\"");
    }

    [Fact]
    public void Every_language_has_its_own_flag_and_an_unknown_code_has_none()
    {
        var seen = new HashSet<string>();
        foreach (string lang in Languages)
        {
            Sprite flag = Assert.IsType<Sprite>(FlagSprites.Make(lang));
            Assert.Equal((FlagSprites.WIDTH, FlagSprites.HEIGHT), (flag.Width, flag.Height));
            // The pixels become a string because arrays in a set would compare by reference; Add
            // returns false when an earlier flag had the same ones.
            Assert.True(seen.Add(Convert.ToHexString(flag.Pixels!)), lang + " looks like another flag");
        }
        Assert.Null(FlagSprites.Make("XX"));
    }

    [Fact]
    public void Every_translated_label_of_the_scene_has_its_key_in_the_tables()
    {
        using var w = new Vexmoor.Tests.Screens.ScreensWorld();
        Dictionary<string, string> english = Tables()["EN"];
        // Inactive objects are searched too, since closed screens also hold labels. An element
        // without a key or label text is dropped.
        string[] keys = [.. w.Scene.Roots
            .SelectMany(static r => r.FindAllInChildren<I18nElement>(includeInactive: true))
            // A label not yet shown still holds its key as its text.
            .Select(static e => e.Key.Length > 0 ? e.Key : e.Get<Label>()?.Text ?? "")
            .Where(static k => k.Length > 0)
            .Distinct()];
        // Shows that the search found real labels; with an empty list the next check would pass
        // without testing anything.
        Assert.Contains("NO THANKS", keys);
        Assert.Equal([], keys.Where(k => !english.ContainsKey(k)));
    }
}
