using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;
using TextAlignment = Vexmoor.Engine.UI.TextAlignment;

namespace Vexmoor;

/// <summary>What <see cref="HudWidgets.BuildInGame"/> made.</summary>
public sealed record InGameHud(ComboMeter comboMeter, KillCounter killCounter, UISteps uISteps, UIArrows uIArrows, UIRescue uIRescue, RunProgress runProgress);

/// <summary>What <see cref="HudWidgets.BuildHome"/> made.</summary>
public sealed record HomeHud(Bonuses bonuses, CoinsDisplay coins, Button noThanks, BonusActivation[] cards);

/// <summary>
/// Builds the HUD's widgets into the screens' slots, in units of the 1248 × 2688 design screen, and links them to
/// the screens that hold them.
/// </summary>
public static class HudWidgets
{
    public const float SMALL = 44f;
    public static readonly Color Dark = Color.FromHex("#2B2F3A");
    public static readonly Color Grey = Color.FromHex("#8A8F99");
    public static readonly Color CopBlue = Color.FromHex("#2447A8");
    public static readonly Color EscapeRed = Color.FromHex("#FF4D3D");
    public static readonly Color Outline = Color.FromHex("#1A1A26");
    public static readonly Color Green = Color.FromHex("#37C55A");
    public static readonly Color GreenEdge = Color.FromHex("#259143");

    /// <summary>The combo text's colours: yellow at x1 through orange and red to violet from x5 on.</summary>
    public static Gradient ComboColors() => new(
        new GradientColorKey(Color.FromHex("#FFE14D"), 0f),
        new GradientColorKey(Color.FromHex("#FFA62B"), 0.25f),
        new GradientColorKey(Color.FromHex("#FF5A3D"), 0.5f),
        new GradientColorKey(Color.FromHex("#FF3D8B"), 0.75f),
        new GradientColorKey(Color.FromHex("#B44DFF"), 1f));

    /// <summary>Bonus card colours and names, in rioter and cop levels.</summary>
    public static (Color color, string riot, string cop) Describe(Game.Bonus bonus) => bonus switch
    {
        Game.Bonus.Armor => (Color.FromHex("#5B8DEF"), "ARMOR", "ARMOR"),
        Game.Bonus.Roller => (Color.FromHex("#FF8A3D"), "ROLLER SKATES", "ROLLER SKATES"),
        Game.Bonus.NoTrap => (Color.FromHex("#FF4D3D"), "NO TRAPS", "NO TRAPS"),
        Game.Bonus.SlowCops => (Color.FromHex("#3DBE8B"), "SLOW COPS", "SLOW RIOTERS"),
        Game.Bonus.LessCops => (Color.FromHex("#2447A8"), "FEWER COPS", "FEWER RIOTERS"),
        Game.Bonus.Giant => (Color.FromHex("#B44DFF"), "GIANT", "GIANT"),
        Game.Bonus.DeltaPlane => (Color.FromHex("#22B8E6"), "GLIDER", "GLIDER"),
        _ => (Grey, "BONUS", "BONUS"),
    };

    public static readonly Game.Bonus[] AllBonuses =
    [
        Game.Bonus.Armor, Game.Bonus.Roller, Game.Bonus.NoTrap, Game.Bonus.SlowCops,
        Game.Bonus.LessCops, Game.Bonus.Giant, Game.Bonus.DeltaPlane,
    ];

    // ---- in-game screen ----------------------------------------------------------------------------------------

