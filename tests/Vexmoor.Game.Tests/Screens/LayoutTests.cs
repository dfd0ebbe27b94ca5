/*
 * Shows the home, game, win, lose and team-choice screens at several window sizes and checks where
 * their elements end up. For each screen it hides all menus, displays one, lets the animations
 * finish, collects the rectangles with Placed, then tests each against the margin and against the
 * others. Both checks forgive half a pixel, so rounding does not fail them.
 */
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor.Tests.Screens;

/// <summary>Every screen's placed elements stay inside the window's safe margin and never overlap, at any window shape.</summary>
public sealed class LayoutTests
{
    public static TheoryData<int, int> WindowSizes => new()
    {
        { 540, 1170 },
        { 1080, 2340 },
        { 360, 1400 },
        { 1280, 720 },
        { 1000, 1000 },
        { 2560, 1440 },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Screens_keep_their_elements_apart_and_off_the_edges(int width, int height)
    {
        // The DAILY pill shows on Home whenever the game can make the day's level.
        string folder = Path.Combine(Path.GetTempPath(), "vexmoor-layout-" + Guid.NewGuid().ToString("N"));
        // The maker returns null and so makes no level; being able to try is enough for the button
        // to show.
        using var w = new ScreensWorld(beforeFirstFrame: x => x.Screens.daily.levels = new DailyLevels(static (_, _) => null, folder, () => TimeProvider.System));
        Assert.True(w.Screens.daily.Object.ActiveSelf);
        try
        {
            // The size changes after the world is built, so the screens have to follow a resize.
            w.Runtime.ScreenWidth = width;
            w.Runtime.ScreenHeight = height;
            foreach (AMenu menu in new AMenu[] { w.Screens.home, w.Screens.game, w.Screens.win, w.Screens.lose, w.Screens.chooseTeam })
            {
                w.Game.HideAllMenus();
                menu.Display();
                // Let the pop-ins and the skip button's delayed pop-up settle.
                w.StepSeconds(6f);
                // Read after the steps, so the scale factor belongs to the current window size.
                float margin = Screens_margin(w) - 0.5f;
                List<(string Name, UiRect Rect)> items = Placed(menu);
                // An empty list would let both loops below pass without checking anything.
                Assert.NotEmpty(items);
                foreach ((string name, UiRect r) in items)
                {
                    Assert.True(r.X >= margin && r.Y >= margin && r.Max.X <= width - margin && r.Max.Y <= height - margin,
                        $"{menu.Name}/{name} {r} leaves the {margin:0.#} px margin of a {width} x {height} window");
                }
                for (int i = 0; i < items.Count; i++)
                {
                    // Starting at i + 1 compares each pair once and no element with itself.
                    for (int j = i + 1; j < items.Count; j++)
                    {
                        Assert.False(Overlap(items[i].Rect, items[j].Rect),
                            $"{menu.Name}: {items[i].Name} {items[i].Rect} overlaps {items[j].Name} {items[j].Rect} at {width} x {height}");
                    }
                }
            }
        }
        finally
        {
            // The maker's work has to be over before its folder is deleted.
            w.Screens.daily.levels!.Wait();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static float Screens_margin(ScreensWorld w) => GameScreens.EDGE * w.Screens.canvas.ScaleFactor;

    // The screen's own children that sit at a point (buttons, titles, captions, widget slots), not the full-screen layers.
    private static List<(string, UiRect)> Placed(AMenu menu)
    {
        var list = new List<(string, UiRect)>();
        for (int i = 0; i < menu.Transform.ChildCount; i++)
        {
            SceneObject child = menu.Transform.GetChild(i).Object;
            // Equal anchors mark an element pinned to a point. Stretched layers have differing
            // anchors and would overlap everything, so they are skipped along with hidden
            // children.
            if (!child.ActiveSelf || child.Get<RectTransform>() is not { } rt || rt.AnchorMin != rt.AnchorMax) continue;
            list.Add((child.Name, rt.ScreenRect));
        }
        return list;
    }

    /// <summary>
    /// Rectangles must cross by more than half a pixel on both axes to count: a right edge at 100.4
    /// and a left edge at 100 are still apart.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.Max.X - 0.5f && b.X < a.Max.X - 0.5f && a.Y < b.Max.Y - 0.5f && b.Y < a.Max.Y - 0.5f;
}
