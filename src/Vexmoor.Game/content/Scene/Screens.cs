using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// The five screens on one canvas, laid out in units of the 1248 × 2688 design screen: corner buttons 60 units
/// in from the edges, titles in the upper third, the primary action above the banner area, and named slots where
/// the in-play widgets sit.
/// </summary>
public sealed class GameScreens
{
    public const float EDGE = 60f;
    public const float ICON = 150f;
    public const float BANNER = 200f;
    public const float PRIMARY_Y = 560f;
    public const float TITLE_SIZE = 130f;
    public const float SMALL_SIZE = 44f;
    public const string RIOT_CAPTION = "ESCAPE THE COPS!";
    public const string COP_CAPTION = "CATCH THE RIOTERS!";
    public const string WASTED = "WASTED";

    public static readonly Color Riot = Color.FromHex("#FF4D3D");
    public static readonly Color Cop = Color.FromHex("#2447A8");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color Outline = UiFactory.Look.TextOutline;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    public Canvas canvas = null!;
    public MenuHome home = null!;
    public DailyButton daily = null!;
    public MenuGame game = null!;
    public MenuWin win = null!;
    public MenuLose lose = null!;
    public MenuChooseTeam chooseTeam = null!;

    /// <summary>Where the in-play widgets go, by name ("Steps", "KillCounter", "Coins", "Combo", "Arrows", "Joystick", "Rescue").</summary>
    public readonly Dictionary<string, RectTransform> gameSlots = new(StringComparer.Ordinal);

    /// <summary>Where the home screen's widgets go ("Coins", "Bonuses", "NoThanks").</summary>
    public readonly Dictionary<string, RectTransform> homeSlots = new(StringComparer.Ordinal);

    public Label levelLabel = null!;

    public static GameScreens Build(Game owner)
    {
        _ = owner;
        var s = new GameScreens { canvas = UiFactory.Canvas("Screens", VexmoorScene.SCREENS_SORTING) };
        s.canvas.Object.AddComponent<ScreenFit>();
        Transform root = s.canvas.Transform;
        s.chooseTeam = BuildChooseTeam(root);
        s.home = s.BuildHome(root);
        s.game = s.BuildGame(root);
        s.win = BuildWin(root);
        s.win.daily = s.daily;
        s.lose = BuildLose(root);
        foreach (AMenu m in new AMenu[] { s.chooseTeam, s.home, s.game, s.win, s.lose }) m.Object.SetActive(false);
        return s;
    }