    /// <summary>
    /// The in-game widgets, into the slots "Combo", "KillCounter" (with the rioter levels' progress bar), "Steps", "Arrows" and "Rescue" (a missing slot
    /// puts the widget on the screen itself), linked to <paramref name="menu"/>.
    /// </summary>
    public static InGameHud BuildInGame(MenuGame menu, IReadOnlyDictionary<string, RectTransform> slots)
    {
        Transform Slot(string name) => slots.TryGetValue(name, out RectTransform? r) ? r.Transform : menu.Transform;
        var hud = new InGameHud(
            BuildComboMeter(Slot("Combo")),
            BuildKillCounter(Slot("KillCounter")),
            BuildSteps(Slot("Steps")),
            BuildArrows(Slot("Arrows")),
            BuildRescue(Slot("Rescue")),
            BuildRunProgress(Slot("KillCounter")));
        menu.comboMeter = hud.comboMeter;
        menu.killCounter = hud.killCounter;
        menu.uISteps = hud.uISteps;
        menu.uIArrows = hud.uIArrows;
        menu.uIRescue = hud.uIRescue;
        return hud;
    }

    /// <summary>The rioter levels' bar from the start to the finish line: green on a dark track, a flag at its end.</summary>
    public static RunProgress BuildRunProgress(Transform parent)
    {
        RectTransform root = UiFactory.Rect("RunProgress", parent, new Vector2(560f, 60f));
        RunProgress progress = root.Object.AddComponent<RunProgress>();
        Slider bar = UiFactory.Slider("Bar", root.Transform, new Vector2(520f, 34f), new Color(0f, 0f, 0f, 0.35f), UiFactory.Look.PrimaryGreen, cornerRadius: 17f);
        bar.Interactable = false;
        bar.Get<Image>()!.RaycastTarget = false;
        Image flag = UiFactory.Image("Finish", bar.Transform, new Vector2(54f, 54f), Color.White, new Vector2(280f, 0f), cornerRadius: 27f);
        flag.OutlineColor = Outline;
        flag.OutlineWidth = 5f;
        flag.RaycastTarget = false;
        Image goal = UiFactory.Image("Goal", flag.Transform, new Vector2(30f, 30f), UiFactory.Look.Glyph, cornerRadius: 4f);
        goal.RaycastTarget = false;
        progress.bar = bar;
        return progress;
    }

    public static ComboMeter BuildComboMeter(Transform parent)
    {
        RectTransform root = UiFactory.Rect("ComboMeter", parent, new Vector2(1000f, 300f));
        ComboMeter meter = root.Object.AddComponent<ComboMeter>();
        // A little above the slot's middle, so the text clears the runner's head.
        meter.simplerYPos = 150f;
        meter.fillerColors = ComboColors();

        Slider gauge = UiFactory.Slider("Gauge", root.Transform, new Vector2(520f, 34f), new Color(0f, 0f, 0f, 0.35f), Color.White,
            new Vector2(0f, -120f), cornerRadius: 17f);
        gauge.Interactable = false;
        meter.slider = gauge;
        meter.background = gauge.Get<Image>();
        meter.filler = gauge.FillRect!.Object.Get<Image>();

        // Small type, grown by the pop: x1 ends at 3 times this, x10 at 8 times.
        Label text = UiFactory.Label("ComboText", root.Transform, "x1", 60f, Color.White, new Vector2(300f, 150f));
        text.Wrap = false;
        text.OutlineColor = Outline;
        text.OutlineWidth = 2.5f;
        text.RaycastTarget = false;
        text.Transform.LocalScale = Vector3.Zero;
        meter.comboText = text;
        root.Object.SetActive(false);
        return meter;
    }

