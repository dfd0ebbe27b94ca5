using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>
/// Builds the publisher's own objects under the publisher root: the advertisement scheduler with its pending
/// overlay, spinner and banner backdrop, the consent pages, the settings pop-up, sound and haptics, and the
/// small managers. The scene builder calls <see cref="AddTo"/> on the root before adding it to the scene.
/// </summary>
public static class PublisherLayout
{
    public const int ADS_SORTING_ORDER = 900;
    public const int SETTINGS_SORTING_ORDER = 800;

    private static readonly Color Ink = Color.FromHex("#2B2F3A");
    private static readonly Color Muted = Color.FromHex("#8A8F9C");
    private static readonly Color Line = Color.FromHex("#D5D8DE");

    /// <summary>Adds every publisher manager this work owns under <paramref name="root"/>.</summary>
    public static void AddTo(Transform root)
    {
        AddSound(root);
        AddAds(root);
        AddConsent(root);
        AddSettings(root);
        new SceneObject("Rate", root).AddComponent<RateManager>();
        new SceneObject("Mmp", root).AddComponent<MmpManager>();
        new SceneObject("Social", root).AddComponent<SocialManager>();
        new SceneObject("CrossPromo", root).AddComponent<Ads>();
    }

    public static SoundManager AddSound(Transform root)
    {
        var obj = new SceneObject("Sound", root);
        SoundManager sound = obj.AddComponent<SoundManager>();
        sound.soundResources = new SceneObject("SoundResources", obj.Transform).AddComponent<SoundResourcesManager>();
        new SceneObject("Vibration", root).AddComponent<VibrationManager>();
        return sound;
    }

    /// <summary>The scheduler, our advertisement layer, and the canvas of the pending overlay and banner backdrop.</summary>
    public static AdsManager AddAds(Transform root, AdNetworkSettings? settings = null)
    {
        var obj = new SceneObject("Ads", root);
        AdNetwork network = obj.AddComponent<AdNetwork>();
        network.settings = settings;
        AdsManager ads = obj.AddComponent<AdsManager>();
        ads.network = network;

        Canvas canvas = UiFactory.Canvas("AdsCanvas", ADS_SORTING_ORDER, obj.Transform);
        Image pending = UiFactory.Stretched("Interstitial", canvas.Transform).Object.AddComponent<Image>();
        pending.Color = new Color(0f, 0f, 0f, 0.5f);
        Image loader = UiFactory.Image("Loader", pending.Transform, new Vector2(200, 200), Color.White, cornerRadius: 100f);
        loader.FillMethod = FillMethod.Radial360;
        loader.FillOrigin = 2;
        loader.FillAmount = 0.75f;
        loader.RaycastTarget = false;
        Image hole = UiFactory.Image("Hole", loader.Transform, new Vector2(130, 130), new Color(0.2f, 0.2f, 0.25f, 1f), cornerRadius: 65f);
        hole.RaycastTarget = false;
        Label wait = UiFactory.Label("Text", pending.Transform, "LOADING...", 60f, Color.White, new Vector2(900, 100), new Vector2(0, -200));
        wait.RaycastTarget = false;
        Translate(wait);
        Image backdrop = UiFactory.Image("Banner", canvas.Transform, new Vector2(1248, HouseAdOverlay.BANNER_HEIGHT + 20f),
            new Color(0f, 0f, 0f, 0.35f), new Vector2(0, (HouseAdOverlay.BANNER_HEIGHT + 20f) / 2f), new Vector2(0.5f, 0));
        backdrop.RaycastTarget = false;
        HouseAdOverlay.AcrossTheBottom(backdrop, HouseAdOverlay.BANNER_HEIGHT + 20f);
        ads.iInterstitial = pending;
        ads.iLoader = loader;
        ads.iBanner = backdrop;
        return ads;
    }