    /// <summary>The "wasted" caption of the death look: a dark band across the middle, hidden until a death.</summary>
    public static SceneObject BuildWastedCaption(Transform parent)
    {
        Canvas c = UiFactory.Canvas("Wasted", VexmoorScene.CAPTION_SORTING, parent);
        c.Object.AddComponent<ScreenFit>();
        RectTransform band = UiFactory.Stretched("Band", c.Transform);
        // Between the lose title and the body the lose shot keeps at the centre.
        band.AnchorMin = new Vector2(0f, 0.66f);
        band.AnchorMax = new Vector2(1f, 0.66f);
        band.SizeDelta = new Vector2(0f, 320f);
        band.AnchoredPosition = Vector2.Zero;
        Image shade = band.Object.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.45f);
        shade.RaycastTarget = false;
        Label text = Title(band.Transform, WASTED, 210f, new Vector2(1100f, 300f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        text.Color = Riot;
        text.OutlineWidth = 10f;
        Translated(text);
        c.Object.SetActive(false);
        return c.Object;
    }

    private MenuHome BuildHome(Transform root)
    {
        (MenuHome menu, Transform t) = Screen<MenuHome>(root, "Home");
        menu.bBack = Icon(t, "Back", IconGlyph.Back, TopLeft, new Vector2(EDGE + ICON / 2, -(EDGE + ICON / 2)));
        menu.bSetting = Icon(t, "Settings", IconGlyph.Gear, TopRight, new Vector2(-(EDGE + ICON / 2), -(EDGE + ICON / 2)));
        daily = Daily(t);
        homeSlots["Coins"] = UiFactory.Rect("CoinsSlot", t, new Vector2(420f, 120f), new Vector2(0f, -(EDGE + ICON / 2)), Top);

        // Below the DAILY pill: the label spans the screen, and a long word or number would run under the pill.
        levelLabel = Title(t, MenuHome.LevelCaption(1), TITLE_SIZE, new Vector2(1100f, 170f), new Vector2(0f, -505f), Top);
        menu.levelText = levelLabel;
        menu.teamRiotText = Caption(t, "TeamRiot", RIOT_CAPTION, Riot);
        menu.teamCopText = Caption(t, "TeamCop", COP_CAPTION, Cop);
        menu.teamCopText.SetActive(false);

        homeSlots["Bonuses"] = UiFactory.Rect("BonusesSlot", t, new Vector2(1100f, 620f), new Vector2(0f, 1080f), Bottom);
        menu.bPlay = Primary(t, "Play", "PLAY", new Vector2(0f, PRIMARY_Y), UiFactory.Look.PrimaryGreen, UiFactory.Look.PrimaryEdge);
        homeSlots["NoThanks"] = UiFactory.Rect("NoThanksSlot", t, new Vector2(620f, 110f), new Vector2(0f, PRIMARY_Y - 170f), Bottom);
        return menu;
    }

    private MenuGame BuildGame(Transform root)
    {
        (MenuGame menu, Transform t) = Screen<MenuGame>(root, "InGame");
        // Full-screen layers first, so the buttons stay on top of them and keep their taps.
        gameSlots["Joystick"] = Layer(t, "JoystickLayer");
        gameSlots["Arrows"] = Layer(t, "ArrowsLayer");
        gameSlots["Combo"] = UiFactory.Rect("ComboSlot", t, new Vector2(1000f, 300f), new Vector2(0f, -820f), Top);
        gameSlots["Steps"] = UiFactory.Rect("StepsSlot", t, new Vector2(560f, 110f), new Vector2(0f, -(EDGE + ICON / 2)), Top);
        // Cop levels show the kill counter here; rioter levels, which have none, the way to the finish.
        gameSlots["KillCounter"] = UiFactory.Rect("KillCounterSlot", t, new Vector2(720f, 170f), new Vector2(0f, -310f), Top);
        gameSlots["Coins"] = UiFactory.Rect("CoinsSlot", t, new Vector2(360f, 100f), new Vector2(0f, -460f), Top);

        menu.bBack = Icon(t, "Back", IconGlyph.Back, TopLeft, new Vector2(EDGE + ICON / 2, -(EDGE + ICON / 2)));
        menu.bSkip = Pill(t, "Skip", "SKIP", new Vector2(270f, ICON), TopRight, new Vector2(-(EDGE + 135f), -(EDGE + ICON / 2)));
        gameSlots["Rescue"] = Layer(t, "RescueLayer");
        return menu;
    }

    private static MenuWin BuildWin(Transform root)
    {
        (MenuWin menu, Transform t) = Screen<MenuWin>(root, "Win");
        Dim(t, 0.25f);
        Translated(Title(t, "LEVEL COMPLETE!", 104f, new Vector2(1100f, 160f), new Vector2(0f, -640f), Top)).Color = Gold;
        menu.bNext = Primary(t, "Next", "NEXT", new Vector2(0f, PRIMARY_Y), UiFactory.Look.PrimaryGreen, UiFactory.Look.PrimaryEdge);

        // What the win gave: the stage's levels as steps, the won ones ticked, the next one open, and its name.
        Image card = UiFactory.Image("Progress", t, new Vector2(880f, 250f), new Color(1f, 1f, 1f, 0.92f), new Vector2(0f, -870f), Top, 56f);
        card.RaycastTarget = false;
        menu.steps = new Image[MenuWin.STAGE_LENGTH];
        for (int i = 0; i < MenuWin.STAGE_LENGTH; i++)
        {
            float x = (i - ((MenuWin.STAGE_LENGTH - 1) / 2f)) * 150f;
            Image step = UiFactory.Image("Step" + i, card.Transform, new Vector2(96f, 96f), MenuWin.Ahead, new Vector2(x, 40f), cornerRadius: 48f);
            step.RaycastTarget = false;
            step.OutlineColor = new Color(0f, 0f, 0f, 0.15f);
            step.OutlineWidth = 5f;
            Image tick = UiFactory.Image("Tick", step.Transform, new Vector2(70f, 70f), Color.White);
            tick.Sprite = HudArt.Tick();
            tick.RaycastTarget = false;
            menu.steps[i] = step;
        }
        menu.unlocked = UiFactory.Label("Unlocked", card.Transform, "", 56f, UiFactory.Look.Glyph, new Vector2(820f, 80f), new Vector2(0f, -70f));
        menu.unlocked.Wrap = false;
        return menu;
    }

    private static MenuLose BuildLose(Transform root)
    {
        (MenuLose menu, Transform t) = Screen<MenuLose>(root, "Lose");
        Dim(t, 0.2f);
        Translated(Title(t, "LEVEL FAILED", 120f, new Vector2(1100f, 170f), new Vector2(0f, -600f), Top));
        menu.bRetry = Primary(t, "Retry", "RETRY", new Vector2(0f, PRIMARY_Y), UiFactory.Look.PrimaryGreen, UiFactory.Look.PrimaryEdge);
        return menu;
    }

    private static MenuChooseTeam BuildChooseTeam(Transform root)
    {
        (MenuChooseTeam menu, Transform t) = Screen<MenuChooseTeam>(root, "ChooseTeam");
        Dim(t, 0.3f);
        menu.bSetting = Icon(t, "Settings", IconGlyph.Gear, TopRight, new Vector2(-(EDGE + ICON / 2), -(EDGE + ICON / 2)));
        Translated(Title(t, "CHOOSE", 110f, new Vector2(1100f, 140f), new Vector2(0f, -425f), Top));
        Translated(Title(t, "YOUR SIDE", 130f, new Vector2(1100f, 160f), new Vector2(0f, -585f), Top)).Color = Gold;
        menu.bRiot = Primary(t, "Riot", "RIOTER", new Vector2(0f, 1260f), Riot, Color.FromHex("#C23426"));
        menu.bCop = Primary(t, "Cop", "COP", new Vector2(0f, 1010f), Cop, Color.FromHex("#17307A"));
        menu.bRandom = Primary(t, "Random", "RANDOM", new Vector2(0f, 760f), UiFactory.Look.PrimaryGreen, UiFactory.Look.PrimaryEdge);
        return menu;
    }

    private static (T, Transform) Screen<T>(Transform root, string name) where T : AMenu, new()
    {
        RectTransform rect = UiFactory.Stretched(name, root);
        rect.Object.AddComponent<CanvasGroup>();
        return (rect.Object.AddComponent<T>(), rect.Transform);
    }

    private static RectTransform Layer(Transform parent, string name) => UiFactory.Stretched(name, parent);

    private static void Dim(Transform parent, float alpha)
    {
        Image dim = UiFactory.Stretched("Dim", parent).Object.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, alpha);
    }

