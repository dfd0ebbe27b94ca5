using System.Numerics;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.UI;

namespace Vexmoor.Engine.Tests.UI;

/// <summary>Pointer routing, buttons, sliders and layout on the headless host.</summary>
public class UiSystemTests
{
    // 1080 x 2340 follows the height: 2340 / 2688 pixels per canvas unit; canvas (0, 0) is the screen centre.
    private const float S = 2340f / 2688f;

    private static Vector2 Screen(float x, float y) => new(540 + x * S, 1170 - y * S);

    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.PointerDown(at);
        host.PointerUp(at);
        host.Step();
    }

    private sealed class Recorder : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public readonly List<string> Log = [];

        public void OnPointerDown(PointerEventData e) => Log.Add($"{Name} down {e.Position.X},{e.Position.Y}");

        public void OnDrag(PointerEventData e) => Log.Add($"{Name} drag {e.Position.X},{e.Position.Y} d={e.Delta.X},{e.Delta.Y}");

        public void OnPointerUp(PointerEventData e) => Log.Add($"{Name} up {e.Position.X},{e.Position.Y}");
    }

    /// <summary>
    /// A lower canvas with two overlapping buttons (Front is the later sibling) and a label over them, and a higher
    /// canvas, enabled first, holding a pop-up dim over the top part of the screen.
    /// </summary>
    private static (HeadlessHost host, List<string> clicks, SceneObject popup) Overlaps()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var top = UiFactory.Canvas("Top", sortingOrder: 5);
        var dim = UiFactory.Image("Dim", top.Transform, new(1248, 800), new Color(0, 0, 0, 0.5f), new(0, 800));
        var bottom = UiFactory.Canvas("Bottom", sortingOrder: 0);
        UiFactory.Button("Back", bottom.Transform, "BACK", new(600, 600), Color.Green, new(0, 0), onClick: () => clicks.Add("Back"));
        UiFactory.Button("Front", bottom.Transform, "FRONT", new(600, 600), Color.Blue, new(200, 200), onClick: () => clicks.Add("Front"));
        UiFactory.Label("Caption", bottom.Transform, "CAPTION", 80, Color.White, new(1000, 200), new(0, 0));
        UiFactory.Button("UnderDim", bottom.Transform, "X", new(300, 300), Color.Red, new(0, 800), onClick: () => clicks.Add("UnderDim"));
        host.Runtime.AddToScene(top.Object);
        host.Runtime.AddToScene(bottom.Object);
        host.Step();
        return (host, clicks, dim.Object);
    }

    [Theory]
    [InlineData(-200, -200, "Back")]   // only the back button there
    [InlineData(150, 150, "Front")]    // both: the later sibling is on top
    [InlineData(-250, 0, "Back")]      // under the label, which does not catch the pointer
    [InlineData(0, 800, "")]           // under the higher canvas's dim: swallowed
    [InlineData(500, -700, "")]        // nothing there
    public void The_topmost_element_gets_the_pointer(float x, float y, string expected)
    {
        var (host, clicks, _) = Overlaps();

        Tap(host, Screen(x, y));

        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void Inactive_and_disabled_graphics_let_the_pointer_through()
    {
        var (host, clicks, dim) = Overlaps();

        dim.SetActive(false);
        Tap(host, Screen(0, 800));
        dim.SetActive(true);
        dim.Get<Image>()!.Enabled = false;
        Tap(host, Screen(0, 800));

        Assert.Equal("UnderDim,UnderDim", string.Join(",", clicks));
    }

    [Fact]
    public void A_non_interactable_button_ignores_clicks_blocks_the_one_below_and_looks_greyed()
    {
        var (host, clicks, _) = Overlaps();
        var front = host.Runtime.Scene.Roots.Single(r => r.Name == "Bottom").Transform.Find("Front")!.Object.Get<Button>()!;

        front.Interactable = false;
        Tap(host, Screen(150, 150));
        Assert.Empty(clicks);
        Assert.False(front.IsPressed);

        var ui = UiSystem.Of(host.Runtime);
        var label = ui.BuildDrawList().Single(i => i.Graphic.Object.Name == "Text" && i.Graphic.Transform.Parent == front.Transform);
        Assert.Equal(front.DisabledTint, label.Tint);

        front.Interactable = true;
        Tap(host, Screen(150, 150));
        Assert.Equal("Front", string.Join(",", clicks));
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_every_button_below()
    {
        var (host, clicks, _) = Overlaps();
        var bottom = host.Runtime.Scene.Roots.Single(r => r.Name == "Bottom");
        var group = bottom.AddComponent<CanvasGroup>();

        group.Interactable = false;
        Tap(host, Screen(-200, -200));
        group.Interactable = true;
        Tap(host, Screen(-200, -200));

        Assert.Equal("Back", string.Join(",", clicks));
    }

    [Fact]
    public void A_release_away_from_the_button_is_not_a_click()
    {
        var (host, clicks, _) = Overlaps();

        host.PointerDown(Screen(-200, -200));
        host.Step();
        Assert.True(host.Runtime.Scene.Roots.Single(r => r.Name == "Bottom").Transform.Find("Back")!.Object.Get<Button>()!.IsPressed);
        host.PointerMove(Screen(-600, -1200));
        host.PointerUp(Screen(-600, -1200));
        host.Step();

        Assert.Empty(clicks);
    }

    [Fact]
    public void A_drag_sends_down_drag_and_up_in_order_to_the_element_that_got_the_down()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.Canvas("UI");
        var pad = UiFactory.Image("Pad", canvas.Transform, new(400, 400), Color.Grey, new(-300, 0));
        var padLog = pad.Object.AddComponent<Recorder>().Log;
        // A child graphic with no handler of its own: the press bubbles up to the pad.
        UiFactory.Image("Knob", pad.Transform, new(100, 100), Color.White);
        var other = UiFactory.Image("Other", canvas.Transform, new(400, 400), Color.Grey, new(300, 0));
        var otherLog = other.Object.AddComponent<Recorder>().Log;
        host.Runtime.AddToScene(canvas.Object);
        host.Step();

        host.PointerDown(new(200, 1170));      // on the knob, inside the pad
        host.Step();
        host.PointerMove(new(260, 1100));
        host.PointerMove(new(800, 1170));      // over the other element now
        host.Step();
        host.PointerUp(new(820, 1170));        // released over the other element
        host.Step();

        Assert.Equal(
        [
            "Pad down 200,1170",
            "Pad drag 260,1100 d=60,-70",
            "Pad drag 800,1170 d=540,70",
            "Pad drag 820,1170 d=20,0",
            "Pad up 820,1170",
        ], padLog);
        Assert.Empty(otherLog);
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1080, 2340)]
    [InlineData(900, 1170)]
    public void Anchors_and_pivot_place_elements_at_any_window_size(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        var s = height / 2688f;
        var canvas = UiFactory.Canvas("UI");
        // A corner button: pinned to the top-right, its own top-right corner 60 units in from both edges.
        var corner = UiFactory.Rect("Settings", canvas.Transform, new(150, 150), new(-60, -60), anchor: Vector2.One);
        corner.Pivot = Vector2.One;
        // A banner stretched across the bottom, 60 units in from the sides, 200 tall, sitting on the edge.
        var banner = new SceneObject("Banner", canvas.Transform).AddComponent<RectTransform>();
        banner.AnchorMin = Vector2.Zero;
        banner.AnchorMax = new(1, 0);
        banner.Pivot = new(0.5f, 0);
        banner.SizeDelta = new(-120, 200);
        host.Runtime.AddToScene(canvas.Object);

        AssertRect(new UiRect(width - 210 * s, 60 * s, 150 * s, 150 * s), corner.ScreenRect);
        AssertRect(new UiRect(60 * s, height - 200 * s, width - 120 * s, 200 * s), banner.ScreenRect);
        Assert.True(corner.ScreenToLocal(new(width - 60 * s, 60 * s), out var topRight));
        Assert.Equal(0, topRight.X, 2);
        Assert.Equal(0, topRight.Y, 2);
    }

    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    [Theory]
    [InlineData(0f, 150, 150, false)]    // scaled to nothing (a button before it pops in): not tappable
    [InlineData(1f, 380, 0, false)]
    [InlineData(2f, 380, 0, true)]       // doubled around its centre: the wider area is tappable
    public void Hit_testing_follows_the_transform_scale(float scale, float x, float y, bool clicked)
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.Canvas("UI");
        var count = 0;
        var button = UiFactory.Button("Skip", canvas.Transform, "SKIP", new(400, 200), Color.Green, onClick: () => count++);
        button.Transform.LocalScale = new Vector3(scale, scale, 1);
        host.Runtime.AddToScene(canvas.Object);
        host.Step();

        Tap(host, Screen(x, y));

        Assert.Equal(clicked ? 1 : 0, count);
    }

    [Fact]
    public void A_rotated_element_is_hit_along_its_turned_shape()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.Canvas("UI");
        var arrow = UiFactory.Image("Arrow", canvas.Transform, new(100, 600), Color.Red);
        var log = arrow.Object.AddComponent<Recorder>().Log;
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // lying flat now
        host.Runtime.AddToScene(canvas.Object);
        host.Step();

        Tap(host, Screen(0, 250));   // where the upright arrow was
        Tap(host, Screen(250, 0));   // where the turned arrow is

        Assert.Equal(2, log.Count);
        Assert.StartsWith("Arrow down " + Screen(250, 0).X, log[0]);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_stretches_its_fill()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.Canvas("UI");
        var slider = UiFactory.Slider("Volume", canvas.Transform, new(1000, 100), Color.Grey, Color.Green);
        var seen = new List<float>();
        slider.OnValueChanged.Add(seen.Add);
        host.Runtime.AddToScene(canvas.Object);
        host.Step();

        host.PointerDown(Screen(-250, 0));
        host.PointerMove(Screen(250, 10));
        host.PointerMove(Screen(900, 10)); // past the end
        host.Step();

        Assert.Equal([0.25f, 0.75f, 1f], seen.Select(v => MathF.Round(v, 3)));
        slider.Value = 0.4f;
        Assert.Equal(slider.Get<RectTransform>()!.ScreenRect.Width * 0.4f, slider.FillRect!.ScreenRect.Width, 2);
    }

    [Fact]
    public void A_ratio_with_no_value_empties_the_slider_instead_of_poisoning_it()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.Canvas("UI");
        var slider = UiFactory.Slider("Kills", canvas.Transform, new(1000, 100), Color.Grey, Color.Green, value: 0.5f);
        host.Runtime.AddToScene(canvas.Object);

        slider.Value = 0f / 0f;

        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, slider.FillRect!.ScreenRect.Width, 3);
    }

    [Fact]
    public void A_cloned_button_keeps_its_looks_but_not_the_templates_click_actions()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.Canvas("UI");
        host.Runtime.AddToScene(canvas.Object);
        var template = UiFactory.Button("Bonus", new SceneObject("Templates").Transform, "ARMOR", new(300, 300), Color.Yellow, new(0, 500));
        var templateClicks = 0;
        template.OnClick.Add(() => templateClicks++);
        template.Interactable = false;

        var clone = host.Runtime.Clone(template.Object, canvas.Transform).Get<Button>()!;
        var cloneClicks = 0;
        clone.OnClick.Add(() => cloneClicks++);
        clone.Interactable = true;
        host.Step();
        Tap(host, Screen(0, 500));

        Assert.Equal((0, 1), (templateClicks, cloneClicks));
        Assert.Equal(Color.Yellow, clone.Get<Image>()!.Color);
        Assert.Equal("ARMOR", clone.Transform.GetChild(0).Object.Get<Label>()!.Text);
        Assert.False(template.Interactable);
    }

    private sealed class FrameWatcher : Component
    {
        public Func<string>? Read;
        public readonly List<string> Seen = [];

        protected internal override void OnFrame() => Seen.Add(Read!());
    }

    [Fact]
    public void Taps_and_pans_are_handled_before_the_frame_of_the_same_step()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.Canvas("UI");
        var clicked = false;
        UiFactory.Button("Go", canvas.Transform, "GO", new(400, 400), Color.Green, onClick: () => clicked = true);
        var pan = new PanGesture();
        GestureRecognizer.Of(host.Runtime).Add(pan);
        var watcher = canvas.Object.AddComponent<FrameWatcher>();
        watcher.Read = () => $"{clicked} {pan.State}";
        host.Runtime.AddToScene(canvas.Object);
        host.Step();

        host.PointerDown(Screen(0, 0));
        host.Step();
        host.PointerUp(Screen(0, 0));
        host.Step();

        Assert.Equal(["False Possible", "False Began", "True Ended"], watcher.Seen);
    }

    [Fact]
    public void A_click_action_may_rewire_its_button()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.Canvas("UI");
        var button = UiFactory.Button("Offer", canvas.Transform, "WATCH", new(400, 400), Color.Green);
        var log = new List<string>();
        void Second() => log.Add("second");
        void First()
        {
            log.Add("first");
            button.OnClick.Clear();
            button.OnClick.Add(Second);
        }

        button.OnClick.Add(First);
        host.Runtime.AddToScene(canvas.Object);
        host.Step();

        Tap(host, Screen(0, 0));
        Tap(host, Screen(0, 0));

        Assert.Equal(["first", "second"], log);
    }
}