    /// <summary>The consent dialog's canvas and three pages.</summary>
    public static GdprManager AddConsent(Transform root)
    {
        var obj = new SceneObject("Gdpr", root);
        GdprManager gdpr = obj.AddComponent<GdprManager>();
        Canvas canvas = UiFactory.Canvas("GdprCanvas", GdprManager.SORTING_ORDER, obj.Transform);
        gdpr.canvas = canvas;
        var texts = new List<Label>();

        // Page 1: the question.
        Image card1 = Page(canvas.Transform, "Step1", "YOUR PRIVACY", out SceneObject step1);
        texts.Add(Body(card1.Transform, "GDPR_STEP1_TEXT", new Vector2(0, 250), 560f));
        gdpr.bS1Accept = Primary(card1.Transform, "Accept", "ACCEPT ALL", new Vector2(0, -420));
        gdpr.bS1No = TextButton(card1.Transform, "SeeMore", "SEE MORE", new Vector2(0, -620));

        // Page 2: what is asked.
        Image card2 = Page(canvas.Transform, "Step2", "YOUR PRIVACY", out SceneObject step2);
        texts.Add(Body(card2.Transform, "GDPR_STEP2_TEXT", new Vector2(0, 250), 560f));
        gdpr.bS2Accept = Primary(card2.Transform, "Accept", "ACCEPT ALL", new Vector2(0, -420));
        gdpr.bS2Next = TextButton(card2.Transform, "Choices", "MANAGE CHOICES", new Vector2(0, -620));

        // Page 3: the two switches and the partners' policies.
        Image card3 = Page(canvas.Transform, "Step3", "MANAGE CHOICES", out SceneObject step3);
        texts.Add(Body(card3.Transform, "GDPR_STEP3_TEXT", new Vector2(0, 540), 200f));
        gdpr.togAnalytics = ChoiceRow(card3.Transform, "Analytics", "ANALYTICS", new Vector2(0, 340));
        gdpr.togAds = ChoiceRow(card3.Transform, "Ads", "PERSONALISED ADS", new Vector2(0, 150));
        RectTransform grid = UiFactory.Rect("Grid", card3.Transform, new Vector2(860, 400), new Vector2(0, -215));
        Button link = UiFactory.Button("PartnerLink", grid.Transform, "Partner", new Vector2(860, 84), Color.White,
            new Vector2(0, -42), new Vector2(0.5f, 1f), 20f, 46f);
        link.FindInChildren<Label>()!.Color = Color.FromHex("#2F6FD6");
        gdpr.pfBPrivacy = link;
        gdpr.gridPrivacies = grid.Object;
        gdpr.bS3Accept = Primary(card3.Transform, "Confirm", "CONFIRM", new Vector2(0, -500));
        gdpr.bS3Back = TextButton(card3.Transform, "Back", "BACK", new Vector2(0, -680));

        gdpr.step1 = step1;
        gdpr.step2 = step2;
        gdpr.step3 = step3;
        gdpr.texts = [.. texts];
        return gdpr;
    }

    /// <summary>The settings pop-up, hidden until shown.</summary>
    public static SettingManager AddSettings(Transform root)
    {
        Canvas canvas = UiFactory.Canvas("Settings", SETTINGS_SORTING_ORDER, root);
        SceneObject obj = canvas.Object;
        SettingManager settings = obj.AddComponent<SettingManager>();
        Image card = UiFactory.Popup("Panel", canvas.Transform, new Vector2(1000, 1400));
        settings.panel = card.Transform;
        Title(card.Transform, "SETTINGS", 560f);

        RectTransform group = UiFactory.Rect("Buttons", card.Transform, new Vector2(900, 640), new Vector2(0, 150));
        settings.panelBts = group.Object;
        settings.bSoundEffect = Toggle(group.Transform, "SoundEffect", "SOUND", HudArt.SettingGlyph.Sound, new Vector2(-295, 150));
        settings.bSoundMusic = Toggle(group.Transform, "SoundMusic", "MUSIC", HudArt.SettingGlyph.Music, new Vector2(0, 150));
        settings.bVibration = Toggle(group.Transform, "Vibration", "VIBRATION", HudArt.SettingGlyph.Vibration, new Vector2(295, 150));
        Button lang = UiFactory.Button("Language", group.Transform, "", new Vector2(240, 160), Color.White, new Vector2(0, -170), cornerRadius: 24f);
        Image langImage = lang.Get<Image>()!;
        langImage.OutlineWidth = 6f;
        langImage.OutlineColor = Line;
        settings.bLang = lang;

        settings.bDataPrivacy = TextButton(card.Transform, "Privacy", "PRIVACY", new Vector2(0, -330));
        settings.bClose = Primary(card.Transform, "Close", "OK", new Vector2(0, -530));
        obj.SetActive(false);
        return settings;
    }

