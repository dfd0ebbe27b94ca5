using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The looks of the in-play widgets, built into the slots of the screens: the combo meter, step lamps, kill
/// counter, coin display, off-screen arrows and rescue offer on the in-game screen, the bonus offer on the home
/// screen, and the runner's near-miss sphere.
/// </summary>
public static class HudLayout
{
    public const float COMBO_SPHERE_RADIUS = 2.2f;

    private static readonly Color Ink = UiFactory.Look.Glyph;
    private static readonly Color Track = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Green = UiFactory.Look.PrimaryGreen;

    /// <summary>The bonus cards: the bonus, its caption, and the cop-level caption where it differs.</summary>
    private static readonly (Game.Bonus Bonus, string Riot, string? Cop)[] Cards =
    [
        (Game.Bonus.Armor, "HELMET", null),
        (Game.Bonus.Roller, "ROLLER SKATES", null),
        (Game.Bonus.NoTrap, "FEWER TRAPS", null),
        (Game.Bonus.SlowCops, "SLOW COPS", "SLOW RIOTERS"),
        (Game.Bonus.LessCops, "FEWER COPS", "FEWER RIOTERS"),
        (Game.Bonus.Giant, "GIANT", null),
        (Game.Bonus.DeltaPlane, "GLIDER", null),
    ];

    public static void Build(GameScreens screens, Game game, Character? runner)
    {
        MenuGame menu = screens.game;
        menu.comboMeter = Combo(screens.gameSlots["Combo"]);
        menu.uISteps = Steps(screens.gameSlots["Steps"]);
        menu.killCounter = Kills(screens.gameSlots["KillCounter"]);
        menu.uIArrows = Arrows(screens.gameSlots["Arrows"]);
        menu.uIRescue = Rescue(screens.gameSlots["Rescue"]);
        game.coinUI = Coins(screens.homeSlots["Coins"]);
        screens.home.bonuses = Offer(screens, screens.home.bPlay);
        if (runner is not null) NearMissSphere(runner);
    }

    private static ComboMeter Combo(RectTransform slot)
    {
        Slider slider = UiFactory.Slider("Gauge", slot.Transform, new Vector2(560f, 46f), Track, Green, new Vector2(0f, -90f), cornerRadius: 23f);
        Image back = slider.Get<Image>()!;
        back.RaycastTarget = false;
        back.OutlineColor = Color.White;
        back.OutlineWidth = 5f;
        Image fill = slider.FillRect!.Object.Get<Image>()!;
        Label text = UiFactory.Label("ComboText", slot.Transform, "x1", 40f, Green, new Vector2(200f, 60f), new Vector2(0f, 20f));
        text.OutlineColor = Color.White;
        text.OutlineWidth = 3f;
        text.Wrap = false;
        text.RaycastTarget = false;
        text.Transform.LocalScale = Vector3.Zero;
        ComboMeter meter = slot.Object.AddComponent<ComboMeter>();
        meter.slider = slider;
        meter.background = back;
        meter.filler = fill;
        meter.comboText = text;
        meter.simplerYPos = slot.AnchoredPosition.Y;
        meter.fillerColors = new Gradient(
            new GradientColorKey(Green, 0f),
            new GradientColorKey(Color.FromHex("#FFC93C"), 0.5f),
            new GradientColorKey(Color.FromHex("#FF4D3D"), 1f));
        return meter;
    }

    private static UISteps Steps(RectTransform slot)
    {
        slot.Object.AddComponent<RowLayout>().spacing = 24f;
        // The lamp the row is cloned from; not in the scene itself.
        var lamp = new SceneObject("Step");
        lamp.AddComponent<RectTransform>().SizeDelta = new Vector2(80f, 80f);
        Image off = UiFactory.Image("Off", lamp.Transform, new Vector2(80f, 80f), Track, cornerRadius: 40f);
        off.OutlineColor = Color.White;
        off.OutlineWidth = 5f;
        off.RaycastTarget = false;
        Image on = UiFactory.Image("On", lamp.Transform, new Vector2(56f, 56f), Color.FromHex("#FFC93C"), cornerRadius: 28f);
        on.RaycastTarget = false;
        on.Object.SetActive(false);
        UIStep step = lamp.AddComponent<UIStep>();
        step.iStepOff = off;
        step.iStepOn = on;
        UISteps steps = slot.Object.AddComponent<UISteps>();
        steps.uiStep = lamp;
        return steps;
    }