    public static KillCounter BuildKillCounter(Transform parent)
    {
        Image pill = UiFactory.Image("KillCounter", parent, new Vector2(720f, 170f), new Color(0.1f, 0.11f, 0.16f, 0.55f), cornerRadius: 65f);
        pill.RaycastTarget = false;
        KillCounter kc = pill.Object.AddComponent<KillCounter>();
        Transform t = pill.Transform;

        // "caught / target" on the left, escapes on the right, the two-sided bar between them.
        kc.killCounter = Number(t, "Kills", "0", new Vector2(-262f, 22f), Color.White, TextAlignment.MiddleRight, 64f);
        Number(t, "Slash", "/", new Vector2(-205f, 22f), new Color(1f, 1f, 1f, 0.7f), TextAlignment.MiddleCenter, 52f);
        kc.counter = Number(t, "Target", "0", new Vector2(-148f, 22f), new Color(1f, 1f, 1f, 0.85f), TextAlignment.MiddleLeft, 52f);
        Caption(t, "KillsCaption", "CAUGHT", new Vector2(-205f, -45f));

        // One bar, two halves: catches fill from the left towards the middle, escapes from the right.
        Image track = UiFactory.Image("Bar", t, new Vector2(290f, 40f), new Color(1f, 1f, 1f, 0.25f), new Vector2(45f, 0f), cornerRadius: 12f);
        track.RaycastTarget = false;
        kc.killSlider = Bar(track.Transform, "KillBar", CopBlue, SliderDirection.LeftToRight);
        kc.escapeSlider = Bar(track.Transform, "EscapeBar", EscapeRed, SliderDirection.RightToLeft);
        Image mid = UiFactory.Image("Middle", track.Transform, new Vector2(6f, 52f), Color.White);
        mid.RaycastTarget = false;

        kc.escapeCounter = Number(t, "Escapes", "0", new Vector2(250f, 22f), EscapeRed, TextAlignment.MiddleCenter, 64f);
        Caption(t, "EscapesCaption", "ESCAPED", new Vector2(235f, -45f));
        pill.Object.SetActive(false);
        return kc;
    }

    // Small print under a number, readable at the smallest window and in the player's language.
    private static void Caption(Transform parent, string name, string key, Vector2 at)
    {
        Label l = I18nElement.Attach(UiFactory.Label(name, parent, key, 42f, new Color(1f, 1f, 1f, 0.85f), new Vector2(250f, 56f), at));
        l.Wrap = false;
        l.OutlineColor = Outline;
        l.OutlineWidth = 2f;
    }

    private static Slider Bar(Transform track, string name, Color fill, SliderDirection direction)
    {
        Slider s = UiFactory.Slider(name, track, new Vector2(290f, 40f), new Color(0f, 0f, 0f, 0f), fill, cornerRadius: 10f);
        s.Direction = direction;
        s.Interactable = false;
        s.Get<Image>()!.RaycastTarget = false;
        return s;
    }

    private static Label Number(Transform parent, string name, string text, Vector2 at, Color color, TextAlignment align, float size)
    {
        Label l = UiFactory.Label(name, parent, text, size, color, new Vector2(90f, size + 10f), at);
        l.Alignment = align;
        l.Wrap = false;
        l.OutlineColor = Outline;
        l.OutlineWidth = size / 16f;
        return l;
    }

    public static UISteps BuildSteps(Transform parent)
    {
        RectTransform row = UiFactory.Rect("Steps", parent, new Vector2(560f, 110f));
        UISteps steps = row.Object.AddComponent<UISteps>();
        steps.uiStep = StepTemplate();
        steps.nbSteps = 3;
        steps.spacing = 150f;
        row.Object.SetActive(false);
        return steps;
    }

    /// <summary>One lamp: a grey pill, with a gold one over it while lit.</summary>
    public static SceneObject StepTemplate()
    {
        var holder = new SceneObject("StepTemplates");
        Image off = UiFactory.Image("Step", holder.Transform, new Vector2(120f, 44f), new Color(1f, 1f, 1f, 0.35f), cornerRadius: 22f);
        off.OutlineColor = new Color(0f, 0f, 0f, 0.35f);
        off.OutlineWidth = 4f;
        off.RaycastTarget = false;
        Image on = UiFactory.Image("On", off.Transform, new Vector2(120f, 44f), Color.FromHex("#FFC93C"), cornerRadius: 22f);
        on.OutlineColor = Color.FromHex("#C8901A");
        on.OutlineWidth = 4f;
        on.RaycastTarget = false;
        on.Object.SetActive(false);
        UIStep step = off.Object.AddComponent<UIStep>();
        step.iStepOff = off;
        step.iStepOn = on;
        off.Object.SetParent(null, keepWorld: false);
        return off.Object;
    }

