/*
 * Runs language choice, lookup and label refresh against a few small tables held in memory. Each
 * test gives an I18nWorld a system language, a stored one or both, starts it, and reads the result
 * from the data manager, the translation manager or a label.
 */
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Publisher.I18n;

/// <summary>
/// Classes naming the same xUnit collection do not run in parallel with each other; the worlds
/// built here replace a static language hook.
/// </summary>
[Collection(Support.DeviceFacts.Name)]
public sealed class TranslationTests
{
    /// <summary>
    /// The entries differ on purpose: SHARED has another text in each French table, SETTINGS is
    /// only in the base table, and EMPTY is present but blank. A new dictionary is built on each
    /// call, so no test sees another's changes.
    /// </summary>
    private static MemoryAssets EnglishAndFrench() => new(new()
    {
        ["i18n/tables/EN"] = """{ "PLAY": "PLAY", "NEXT": "NEXT", "EMPTY": "" }""",
        ["i18n/tables/FR"] = """{ "PLAY": "JOUER", "NEXT": "SUIVANT", "EMPTY": "", "SHARED": "COMMUN (jeu)" }""",
        ["i18n/base/FR"] = """{ "SHARED": "COMMUN (base)", "SETTINGS": "PARAMÈTRES" }""",
    });

    /// <summary>
    /// Region and encoding suffixes are ignored, so "pt_BR.UTF-8" gives PT. Some codes lead to
    /// another language, as "ca" to ES, and unknown or empty ones to EN. ES, RU, PT and IW have no
    /// table here, so the stored choice does not depend on which tables exist.
    /// </summary>
    [Theory]
    [InlineData("ca", "ES")]
    [InlineData("eu", "ES")]
    [InlineData("uk", "RU")]
    [InlineData("be", "RU")]
    [InlineData("pt_BR.UTF-8", "PT")]
    [InlineData("fr-CA", "FR")]
    [InlineData("he", "IW")]
    [InlineData("sw", "EN")]
    [InlineData("", "EN")]
    public void The_first_language_follows_the_system_language(string system, string expected)
    {
        using var w = new I18nWorld(EnglishAndFrench(), system).Start();
        Assert.Equal(expected, w.Data.GetLanguage());
        Assert.True(w.Data.HasLanguage());
    }

    [Fact]
    public void A_label_created_before_the_first_choice_shows_the_chosen_language()
    {
        using var w = new I18nWorld(EnglishAndFrench(), "fr");
        // Created first in the scene, the label registers before the manager picks French.
        var screen = new Vexmoor.Engine.SceneObject("Screen");
        Label play = screen.AddComponent<Label>();
        play.Text = "PLAY";
        screen.AddComponent<I18nElement>();
        // The data manager's parent is the world's root, which I18nWorld keeps private. Moving the
        // label to first sibling puts it ahead of the managers already created there.
        screen.Transform.SetParent(w.Data.Transform.Parent, keepWorld: false);
        screen.Transform.SetAsFirstSibling();
        w.Start();
        Assert.Equal("FR", w.Data.GetLanguage());
        Assert.Equal("JOUER", play.Text);
    }

    [Fact]
    public void A_stored_choice_is_kept_whatever_the_system_says()
    {
        // With nothing stored, "ru" would lead to RU, so FR can only come from the store.
        using var w = new I18nWorld(EnglishAndFrench(), "ru", storedLanguage: "FR").Start();
        Assert.Equal("FR", w.Data.GetLanguage());
    }