    private static KillCounter Kills(RectTransform slot)
    {
        Image card = UiFactory.Image("Card", slot.Transform, slot.SizeDelta, new Color(0f, 0f, 0f, 0.3f), cornerRadius: 40f);
        card.RaycastTarget = false;
        Slider kills = UiFactory.Slider("Kills", card.Transform, new Vector2(380f, 40f), new Color(1f, 1f, 1f, 0.35f), Green, new Vector2(0f, 22f), cornerRadius: 20f);
        kills.Get<Image>()!.RaycastTarget = false;
        Slider escapes = UiFactory.Slider("Escapes", card.Transform, new Vector2(380f, 22f), new Color(1f, 1f, 1f, 0.35f), GameScreens.Riot, new Vector2(0f, -32f), cornerRadius: 11f);
        escapes.Get<Image>()!.RaycastTarget = false;
        KillCounter counter = slot.Object.AddComponent<KillCounter>();
        counter.killSlider = kills;
        counter.escapeSlider = escapes;
        counter.killCounter = Number(card.Transform, "Caught", new Vector2(-255f, 22f), Color.White);
        counter.counter = Number(card.Transform, "Target", new Vector2(255f, 22f), Color.White);
        counter.escapeCounter = Number(card.Transform, "Escaped", new Vector2(-255f, -32f), GameScreens.Riot);
        slot.Object.SetActive(false);
        return counter;
    }

    private static Label Number(Transform parent, string name, Vector2 at, Color color)
    {
        Label l = UiFactory.Label(name, parent, "0", 48f, color, new Vector2(110f, 60f), at);
        l.OutlineColor = UiFactory.Look.TextOutline;
        l.OutlineWidth = 4f;
        l.Wrap = false;
        l.RaycastTarget = false;
        return l;
    }

    private static CoinsDisplay Coins(RectTransform slot)
    {
        Image pill = UiFactory.Image("Pill", slot.Transform, slot.SizeDelta, new Color(0f, 0f, 0f, 0.35f), cornerRadius: slot.SizeDelta.Y / 2f);
        pill.RaycastTarget = false;
        Image coin = UiFactory.Image("Coin", pill.Transform, new Vector2(76f, 76f), GameScreens.Gold, new Vector2(-slot.SizeDelta.X / 2f + 60f, 0f), cornerRadius: 38f);
        coin.OutlineColor = Color.FromHex("#E0A020");
        coin.OutlineWidth = 6f;
        coin.RaycastTarget = false;
        Label amount = UiFactory.Label("Amount", pill.Transform, "0", 60f, Color.White, new Vector2(slot.SizeDelta.X - 140f, slot.SizeDelta.Y), new Vector2(40f, 0f));
        amount.Wrap = false;
        amount.RaycastTarget = false;
        return slot.Object.AddComponent<CoinsDisplay>();
    }