    /// <summary>Follows the player's language: the label's text is its key.</summary>
    private static Label Translated(Label label)
    {
        label.Object.AddComponent<I18nElement>();
        return label;
    }

    private static Label Title(Transform parent, string text, float size, Vector2 box, Vector2 position, Vector2 anchor)
    {
        Label l = UiFactory.Label(text, parent, text, size, Color.White, box, position, anchor);
        l.OutlineColor = Outline;
        l.OutlineWidth = size / 14f;
        l.Wrap = false;
        return l;
    }

    private static SceneObject Caption(Transform parent, string name, string text, Color color)
    {
        Image pill = UiFactory.Image(name, parent, new Vector2(820f, 116f), color, new Vector2(0f, -660f), Top, 58f);
        pill.RaycastTarget = false;
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 6f;
        Label l = UiFactory.Label("Text", pill.Transform, text, 60f, Color.White, new Vector2(800f, 110f));
        l.Wrap = false;
        Translated(l);
        return pill.Object;
    }

    /// <summary>
    /// The primary button: a darker lower edge under a coloured face, a white label. The button object itself has
    /// no image (the edge takes the taps for it), so a fade of the button's own image cannot repaint it.
    /// </summary>
    private static Button Primary(Transform parent, string name, string text, Vector2 position, Color face, Color edge)
    {
        RectTransform root = UiFactory.Rect(name, parent, new Vector2(620f, 180f), position, Bottom);
        UiFactory.Image("Edge", root.Transform, new Vector2(620f, 180f), edge, cornerRadius: 48f);
        Image top = UiFactory.Image("Face", root.Transform, new Vector2(620f, 166f), face, new Vector2(0f, 7f), cornerRadius: 48f);
        top.RaycastTarget = false;
        Label label = UiFactory.Label("Text", root.Transform, text, 76f, Color.White, new Vector2(600f, 166f), new Vector2(0f, 7f));
        label.OutlineColor = new Color(0f, 0f, 0f, 0.25f);
        label.OutlineWidth = 4f;
        label.Wrap = false;
        label.RaycastTarget = false;
        Translated(label);
        Button b = root.Object.AddComponent<Button>();
        root.Object.AddComponent<PopIn>();
        return b;
    }