    [Fact]
    public void Next_language_wraps_and_refreshes_every_label_from_its_key()
    {
        using var w = new I18nWorld(EnglishAndFrench(), storedLanguage: "FR");
        Label play = w.AddLabel("PLAY");
        w.Start();
        int changes = 0;
        // Subscribed after Start, so only the two switches below are counted. The order is EN, FR:
        // from FR the first switch wraps to EN, the second goes back to FR.
        w.I18n.onChange += () => changes++;
        Assert.Equal("JOUER", play.Text);

        w.I18n.NextLanguages();
        Assert.Equal("EN", w.Data.GetLanguage());
        Assert.Equal("PLAY", play.Text);

        w.I18n.NextLanguages();
        Assert.Equal("FR", w.Data.GetLanguage());
        Assert.Equal("JOUER", play.Text);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_stored_language_without_a_table_reads_english_shows_keys_and_its_flag_and_moves_to_the_first_table()
    {
        using var w = new I18nWorld(EnglishAndFrench(), storedLanguage: "JA");
        Label next = w.AddLabel("NEXT");
        w.Start();

        Assert.Equal("EN", w.I18n.GetLanguage());
        Assert.Equal("NEXT", next.Text);
        // The settings show the flag of the language on screen, not a blank for one the game lacks.
        Assert.Same(w.Tables.GetSprite("EN"), w.I18n.GetCurrentStrite());
        // JA has no place in the list EN, FR, so the step lands on the first entry. Had the
        // English fallback counted as the current position, it would have landed on FR.
        w.I18n.NextLanguages();
        Assert.Equal("EN", w.Data.GetLanguage());
    }

    [Fact]
    public void The_base_table_fills_only_the_keys_the_language_table_lacks()
    {
        using var w = new I18nWorld(EnglishAndFrench(), storedLanguage: "FR").Start();
        // Three cases: SETTINGS comes from the base table alone, SHARED is in both and the
        // language table wins, and MISSING is in neither, so the key itself comes back.
        Assert.Equal("PARAMÈTRES", w.I18n.GetString("SETTINGS"));
        Assert.Equal("COMMUN (jeu)", w.I18n.GetString("SHARED"));
        Assert.Equal("MISSING", w.I18n.GetString("MISSING"));
    }

    [Fact]
    public void An_empty_translation_shows_the_key()
    {
        using var w = new I18nWorld(EnglishAndFrench(), storedLanguage: "FR");
        Label empty = w.AddLabel("EMPTY");
        w.Start();
        Assert.Equal("EMPTY", empty.Text);
    }

    /// <summary>
    /// Damage has two levels. Broken JSON or a top level that is not an object drops the whole
    /// table, so French is not offered. A single bad value drops only its entry: with "NEXT": 5,
    /// PLAY still reads JOUER and NEXT reads "NEXT".
    /// </summary>
    [Theory]
    // French table → what French keeps ("" when the table is left out) and the logged line's telling part
    [InlineData("""{ "PLAY": """, "", "not valid JSON at line 1")]
    [InlineData("null", "", "its top level is null")]
    [InlineData("""["JOUER"]""", "", "its top level is a list")]
    [InlineData("""{ "PLAY": "JOUER", "NEXT": 5 }""", "JOUER", "\"NEXT\" is not a text")]
    public void A_damaged_table_is_reported_in_one_line_and_loses_only_what_is_damaged(string french, string play, string reason)
    {
        var assets = new MemoryAssets(new() { ["i18n/tables/EN"] = """{ "PLAY": "PLAY", "NEXT": "NEXT" }""", ["i18n/tables/FR"] = french });
        // Opened before the world, so that errors logged while the tables load are caught.
        using var log = Vexmoor.Engine.Log.Capture();
        using var w = new I18nWorld(assets, "fr").Start();
        string error = Assert.Single(log.Messages(Vexmoor.Engine.LogLevel.Error));
        Assert.StartsWith("[I18n] language table FR", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal(play.Length > 0 ? ["EN", "FR"] : ["EN"], w.I18n.GetLanguages());
        if (play.Length == 0) return;
        Assert.Equal(play, w.I18n.GetString("PLAY"));
        Assert.Equal("NEXT", w.I18n.GetString("NEXT"));
    }

    [Fact]
    public void A_destroyed_label_is_no_longer_refreshed()
    {
        using var w = new I18nWorld(EnglishAndFrench(), storedLanguage: "FR");
        Label play = w.AddLabel("PLAY");
        w.Start();
        Assert.Single(w.I18n.Elements);
        // The element must leave the list at once, as no step follows. The last call has no
        // assertion: it passes if switching language does not throw once the label is gone.
        w.World.Runtime.DestroyImmediate(play.Object);
        Assert.Empty(w.I18n.Elements);
        w.I18n.NextLanguages();
    }
}
