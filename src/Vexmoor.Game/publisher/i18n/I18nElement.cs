using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>
/// A translated label: its authored text is the key, replaced by the translation at creation and on every
/// language switch. The key never changes, so refreshes always translate from it.
/// </summary>
public sealed class I18nElement : BaseManager
{
    private string _key = "";
    private Label? _text;

    public string Key => _key;

    /// <summary>Makes <paramref name="label"/> follow the player's language; its text now is the key.</summary>
    public static Label Attach(Label label)
    {
        label.Object.AddComponent<I18nElement>();
        return label;
    }

    /// <summary>The same for a button's own label.</summary>
    public static Button Attach(Button button)
    {
        if (button.Object.FindInChildren<Label>(includeInactive: true) is { } label) Attach(label);
        return button;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _text = Get<Label>();
        _key = _text?.Text ?? "";
        UpdateText();
        VxManager.instance?.i18nManager?.AddElement(this);
    }

    public void UpdateText()
    {
        if (_text is null) return;
        I18nManager? i18n = VxManager.instance?.i18nManager;
        _text.Text = i18n is null ? _key : i18n.GetString(_key);
    }

    protected override void OnDestroyNotQuitting() => VxManager.instance?.i18nManager?.DelElement(this);
}