    // Under the settings, a pill like SKIP; three dots turn beside the word until the day's level is ready.
    private static DailyButton Daily(Transform home)
    {
        Button b = Pill(home, "Daily", DailyButton.DAILY, new Vector2(330f, ICON), TopRight, new Vector2(-(EDGE + 165f), -(EDGE + ICON * 1.5f + 40f)));
        RectTransform spinner = UiFactory.Rect("Spinner", b.Transform, new Vector2(44f, 44f), new Vector2(-130f, 0f), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 3; i++)
        {
            float rad = i * 2f * MathF.PI / 3f;
            UiFactory.Image("Dot", spinner.Transform, new Vector2(14f, 14f), UiFactory.Look.Glyph, new Vector2(MathF.Sin(rad) * 15f, MathF.Cos(rad) * 15f), cornerRadius: 7f).RaycastTarget = false;
        }
        // Clear of the pill's round ends; the button makes room for the spinner beside it while it turns.
        RectTransform word = b.Transform.Find("Text")!.Object.Get<RectTransform>()!;
        word.SizeDelta = new Vector2(-60f, 0f);
        DailyButton daily = b.Object.AddComponent<DailyButton>();
        daily.button = b;
        daily.spinner = spinner.Transform;
        daily.word = word;
        daily.spinnerRoom = 40f;
        return daily;
    }

    private static Button Pill(Transform parent, string name, string text, Vector2 size, Vector2 anchor, Vector2 position)
    {
        Button b = UiFactory.Button(name, parent, text, size, Color.White, position, anchor, size.Y / 2f, 60f);
        Label label = b.Transform.Find("Text")!.Object.Get<Label>()!;
        label.Color = UiFactory.Look.Glyph;
        // A pill is one line tall: a long word shrinks instead.
        label.Wrap = false;
        Translated(label);
        b.Get<Image>()!.OutlineColor = new Color(0f, 0f, 0f, 0.18f);
        b.Get<Image>()!.OutlineWidth = 5f;
        return b;
    }

    private static Button Icon(Transform parent, string name, IconGlyph glyph, Vector2 anchor, Vector2 position)
    {
        Button b = UiFactory.IconButton(name, parent, glyph == IconGlyph.Back ? "←" : "", position, anchor);
        b.Get<Image>()!.OutlineColor = new Color(0f, 0f, 0f, 0.18f);
        b.Get<Image>()!.OutlineWidth = 5f;
        if (glyph == IconGlyph.Gear) Gear(b.Transform);
        b.Object.AddComponent<PopIn>().from = 0.8f;
        return b;
    }

    /// <summary>A cog drawn from plain shapes: eight teeth round a dark disc with a white hub.</summary>
    private static void Gear(Transform button)
    {
        Color dark = UiFactory.Look.Glyph;
        for (int i = 0; i < 8; i++)
        {
            float angle = i * 45f;
            float rad = angle * MathF.PI / 180f;
            Image tooth = UiFactory.Image("Tooth", button, new Vector2(22f, 26f), dark, new Vector2(MathF.Sin(rad) * 36f, MathF.Cos(rad) * 36f), cornerRadius: 4f);
            tooth.Transform.LocalRotation = Rotations.Euler(0f, 0f, -angle);
            tooth.RaycastTarget = false;
        }
        UiFactory.Image("Disc", button, new Vector2(74f, 74f), dark, cornerRadius: 37f).RaycastTarget = false;
        UiFactory.Image("Hub", button, new Vector2(30f, 30f), Color.White, cornerRadius: 15f).RaycastTarget = false;
    }

    private enum IconGlyph
    {
        Back,
        Gear,
    }
}