    private static Button Primary(Transform parent, string name, string key, Vector2 position)
    {
        Button b = UiFactory.PrimaryButton(name, parent, key, position);
        Translate(b.FindInChildren<Label>()!);
        return b;
    }

    // The label's text is its translation key; the translation manager swaps in the player's language.
    private static void Translate(Label label) => label.Object.AddComponent<I18nElement>();

    // A toggle: its picture over its name; on is green with white ink, off is grey with a stroke across the picture.
    private static Button Toggle(Transform parent, string name, string caption, HudArt.SettingGlyph glyph, Vector2 position)
    {
        Button b = UiFactory.Button(name, parent, caption, new Vector2(270, 270), SettingManager.COLOR_ON, position, cornerRadius: 56f, fontSize: 46f);
        Image image = b.Get<Image>()!;
        image.OutlineWidth = 6f;
        image.OutlineColor = SettingManager.EDGE;
        Label label = b.FindInChildren<Label>()!;
        RectTransform box = label.Get<RectTransform>()!;
        box.SizeDelta = new Vector2(250, 70);
        box.AnchoredPosition = new Vector2(0, -80);
        label.Color = Color.White;
        label.Wrap = false;
        Translate(label);
        Image picture = UiFactory.Image(SettingManager.GLYPH, b.Transform, new Vector2(130, 130), Color.White, new Vector2(0, 40));
        picture.Sprite = HudArt.Glyph(glyph);
        picture.RaycastTarget = false;
        Image stroke = UiFactory.Image(SettingManager.OFF_STROKE, picture.Transform, new Vector2(130, 130), Color.White);
        stroke.Sprite = HudArt.OffStroke();
        stroke.RaycastTarget = false;
        stroke.Object.SetActive(false);
        return b;
    }

    private static Image Page(Transform canvas, string name, string title, out SceneObject page)
    {
        Image card = UiFactory.Popup(name, canvas, new Vector2(1060, 1700));
        page = card.Transform.Parent!.Object;
        Title(card.Transform, title, 720f);
        return card;
    }

    private static void Title(Transform card, string text, float y)
    {
        Label title = UiFactory.Label("Title", card, text, 100f, Ink, new Vector2(940, 160), new Vector2(0, y));
        title.RaycastTarget = false;
        Translate(title);
    }

    private static Label Body(Transform card, string text, Vector2 position, float height)
    {
        Label body = UiFactory.Label("Text", card, text, 50f, Ink, new Vector2(900, height), position);
        body.RaycastTarget = false;
        Translate(body);
        return body;
    }

    private static Button TextButton(Transform parent, string name, string text, Vector2 position)
    {
        Button b = UiFactory.Button(name, parent, text, new Vector2(620, 110), new Color(1f, 1f, 1f, 0f), position, fontSize: 52f);
        Label label = b.FindInChildren<Label>()!;
        label.Color = Muted;
        Translate(label);
        return b;
    }

    private static VxSwitch ChoiceRow(Transform card, string name, string caption, Vector2 position)
    {
        RectTransform row = UiFactory.Rect(name, card, new Vector2(900, 180), position);
        Label l = UiFactory.Label("Caption", row.Transform, caption, 56f, Ink, new Vector2(620, 180), new Vector2(-130, 0));
        l.Alignment = TextAlignment.MiddleLeft;
        l.RaycastTarget = false;
        Translate(l);
        UiFactory.Image("Rule", row.Transform, new Vector2(900, 4), Line, new Vector2(0, -100)).RaycastTarget = false;
        return VxSwitch.Create("Switch", row.Transform, new Vector2(340, 0));
    }
}
