/*
 * Checks how the daily button places its word in two phases, while the level is being made and
 * once it is ready. The injected maker blocks on an event, so the test decides when the level is
 * finished. It measures word, spinner and pill first, then releases the maker, waits for the level
 * and measures the word again.
 */
using Vexmoor.Engine.UI;

namespace Vexmoor.Tests.Screens;

public sealed class DailyButtonTests
{
    [Fact]
    public void The_word_keeps_clear_of_the_spinner_while_it_turns_and_is_centred_once_the_level_is_ready()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vexmoor-daily-button-" + Guid.NewGuid().ToString("N"));
        using var release = new ManualResetEventSlim();
        // Ready once released: the first frames see the level still being made.
        string? Maker(DateOnly date, string dir)
        {
            release.Wait();
            string path = Path.Combine(dir, DailyLevel.FileName(date));
            File.WriteAllText(path, LevelGenerator.Generate(new LevelGenerator.Request(DailyLevel.Seed(date), DailyLevel.Difficulty(date))));
            return path;
        }

        try
        {
            using var w = new ScreensWorld(beforeFirstFrame: x => x.Screens.daily.levels = new DailyLevels(Maker, folder, () => TimeProvider.System));
            DailyButton daily = w.Screens.daily;
            w.Step(3);
            Assert.True(daily.spinner!.Object.ActiveSelf);
            UiRect pill = daily.button!.Get<RectTransform>()!.ScreenRect;
            UiRect spinner = daily.spinner.Object.Get<RectTransform>()!.ScreenRect;
            UiRect word = daily.word!.ScreenRect;
            Assert.True(word.X >= spinner.Max.X && word.Max.X <= pill.Max.X, $"the word's box {word} runs under the spinner {spinner}");
            // The narrower box shrinks a long word ("DU JOUR") rather than breaking it over two lines.
            Assert.False(daily.word.Get<Label>()!.Wrap);

            release.Set();
            Assert.NotNull(daily.levels!.Wait());
            // The button needs a frame of its own to notice the finished level and hide the
            // spinner.
            w.Step();
            Assert.False(daily.spinner.Object.ActiveSelf);
            word = daily.word.ScreenRect;
            // The two centres must agree to one decimal place of a pixel.
            Assert.Equal(pill.X + (pill.Width / 2f), word.X + (word.Width / 2f), 1);
            Assert.True(word.X > pill.X && word.Max.X < pill.Max.X, $"the word's box {word} reaches the pill's round ends {pill}");
        }
        finally
        {
            // Setting the event twice does no harm, and after an early failure this frees a maker
            // still waiting on it.
            release.Set();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