    public static UIArrows BuildArrows(Transform parent)
    {
        RectTransform layer = UiFactory.Stretched("Arrows", parent);
        UIArrows arrows = layer.Object.AddComponent<UIArrows>();
        arrows.arrowTemplate = ArrowTemplate();
        return arrows;
    }

    /// <summary>The arrow: an arrow head pointing up (towards +y), tinted by the civilian's colour.</summary>
    public static SceneObject ArrowTemplate()
    {
        var obj = new SceneObject("Arrow");
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(UIArrows.ARROW_SIZE, UIArrows.ARROW_SIZE);
        Image image = obj.AddComponent<Image>();
        image.Sprite = HudArt.Arrow();
        image.RaycastTarget = false;
        return obj;
    }

    public static UIRescue BuildRescue(Transform parent)
    {
        Image cardImage = UiFactory.Popup("Rescue", parent, new Vector2(920f, 1180f), new Vector2(0f, 80f));
        Transform card = cardImage.Transform;
        SceneObject dim = card.Parent!.Object;
        UIRescue rescue = dim.AddComponent<UIRescue>();
        cardImage.OutlineColor = new Color(0f, 0f, 0f, 0.12f);
        cardImage.OutlineWidth = 6f;

        Label title = I18nElement.Attach(UiFactory.Label("Title", card, "SECOND CHANCE?", 92f, Dark, new Vector2(860f, 130f), new Vector2(0f, 450f)));
        title.Wrap = false;
        Label line = I18nElement.Attach(UiFactory.Label("Line", card, "WATCH A VIDEO TO KEEP RUNNING", SMALL, Grey, new Vector2(860f, 70f), new Vector2(0f, 350f)));
        line.Wrap = false;

        // The radial countdown: a light ring, the coloured sweep over it, a white hole with the seconds.
        UiFactory.Image("Ring", card, new Vector2(440f, 440f), Color.FromHex("#E9ECF2"), new Vector2(0f, 40f), cornerRadius: 220f).RaycastTarget = false;
        Image sweep = UiFactory.Image("Gauge", card, new Vector2(440f, 440f), Color.FromHex("#FFB020"), new Vector2(0f, 40f), cornerRadius: 220f);
        sweep.FillMethod = FillMethod.Radial360;
        sweep.FillOrigin = 2;
        sweep.RaycastTarget = false;
        rescue.iGauge = sweep;
        UiFactory.Image("Hole", card, new Vector2(340f, 340f), Color.White, new Vector2(0f, 40f), cornerRadius: 170f).RaycastTarget = false;
        Label number = UiFactory.Label("Seconds", card, "5", 170f, Dark, new Vector2(300f, 220f), new Vector2(0f, 40f));
        number.Wrap = false;
        rescue.tNumber = number;

        Button yes = I18nElement.Attach(UiFactory.PrimaryButton("Revive", card, "REVIVE", new Vector2(30f, -340f)));
        // The word keeps to the face right of the badge, so a long one shrinks instead of running under it.
        RectTransform label = yes.Transform.Find("Text")!.Object.Get<RectTransform>()!;
        label.SizeDelta = new Vector2(-180f, -14f);
        label.AnchoredPosition = new Vector2(70f, 7f);
        Image badge = UiFactory.Image("AdBadge", yes.Transform, new Vector2(86f, 86f), Color.White, new Vector2(-205f, 7f), cornerRadius: 43f);
        badge.RaycastTarget = false;
        Image play = UiFactory.Image("Play", badge.Transform, new Vector2(56f, 56f), Green);
        play.Sprite = HudArt.Play();
        play.RaycastTarget = false;
        rescue.bYes = yes;

        Button no = TextButton(card, "NoThanks", "NO THANKS", new Vector2(0f, -495f));
        rescue.bNoThanks = no;
        dim.SetActive(false);
        return rescue;
    }

