using Vexmoor.Engine;
using Vexmoor.Engine.Raylib.Text;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Screens;

/// <summary>
/// Every label of every screen in every language, measured with the game's font at the smallest window the
/// game is played in: the text fits its box, shrunk as the drawing shrinks it, stays readable, and keeps to one
/// line on a primary button.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextFitTests
{
    private const int WIDTH = 360;
    private const int HEIGHT = 780;
    private const float MIN_PIXELS = 12f;

    [WindowFact]
    public void Every_text_fits_its_box_in_every_language()
    {
        using var w = new GameWindow(1, static rt => VexmoorScene.Build(rt, new SceneSettings { vxConfig = new VxConfig() }), width: WIDTH, height: HEIGHT);
        w.Frames(10);
        I18nManager i18n = VxManager.instance!.i18nManager!;
        List<string> languages = i18n.GetLanguages();
        Assert.Equal(8, languages.Count);

        float scale = WIDTH / UiGeometry.ReferenceResolution.X;
        var lines = new List<string>();
        var faults = new List<string>();
        for (int n = 0; n < languages.Count; n++)
        {
            i18n.NextLanguages();
            w.Frames(1);
            string language = i18n.GetLanguage();
            foreach (Label label in w.Scene.Roots.SelectMany(static r => r.FindAllInChildren<Label>(includeInactive: true)))
            {
                if (label.Text.Length == 0 || label.Get<RectTransform>() is not { } box) continue;
                UiRect rect = box.Rect;
                bool fits = TextLayout.FitSize(label.Text, label.Wrap, rect.Width * scale, rect.Height * scale, label.FontSize * scale,
                    static (t, s) => FontCache.Shared.Measure(t, s).X, lines, out float fitted);
                if (!fits || fitted < MIN_PIXELS)
                    faults.Add($"{language} {Path(label.Transform)} \"{label.Text}\": {fitted:0.0} px{(fits ? "" : ", does not fit")}");
                // Two lines stand taller than a primary button's face: its word shrinks to one instead.
                if (label.Wrap && label.Transform.Parent?.Find("Face") is not null)
                    faults.Add($"{language} {Path(label.Transform)} \"{label.Text}\": may wrap on a primary button");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
    }

    private static string Path(Transform t) => t.Parent is { } p ? Path(p) + "/" + t.Object.Name : t.Object.Name;
}
