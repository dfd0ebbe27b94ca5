namespace Vexmoor.GameUtils;

/// <summary>The first interface language from the system language: several languages share a table, the rest read English.</summary>
public static class LanguageCodes
{
    // ISO 639-1 (and the old codes some systems still report) to the table code.
    private static readonly Dictionary<string, string> _codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "AF", ["ar"] = "AR",
        ["eu"] = "ES", ["ca"] = "ES", ["es"] = "ES",
        ["be"] = "RU", ["ru"] = "RU", ["uk"] = "RU",
        ["bg"] = "BG", ["zh"] = "ZH", ["cs"] = "CS", ["da"] = "DA", ["nl"] = "NL", ["en"] = "EN",
        ["et"] = "ET", ["fo"] = "FO", ["fi"] = "FI", ["fr"] = "FR", ["de"] = "DE", ["el"] = "EL",
        ["he"] = "IW", ["iw"] = "IW", ["hu"] = "HU", ["is"] = "IS", ["id"] = "IN", ["in"] = "IN",
        ["it"] = "IT", ["ja"] = "JA", ["ko"] = "KO", ["lv"] = "LV", ["lt"] = "LT",
        ["no"] = "NO", ["nb"] = "NO", ["nn"] = "NO", ["pl"] = "PL", ["pt"] = "PT", ["ro"] = "RO",
        ["sh"] = "SH", ["sr"] = "SH", ["hr"] = "SH", ["bs"] = "SH",
        ["sk"] = "SK", ["sl"] = "SL", ["sv"] = "SV", ["th"] = "TH", ["tr"] = "TR", ["vi"] = "VI",
    };

    /// <summary>The table code for a system language ("ca", "uk_UA", "pt-BR"); "EN" when it is undetermined or not listed.</summary>
    public static string FromSystemLanguage(string? systemLanguage)
    {
        if (string.IsNullOrWhiteSpace(systemLanguage)) return I18nManager.DEFAULT_LANGUAGE;
        string lang = systemLanguage.Trim().Split('_', '-', '.', '@')[0];
        return _codes.GetValueOrDefault(lang, I18nManager.DEFAULT_LANGUAGE);
    }
}
