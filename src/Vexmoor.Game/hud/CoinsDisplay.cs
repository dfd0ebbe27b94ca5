using System.Globalization;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>The coin balance; kept current by the progress store, hidden from creation on.</summary>
public sealed class CoinsDisplay : VxBehaviour
{
    private Label? _text;

    public Label? text => _text;

    protected override void OnCreate()
    {
        base.OnCreate();
        _text = FindInChildren<Label>(includeInactive: true);
        UpdateUI();
        Object.SetActive(false);
    }

    public void UpdateUI()
    {
        if (_text is null || DATAMANAGER is null) return;
        _text.Text = DATAMANAGER.GetCoin().ToString(CultureInfo.InvariantCulture);
    }
}