    private static UIArrows Arrows(RectTransform layer)
    {
        // The arrow the layer clones per civilian: a disc with a point, pointing up at no turn.
        var arrow = new SceneObject("Arrow");
        arrow.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 90f);
        Image disc = arrow.AddComponent<Image>();
        disc.CornerRadius = 45f;
        disc.OutlineColor = Color.White;
        disc.OutlineWidth = 6f;
        disc.RaycastTarget = false;
        Image point = UiFactory.Image("Point", arrow.Transform, new Vector2(44f, 44f), Color.White, new Vector2(0f, 52f), cornerRadius: 6f);
        point.Transform.LocalRotation = Rotations.Euler(0f, 0f, 45f);
        point.RaycastTarget = false;
        UIArrows arrows = layer.Object.AddComponent<UIArrows>();
        arrows.arrowTemplate = arrow;
        return arrows;
    }

    private static UIRescue Rescue(RectTransform layer)
    {
        var holder = UiFactory.Stretched("Rescue", layer.Transform);
        Image card = UiFactory.Popup("Dim", holder.Transform, new Vector2(900f, 1100f));
        Label title = UiFactory.Label("Title", card.Transform, "SECOND CHANCE?", 84f, Ink, new Vector2(820f, 120f), new Vector2(0f, 410f));
        title.Wrap = false;
        Image ring = UiFactory.Image("Ring", card.Transform, new Vector2(320f, 320f), Green, new Vector2(0f, 90f), cornerRadius: 160f);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.RaycastTarget = false;
        Image hole = UiFactory.Image("Hole", ring.Transform, new Vector2(250f, 250f), Color.White, cornerRadius: 125f);
        hole.RaycastTarget = false;
        Label number = UiFactory.Label("Number", ring.Transform, "5", 140f, Ink, new Vector2(240f, 200f));
        number.RaycastTarget = false;
        Button yes = UiFactory.PrimaryButton("Revive", card.Transform, "REVIVE", new Vector2(0f, -260f));
        Button no = TextButton(card.Transform, "NoThanks", "NO THANKS", new Vector2(0f, -440f), Color.FromHex("#8A8F9C"));
        UIRescue rescue = holder.Object.AddComponent<UIRescue>();
        rescue.iGauge = ring;
        rescue.tNumber = number;
        rescue.bYes = yes;
        rescue.bNoThanks = no;
        holder.Object.SetActive(false);
        return rescue;
    }

    /// <summary>The offer: cards under a row that lines up the two on offer, the shared play button, no thanks.</summary>
    private static Bonuses Offer(GameScreens screens, Button? play)
    {
        RectTransform slot = screens.homeSlots["Bonuses"];
        Label heading = UiFactory.Label("Heading", slot.Transform, "PICK A BONUS", 64f, Color.White, new Vector2(1000f, 90f), new Vector2(0f, 210f));
        heading.OutlineColor = UiFactory.Look.TextOutline;
        heading.OutlineWidth = 5f;
        heading.Wrap = false;
        heading.RaycastTarget = false;
        RectTransform row = UiFactory.Rect("Cards", slot.Transform, new Vector2(1000f, 360f), new Vector2(0f, -40f));
        row.Object.AddComponent<RowLayout>().spacing = 50f;
        foreach ((Game.Bonus bonus, string riot, string? cop) in Cards) Card(row.Transform, bonus, riot, cop);

        RectTransform noSlot = screens.homeSlots["NoThanks"];
        Button no = TextButton(noSlot.Transform, "NoThanks", "NO THANKS", Vector2.Zero, Color.White);
        Label noLabel = no.FindInChildren<Label>(includeInactive: true)!;
        noLabel.OutlineColor = UiFactory.Look.TextOutline;
        noLabel.OutlineWidth = 4f;
        no.Object.SetActive(false);

        Bonuses offer = slot.Object.AddComponent<Bonuses>();
        offer.bParent = row.Transform;
        offer.bNo = no;
        offer.bPlay = play;
        slot.Object.SetActive(false);
        return offer;
    }

    private static void Card(Transform row, Game.Bonus bonus, string riot, string? cop)
    {
        Image card = UiFactory.Image(bonus.ToString(), row, new Vector2(440f, 340f), Color.White, cornerRadius: 48f);
        card.OutlineColor = new Color(0f, 0f, 0f, 0.15f);
        card.OutlineWidth = 6f;
        Button button = card.Object.AddComponent<Button>();
        Label normal = Caption(card.Transform, "Caption", riot);
        BonusActivation info = card.Object.AddComponent<BonusActivation>();
        info.bonus = bonus;
        if (cop is not null)
        {
            Label copCaption = Caption(card.Transform, "CopCaption", cop);
            info.normal = [normal.Object];
            info.cops = [copCaption.Object];
        }
        Image badge = UiFactory.Image("Watch", card.Transform, new Vector2(260f, 80f), Ink, new Vector2(0f, -100f), cornerRadius: 40f);
        badge.RaycastTarget = false;
        Label watch = UiFactory.Label("Text", badge.Transform, "WATCH AD", 40f, Color.White, new Vector2(250f, 70f));
        watch.RaycastTarget = false;
        watch.Wrap = false;
        Image tick = UiFactory.Image("Granted", card.Transform, new Vector2(96f, 96f), Green, new Vector2(170f, 125f), cornerRadius: 48f);
        tick.OutlineColor = Color.White;
        tick.OutlineWidth = 6f;
        tick.RaycastTarget = false;
        UiFactory.Label("Tick", tick.Transform, "✓", 64f, Color.White, new Vector2(90f, 90f)).RaycastTarget = false;
        tick.Object.SetActive(false);
        info.active = tick.Object;
        _ = button;
    }

    private static Label Caption(Transform card, string name, string text)
    {
        Label l = UiFactory.Label(name, card, text, 56f, Ink, new Vector2(400f, 170f), new Vector2(0f, 45f));
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A button that is only its text: no image, so fading it in never paints a white box.</summary>
    private static Button TextButton(Transform parent, string name, string text, Vector2 position, Color color)
    {
        RectTransform rt = UiFactory.Rect(name, parent, new Vector2(620f, 110f), position);
        Label label = UiFactory.Label("Text", rt.Transform, text, GameScreens.SMALL_SIZE + 8f, color, new Vector2(620f, 110f));
        label.RaycastTarget = true;
        label.Wrap = false;
        return rt.Object.AddComponent<Button>();
    }

    /// <summary>The trigger sphere round the runner that notices near misses.</summary>
    private static void NearMissSphere(Character runner)
    {
        var obj = new SceneObject("ComboCollider", runner.Transform) { Layer = Layers.Player };
        obj.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        SphereCollider sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = COMBO_SPHERE_RADIUS;
        sphere.IsTrigger = true;
        ComboCollider combo = obj.AddComponent<ComboCollider>();
        combo.character = runner;
        runner.comboCollider = combo;
    }
}
