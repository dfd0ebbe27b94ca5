using Vexmoor.Engine;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;
using static Vexmoor.Tests.Support.ShotPixels;

namespace Vexmoor.Tests.Hud;

/// <summary>The HUD in a real window: a combo pop over a rioter level, the rescue offer, the bonus panel.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudScreenshotTests
{
    private static readonly string Folder = GameWindow.Folder;
    public static readonly string ComboShot = Path.Combine(Folder, "hud-combo.png");
    public static readonly string RescueShot = Path.Combine(Folder, "hud-rescue.png");
    public static readonly string BonusShot = Path.Combine(Folder, "hud-bonuses.png");
    public static readonly string GrantedShot = Path.Combine(Folder, "hud-bonus-granted.png");
    public static readonly string CopShot = Path.Combine(Folder, "hud-cop-level.png");

    [WindowFact]
    public void Combo_pop_rescue_offer_and_bonus_panel()
    {
        var ads = new FakeAds();
        UiRect comboRect, gaugeRect, yesRect, cardA, cardB, grantedRect, killRect, escapeRect;
        float comboScale;
        List<(UiRect rect, Color color)> arrows;
        {
            using var w = new GameWindow(3, static rt =>
            {
                VexmoorScene built = VexmoorScene.Create(new SceneSettings { vxConfig = new VxConfig() });
                // Our own pop-up, in the slot the screens keep for it.
                built.Screens.game.uIRescue = HudWidgets.BuildRescue(built.Screens.gameSlots["Rescue"].Transform);
                rt.AddToScene(built.Roots);
                return built;
            });
            Runtime runtime = w.Runtime;
            GameServices.Of(runtime).Ads = ads;
            VexmoorScene scene = w.Scene;
            MenuGame inGame = scene.Screens.game;
            w.Frames(20);

            // x3 popping, 0.75 s into its growth, just before it fades.
            scene.Game.state = Game.States.Playing;
            w.Frames(30);
            ComboMeter meter = inGame.comboMeter!;
            for (int i = 0; i < 3; i++)
            {
                meter.FillMeter(ComboMeter.Causes.Obstacle, 1f);
                w.Frames(1);
            }
            w.Frames(42);
            comboRect = meter.comboText!.Get<RectTransform>()!.ScreenRect;
            comboScale = meter.comboText.Transform.LocalScale.X;
            w.Shot(ComboShot);

            // The rescue offer, frozen game, accept greyed (no advertisement ready), two seconds gone.
            runtime.Time.TimeScale = 0f;
            inGame.uIRescue!.Display(_ => runtime.Time.TimeScale = 1f);
            w.Frames(120);
            gaugeRect = inGame.uIRescue.iGauge!.Get<RectTransform>()!.ScreenRect;
            yesRect = inGame.uIRescue.bYes!.Get<RectTransform>()!.ScreenRect;
            w.Shot(RescueShot);
            inGame.uIRescue.bNoThanks!.Click();

            // Home on level 2: the bonus panel with two cards; no thanks faded in.
            scene.DataManager.SetInt(DataManager.LEVEL, 2);
            scene.Game.state = Game.States.Lose;
            scene.Game.state = Game.States.Home;
            w.Frames(300);
            Bonuses bonuses = scene.Screens.home.bonuses!;
            cardA = bonuses.buttons[bonuses.bonusIndexes[0]].Get<RectTransform>()!.ScreenRect;
            cardB = bonuses.buttons[bonuses.bonusIndexes[1]].Get<RectTransform>()!.ScreenRect;
            Assert.True(bonuses.bNo!.Object.ActiveInHierarchy);
            w.Shot(BonusShot);

            // A granted card turns green; Play fades in where no thanks was offered.
            ads.ready = true;
            Button granted = bonuses.buttons[bonuses.bonusIndexes[1]];
            granted.Click();
            ads.Finish(true);
            w.Frames(120);
            grantedRect = granted.Get<RectTransform>()!.ScreenRect;
            w.Shot(GrantedShot);

            // A cop level: the kill and escape bar with a catch and an escape.
            int cop = Array.FindIndex(scene.ResourcesManager.mapList, e => e.isCop) + 1;
            scene.DataManager.SetInt(DataManager.LEVEL, cop);
            scene.Game.state = Game.States.Lose;
            scene.Game.state = Game.States.Home;
            w.Frames(10);
            Map.aIAmount = 10;
            // Two civilians out of view, to the left and up to the right: their arrows sit on the border.
            var bots = new List<Bot>();
            foreach (float side in new[] { -60f, 45f })
            {
                var o = new SceneObject("Civilian", scene.Game.map!.Transform);
                Bot bot = o.AddComponent<Bot>();
                bot.type = Unit.UnitTypes.Civilian;
                bots.Add(bot);
            }
            scene.Game.state = Game.States.Playing;
            Transform lens = scene.Cam.vxCamera!.Transform;
            bots[0].Transform.Position = lens.Position + (lens.Forward * 20f) + (lens.Right * -60f);
            bots[1].Transform.Position = lens.Position + (lens.Forward * 20f) + (lens.Right * 45f) + (lens.Up * 40f);
            KillCounter kc = inGame.killCounter!;
            kc.DecrementCurrentEnemies();
            kc.DecrementCurrentEnemies();
            kc.Escape();
            w.Frames(60);
            killRect = kc.killSlider!.FillRect!.ScreenRect;
            escapeRect = kc.escapeSlider!.FillRect!.ScreenRect;
            arrows = [.. inGame.uIArrows!.arrowList!.Where(e => bots.Contains(e.bot)).Select(e => (e.arrow.Get<RectTransform>()!.ScreenRect, e.bot.color))];
            w.Shot(CopShot);
        }

        WithImage(ComboShot, img =>
        {
            // The x3 text in the ramp's warm colours (orange to red), large at the upper third.
            Assert.InRange(comboScale, 2.5f, 4f);
            // The rectangle on screen carries the text's scale.
            Assert.True(comboRect.Height > 90f, $"the text has grown: {comboRect}");
            Assert.True(Share(img, comboRect, c => c.R > 200 && c.R > c.G + 80 && c.B < 120) > 0.02f, $"warm letters in {comboRect} ({img.Width} x {img.Height})");
        });
        WithImage(RescueShot, img =>
        {
            // Clockwise from the top; two of its six seconds gone leave the left side empty.
            Assert.True(Share(img, RingRight(gaugeRect), c => c.R > 200 && c.G is > 120 and < 210 && c.B < 90) > 0.2f, "the orange sweep on the right");
            Assert.True(Share(img, Ring(gaugeRect), c => c.R > 200 && c.G is > 120 and < 210 && c.B < 90) < 0.05f, "two seconds of it gone on the left");
            Assert.True(Share(img, gaugeRect, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.3f, "the white card behind the gauge");
            Assert.True(Share(img, Inner(yesRect), c => c.G > c.R + 15 && c.G > 90) > 0.3f, "the accept button is green, greyed");
        });
        WithImage(BonusShot, img =>
        {
            Assert.True(cardA.Max.X < cardB.X, "the two cards sit side by side");
            foreach (UiRect card in new[] { cardA, cardB })
            {
                Assert.True(Share(img, Inner(card), c => c.R > 225 && c.G > 225 && c.B > 225) > 0.3f, "a white card");
                Assert.True(Distinct(img, card) > 4, "an icon and a name on the card");
            }
        });
        WithImage(GrantedShot, img =>
            Assert.True(Share(img, Inner(grantedRect), c => c.G > 170 && c.R < 90 && c.B < 130 && c.G > c.R + 80) > 0.3f, "the granted card is the look's green"));
        WithImage(CopShot, img =>
        {
            // Two of seven caught fill a seventh of the bar from the left; one of four escapes an eighth from the right.
            Assert.True(killRect.Max.X < escapeRect.X, "the halves stay apart");
            Assert.True(Share(img, Inner(killRect), c => c.B > 120 && c.R < 80) > 0.5f, "the blue catches");
            Assert.True(Share(img, Inner(escapeRect), c => c.R > 200 && c.G < 110 && c.B < 100) > 0.5f, "the red escapes");
            Assert.Equal(2, arrows.Count);
            foreach ((UiRect rect, Color color) in arrows)
            {
                var want = new Raylib_cs.Color((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), (byte)255);
                Assert.True(Share(img, Inner(rect), c => Math.Abs(c.R - want.R) < 40 && Math.Abs(c.G - want.G) < 40 && Math.Abs(c.B - want.B) < 40) > 0.1f,
                    "an arrow in its civilian's colour at " + rect);
            }
        });
    }

    private static UiRect RingRight(UiRect r) => new(r.X + r.Width * 0.9f, r.Y + r.Height * 0.4f, r.Width * 0.07f, r.Height * 0.2f);

    private static UiRect Inner(UiRect r) => new(r.X + r.Width * 0.15f, r.Y + r.Height * 0.15f, r.Width * 0.7f, r.Height * 0.7f);

    // The band of a round gauge between its white hole and its rim, on the left side (the sweep that is left).
    private static UiRect Ring(UiRect r) => new(r.X + r.Width * 0.03f, r.Y + r.Height * 0.4f, r.Width * 0.07f, r.Height * 0.2f);
}