    /// <summary>Plain grey text on an invisible touch area, in the player's language.</summary>
    public static Button TextButton(Transform parent, string name, string text, Vector2 at)
    {
        Button b = UiFactory.Button(name, parent, text, new Vector2(520f, 100f), new Color(1f, 1f, 1f, 0f), at, fontSize: 56f);
        Label l = I18nElement.Attach(b.Transform.Find("Text")!.Object.Get<Label>()!);
        l.Color = Grey;
        l.Wrap = false;
        return b;
    }

    // ---- home screen -------------------------------------------------------------------------------------------

    /// <summary>
    /// The home widgets: the bonus panel into the slot "Bonuses", its no-thanks into "NoThanks", the coin display
    /// into "Coins"; the panel's Play is the screen's own <see cref="MenuHome.bPlay"/>. Links the panel to
    /// <paramref name="menu"/> and the coins to <paramref name="game"/>.
    /// </summary>
    public static HomeHud BuildHome(MenuHome menu, IReadOnlyDictionary<string, RectTransform> slots, Game? game)
    {
        Transform Slot(string name) => slots.TryGetValue(name, out RectTransform? r) ? r.Transform : menu.Transform;
        (Bonuses bonuses, BonusActivation[] cards) = BuildBonuses(Slot("Bonuses"));
        Button no = TextButton(Slot("NoThanks"), "NoThanks", "NO THANKS", Vector2.Zero);
        no.Object.SetActive(false);
        bonuses.bNo = no;
        bonuses.bPlay = menu.bPlay;
        menu.bonuses = bonuses;
        CoinsDisplay coins = BuildCoins(Slot("Coins"));
        if (game is not null) game.coinUI = coins;
        return new HomeHud(bonuses, coins, no, cards);
    }

    public static (Bonuses, BonusActivation[]) BuildBonuses(Transform parent)
    {
        Image panel = UiFactory.Image("Bonuses", parent, new Vector2(1100f, 600f), new Color(1f, 1f, 1f, 0.94f), new Vector2(0f, 20f), cornerRadius: 56f);
        panel.OutlineColor = new Color(0f, 0f, 0f, 0.1f);
        panel.OutlineWidth = 6f;
        Bonuses bonuses = panel.Object.AddComponent<Bonuses>();
        Label title = I18nElement.Attach(UiFactory.Label("Title", panel.Transform, "CHOOSE A BONUS", 64f, Dark, new Vector2(1000f, 90f), new Vector2(0f, 235f)));
        title.Wrap = false;
        RectTransform cardsRoot = UiFactory.Rect("Cards", panel.Transform, new Vector2(1100f, 600f));
        bonuses.bParent = cardsRoot.Transform;
        var cards = new BonusActivation[AllBonuses.Length];
        for (int i = 0; i < AllBonuses.Length; i++) cards[i] = BuildCard(cardsRoot.Transform, AllBonuses[i]);
        return (bonuses, cards);
    }

