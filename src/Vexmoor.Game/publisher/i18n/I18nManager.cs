using Vexmoor.Engine.Platform;
using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>
/// The interface language: chosen once from the system language, then kept in the publisher settings under
/// "LANGUAGE". Translates keys and refreshes the registered labels when the player switches language.
/// </summary>
public class I18nManager : BaseManager
{
    public const string DEFAULT_LANGUAGE = "EN";

    /// <summary>The table loader; found under the publisher root when the scene does not set it.</summary>
    public I18nResourcesManager? i18NResourcesManager;

    private readonly List<I18nElement> _elements = [];
    private VxDataManager? _fallbackData;

    /// <summary>The system language as a two-letter ISO 639-1 code ("ca", "uk"); "" when undetermined.</summary>
    public static Func<string> SystemLanguage { get; set; } = () => DeviceInfo.SystemLanguage;

    public event Action? onChange;

    public IReadOnlyList<I18nElement> Elements => _elements;

    private I18nResourcesManager? Resources =>
        i18NResourcesManager ??= VxManager.instance?.FindInChildren<I18nResourcesManager>(includeInactive: true)
            ?? (InScene ? Object.FindInChildren<I18nResourcesManager>(includeInactive: true) : null);

    // The root normally holds the settings store; a bare manager (tests, tools) still reads the same keys.
    private VxDataManager Data => VxManager.instance?.dataManager ?? (_fallbackData ??= new VxDataManager());

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Data.HasLanguage()) return;
        SetLanguage(LanguageCodes.FromSystemLanguage(SystemLanguage()));
        // Labels created ahead of this manager were translated before the choice.
        foreach (I18nElement element in _elements.ToArray()) element.UpdateText();
    }

    /// <summary>The translation of <paramref name="key"/> in the stored language; the key when there is none or it is empty.</summary>
    public string GetString(string key)
    {
        string? text = Resources?.GetString(key, Data.GetLanguage());
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>The stored language when it has a table, else English.</summary>
    public string GetLanguage()
    {
        string lang = Data.GetLanguage();
        return Resources?.GetStrings(lang) is not null ? lang : DEFAULT_LANGUAGE;
    }

    /// <summary>Stores the language; refreshing the labels is the caller's business.</summary>
    public void SetLanguage(string lang) => Data.SetLanguage(lang);

    /// <summary>The codes that have a table, in the loader's order.</summary>
    public List<string> GetLanguages() => Resources is { } r ? [.. r.i18ns.Keys] : [];

    /// <summary>Moves to the next language with a table (the last wraps to the first) and refreshes every label.</summary>
    public void NextLanguages()
    {
        List<string> codes = GetLanguages();
        if (codes.Count == 0) return;
        int i = codes.IndexOf(Data.GetLanguage());
        SetLanguage(codes[(i + 1) % codes.Count]);
        foreach (I18nElement element in _elements.ToArray()) element.UpdateText();
        onChange?.Invoke();
    }

    /// <summary>The flag of the language the labels show: English's while the stored one has no table.</summary>
    public Sprite? GetCurrentStrite() => Resources?.GetSprite(GetLanguage());

    public void AddElement(I18nElement element)
    {
        if (!_elements.Contains(element)) _elements.Add(element);
    }

    public void DelElement(I18nElement element) => _elements.Remove(element);
}