    /// <summary>A bonus card: white (green once granted), the bonus's glyph on a coloured disc, its name, an advertisement badge.</summary>
    public static BonusActivation BuildCard(Transform parent, Game.Bonus bonus)
    {
        (Color color, string riot, string cop) = Describe(bonus);
        Image card = UiFactory.Image("Bonus" + bonus, parent, new Vector2(480f, 400f), Color.White, new Vector2(0f, -40f), cornerRadius: 44f);
        card.OutlineColor = new Color(0f, 0f, 0f, 0.14f);
        card.OutlineWidth = 6f;
        card.Object.AddComponent<Button>();
        card.Object.AddComponent<PopIn>().from = 0.7f;
        BonusActivation info = card.Object.AddComponent<BonusActivation>();
        info.bonus = bonus;
        info.chance = 10;

        Image disc = UiFactory.Image("Icon", card.Transform, new Vector2(200f, 200f), color, new Vector2(0f, 60f), cornerRadius: 100f);
        disc.OutlineColor = new Color(0f, 0f, 0f, 0.18f);
        disc.OutlineWidth = 6f;
        disc.RaycastTarget = false;
        Image glyph = UiFactory.Image("Glyph", disc.Transform, new Vector2(150f, 150f), Color.White);
        glyph.Sprite = HudArt.Glyph(bonus);
        glyph.RaycastTarget = false;

        Label riotName = CardName(card.Transform, "Name", riot);
        Label copName = CardName(card.Transform, "NameCop", cop);
        info.normal = [riotName.Object];
        info.cops = [copName.Object];

        // The advertisement badge on the corner, and the tick that replaces it once granted.
        Image badge = UiFactory.Image("AdBadge", card.Transform, new Vector2(96f, 96f), Green, new Vector2(180f, 150f), cornerRadius: 48f);
        badge.OutlineColor = GreenEdge;
        badge.OutlineWidth = 5f;
        badge.RaycastTarget = false;
        Image play = UiFactory.Image("Play", badge.Transform, new Vector2(60f, 60f), Color.White);
        play.Sprite = HudArt.Play();
        play.RaycastTarget = false;

        Image tick = UiFactory.Image("Granted", card.Transform, new Vector2(110f, 110f), Color.White, new Vector2(180f, 150f), cornerRadius: 55f);
        tick.OutlineColor = GreenEdge;
        tick.OutlineWidth = 6f;
        tick.RaycastTarget = false;
        Image mark = UiFactory.Image("Tick", tick.Transform, new Vector2(80f, 80f), GreenEdge);
        mark.Sprite = HudArt.Tick();
        mark.RaycastTarget = false;
        tick.Object.SetActive(false);
        info.active = tick.Object;
        return info;
    }

    private static Label CardName(Transform card, string name, string text)
    {
        // Two lines when a language needs them, rather than a size too small to read.
        Label l = I18nElement.Attach(UiFactory.Label(name, card, text, 50f, Dark, new Vector2(450f, 130f), new Vector2(0f, -120f)));
        l.RaycastTarget = false;
        return l;
    }

    public static CoinsDisplay BuildCoins(Transform parent)
    {
        Image pill = UiFactory.Image("Coins", parent, new Vector2(360f, 100f), new Color(0f, 0f, 0f, 0.35f), cornerRadius: 50f);
        pill.RaycastTarget = false;
        Image coin = UiFactory.Image("Coin", pill.Transform, new Vector2(70f, 70f), Color.FromHex("#FFC93C"), new Vector2(-120f, 0f), cornerRadius: 35f);
        coin.OutlineColor = Color.FromHex("#C8901A");
        coin.OutlineWidth = 6f;
        coin.RaycastTarget = false;
        Label text = UiFactory.Label("Amount", pill.Transform, "0", 60f, Color.White, new Vector2(220f, 90f), new Vector2(40f, 0f));
        text.Wrap = false;
        text.OutlineColor = Outline;
        text.OutlineWidth = 4f;
        return pill.Object.AddComponent<CoinsDisplay>();
    }

    // ---- the runner's near-miss sphere -------------------------------------------------------------------------

    public const float COMBO_RADIUS = 1.6f;

    /// <summary>
    /// The near-miss sphere: a trigger on its own child of the runner's body, linked as the runner's combo
    /// collider. It stays switched off until play starts in a rioter level.
    /// </summary>
    public static ComboCollider BuildComboCollider(Transform runner, Character? character, float radius = COMBO_RADIUS)
    {
        var obj = new SceneObject("ComboCollider", runner);
        obj.Layer = Layers.Player;
        SphereCollider sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        ComboCollider detector = obj.AddComponent<ComboCollider>();
        detector.character = character;
        if (character is not null) character.comboCollider = detector;
        return detector;
    }
}
