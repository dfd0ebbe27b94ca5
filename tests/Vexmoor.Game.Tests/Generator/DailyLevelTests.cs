/*
 * Covers the daily level from its date to the win card: difficulty by weekday, the cached file,
 * making tomorrow's level ahead, and the button on the home screen. A test makes a DailyLevels
 * over its own temporary folder with a maker delegate and a clock, calls Prepare, then Wait for
 * the result or WaitAhead for the next day's. Makers run on worker threads, so what they record is
 * read after one of those waits. Most tests use makers that skip the certification runs; one uses
 * the real factory.
 */
using Vexmoor.App.Studio;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Screens;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Generator;

/// <summary>
/// xUnit does not run tests of one collection side by side, which matters here because these tests
/// build game worlds and replace the game's clock.
/// </summary>
[Collection("Game")]
public sealed class DailyLevelTests
{
    /// <summary>
    /// The values rise evenly from 0.1 to 0.9 in six steps of 0.8 / 6 and are rounded to two
    /// places: Tuesday is 0.1 + 0.133, so 0.23.
    /// </summary>
    public static TheoryData<DateOnly, float> Weekdays() => new()
    {
        { new DateOnly(2026, 12, 21), 0.1f }, // Monday
        { new DateOnly(2026, 12, 22), 0.23f },
        { new DateOnly(2026, 12, 23), 0.37f },
        { new DateOnly(2026, 12, 24), 0.5f },
        { new DateOnly(2026, 12, 25), 0.63f },
        { new DateOnly(2026, 12, 26), 0.77f },
        { new DateOnly(2026, 12, 27), 0.9f }, // Sunday
    };

    [Theory]
    [MemberData(nameof(Weekdays))]
    public void The_game_clock_s_day_is_gentle_on_Monday_and_hardest_on_Sunday(DateOnly date, float difficulty)
    {
        using var world = new TestWorld();
        world.Services.Clock = new FixedClock(date);
        string folder = Temp();
        try
        {
            // The game's clock is read when the level is asked for, not when the cache was made.
            var levels = new DailyLevels((_, _) => null, folder, () => VxClock.Provider);
            // The maker returns null, so no level comes out of this. Only the date that Prepare
            // takes from the clock is under test.
            levels.Prepare();
            levels.Wait();
            Assert.Equal(date, levels.Date);
            // Compared to three places, so an unrounded 0.2333 would not match 0.23: the
            // difficulty itself has to be rounded to two.
            Assert.Equal(difficulty, DailyLevel.Difficulty(levels.Date), 3);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_daily_level_of_a_date_is_the_same_in_two_data_folders()
    {
        var date = new DateOnly(2026, 12, 25);
        // Two folders, so the second run cannot simply read back the first one's file and has to
        // make the level again.
        string a = Temp(), b = Temp();
        try
        {
            var clock = new FixedClock(date);
            LevelData? first = new DailyLevels(DailyFactory.Make, a, () => clock).Started().Wait();
            LevelData? second = new DailyLevels(DailyFactory.Make, b, () => clock).Started().Wait();
            Assert.NotNull(first);
            Assert.NotNull(second);
            string file = DailyLevel.FileName(date);
            // The whole text is compared, certificate included, so the certification runs must
            // give the same results both times as well.
            Assert.Equal(File.ReadAllText(Path.Combine(a, file)), File.ReadAllText(Path.Combine(b, file)));
            Assert.Contains("\"certified\": true", File.ReadAllText(Path.Combine(a, file)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(a, recursive: true);
            Directory.Delete(b, recursive: true);
        }
    }

    [Fact]
    public void A_cached_level_is_read_back_and_a_damaged_or_older_one_made_again()
    {
        var date = new DateOnly(2026, 12, 26);
        string folder = Temp();
        string file = Path.Combine(folder, DailyLevel.FileName(date));
        string level = LevelGenerator.Generate(new LevelGenerator.Request(DailyLevel.Seed(date), DailyLevel.Difficulty(date)));
        // Counts the calls to Maker; a level served from the cache leaves it unchanged.
        int made = 0;
        string? Maker(DateOnly d, string f)
        {
            made++;
            File.WriteAllText(file, Certifier.WithCertificate(level, new LevelCertificate { certified = true }));
            return file;
        }
        try
        {
            var clock = new FixedClock(date);
            Assert.NotNull(new DailyLevels(Maker, folder, () => clock).Started().Wait());
            // A new DailyLevels has nothing in memory, so only the file in the folder can spare it
            // a second call to the maker.
            Assert.NotNull(new DailyLevels(Maker, folder, () => clock).Started().Wait());
            Assert.Equal(1, made);
            // Damaged; made by an older generator; never certified.
            string[] stale =
            [
                "{ \"name\": ",
                Certifier.WithCertificate(level, new LevelCertificate { certified = true, generator = LevelGenerator.VERSION - 1 }),
                Certifier.WithCertificate(level, new LevelCertificate { certified = false }),
            ];
            foreach (string text in stale)
            {
                // Overwrites the good file left by the round before, so each stale text is tried
                // alone and must cost exactly one more call.
                File.WriteAllText(file, text);
                int before = made;
                Assert.NotNull(new DailyLevels(Maker, folder, () => clock).Started().Wait());
                Assert.Equal(before + 1, made);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Tomorrow_s_level_is_made_ahead_once_today_s_is_ready_and_read_from_the_cache_tomorrow()
    {
        var today = new DateOnly(2026, 12, 23);
        string folder = Temp();
        var asked = new List<(string Maker, DateOnly Date)>();
        // Wraps a maker under a name, so the list shows which of the two delegates was asked for
        // which date. The lock is there because they run away from the test's thread.
        DailyMaker Counted(string name) => (date, f) =>
        {
            lock (asked) asked.Add((name, date));
            return Uncertified(date, f, certified: true);
        };
        try
        {
            TimeProvider clock = new FixedClock(today);
            var levels = new DailyLevels(Counted("today"), folder, () => clock, Counted("ahead"));
            Assert.NotNull(levels.Started().Wait());
            // Without this wait the list could be read before tomorrow's maker has been asked.
            levels.WaitAhead();
            Assert.Equal([("today", today), ("ahead", today.AddDays(1))], asked);

            // The next day, in the same game or a new one, the level is there already.
            clock = new FixedClock(today.AddDays(1));
            // The lambda captures the variable clock and not its value, so assigning a new clock
            // moves this same DailyLevels on to the next day.
            Assert.NotNull(levels.Started().Wait());
            Assert.NotNull(new DailyLevels(Counted("today"), folder, () => clock).Started().Wait());
            levels.WaitAhead();
            // The 24th came from the cache, so "today" is not asked again. The one new entry is
            // the 25th, made ahead by the first object; the second one was given no maker for
            // that.
            Assert.Equal([("today", today), ("ahead", today.AddDays(1)), ("ahead", today.AddDays(2))], asked);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_day_that_begins_while_its_level_is_made_ahead_waits_for_that_one()
    {
        var today = new DateOnly(2026, 12, 24);
        string folder = Temp();
        // Holds the maker of tomorrow's level until the test has moved the clock on, which fixes
        // the order of events without sleeping.
        using var release = new ManualResetEventSlim();
        int madeToday = 0, madeAhead = 0;
        string? Today(DateOnly date, string f)
        {
            Interlocked.Increment(ref madeToday);
            return Uncertified(date, f, certified: true);
        }
        string? Ahead(DateOnly date, string f)
        {
            release.Wait();
            Interlocked.Increment(ref madeAhead);
            return Uncertified(date, f, certified: true);
        }
        try
        {
            TimeProvider clock = new FixedClock(today);
            var levels = new DailyLevels(Today, folder, () => clock, Ahead);
            Assert.NotNull(levels.Started().Wait());

            clock = new FixedClock(today.AddDays(1));
            levels.Prepare();
            // Cannot race with the worker: Ahead is still blocked on the event, so the new day's
            // level cannot be ready yet.
            Assert.False(levels.IsReady);
            // The event stays set, so the later call of Ahead for the day after passes straight
            // through.
            release.Set();

            Assert.NotNull(levels.Wait());
            Assert.Equal(today.AddDays(1), levels.Date);
            // Still one: the new day took over the level being made ahead and did not start its
            // own maker on the same date.
            Assert.Equal(1, madeToday);
            levels.WaitAhead();
            // Once the new day's level is ready, the following day's is made ahead in turn, which
            // is the second call.
            Assert.Equal(2, madeAhead);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Home_s_first_frame_is_drawn_before_the_daily_level_is_started()
    {
        var date = new DateOnly(2026, 12, 23);
        string folder = Temp();
        try
        {
            // The levels are put in before the first frame, so the home screen never starts with
            // any others.
            using var w = new ScreensWorld(beforeFirstFrame: x => x.Screens.daily.levels = new DailyLevels(Uncertified, folder, () => new FixedClock(date)));
            DailyLevels levels = w.Screens.daily.levels!;
            // Nothing has been started yet, so Wait returns null at once. Failed is checked as
            // well, because a maker that failed could also leave no level.
            Assert.Null(levels.Wait());
            Assert.False(levels.Failed);
            w.Step();
            Assert.NotNull(levels.Wait());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_won_daily_run_keeps_the_best_time_and_leaves_the_main_level_number_alone()
    {
        var date = new DateOnly(2026, 12, 23);
        string folder = Temp();
        try
        {
            using var w = new ScreensWorld(beforeFirstFrame: x => x.Screens.daily.levels = new DailyLevels(Uncertified, folder, () => new FixedClock(date)));
            DailyButton daily = w.Screens.daily;
            // Started the frame after Home's first and made on a worker thread: wait for it rather than for game
            // time, which runs ahead of the thread under load.
            w.Step();
            Assert.NotNull(daily.levels!.Wait());
            // One more frame lets the button notice the finished level and swap its spinner for a
            // clickable state.
            w.Step();
            Assert.True(daily.button!.IsInteractable());
            Assert.False(daily.spinner!.Object.ActiveSelf);
            int level = w.Scene.DataManager.GetLevel();

            daily.button.Click();
            Assert.Contains("Rooftops", w.Game.map!.Object.Name, StringComparison.Ordinal);
            // Sets the state directly, so the run's time starts here and not after whatever comes
            // before play.
            w.Game.state = Game.States.Playing;
            w.StepSeconds(2f);
            w.Game.Win();

            Assert.Equal(level, w.Scene.DataManager.GetLevel());
            // A missing best time becomes -1, which falls outside the range below and fails there
            // with a readable value.
            float best = DailyButton.BestTime(w.Scene.DataManager, date) ?? -1f;
            // Two seconds were played; the margins allow for the frames around the start and the
            // win.
            Assert.InRange(best, 1.9f, 2.2f);
            // The win card tells the day's best time: a daily win unlocks no level.
            MenuWin win = w.Screens.win;
            Assert.Equal(MenuWin.BestCaption(best), win.unlocked!.Text);
            Assert.StartsWith("BEST TIME 0:0", win.unlocked.Text, StringComparison.Ordinal);
            Assert.All(win.steps, s => Assert.False(s.Object.ActiveSelf));
            // Leaving for the team choice must drop the daily level and bring back a map of the
            // main sequence.
            w.Game.RedirectToChooseTeam();
            Assert.Null(w.Game.dailyLevel);
            Assert.DoesNotContain("Rooftops", w.Game.map!.Object.Name, StringComparison.Ordinal);

            // The next win of the main sequence shows its steps again.
            w.Screens.home.bonuses?.Object.SetActive(false);
            w.Game.state = Game.States.Playing;
            w.Step();
            w.Game.Win();
            Assert.All(win.steps, s => Assert.True(s.Object.ActiveSelf));
            // The number read before the daily run is still the base, so level + 1 also shows that
            // the daily win did not count.
            Assert.Equal(MenuWin.StepCaption(level + 1), win.unlocked.Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The generator's level for the day, without the certification runs (marked certified, a cache keeps it).
    private static string? Uncertified(DateOnly date, string folder) => Uncertified(date, folder, certified: false);

    /// <summary>
    /// Writes under the name the cache looks for and returns the path, as a maker has to. The date
    /// sets both seed and difficulty, so the same day gives the same level.
    /// </summary>
    private static string? Uncertified(DateOnly date, string folder, bool certified)
    {
        string path = Path.Combine(folder, DailyLevel.FileName(date));
        string level = LevelGenerator.Generate(new LevelGenerator.Request(DailyLevel.Seed(date), DailyLevel.Difficulty(date)));
        File.WriteAllText(path, certified ? Certifier.WithCertificate(level, new LevelCertificate { certified = true }) : level);
        return path;
    }

    /// <summary>
    /// A new folder for each call, so no test finds another's cached level. The caller deletes it.
    /// </summary>
    private static string Temp()
    {
        string path = Path.Combine(Path.GetTempPath(), "vexmoor-daily-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    private sealed class FixedClock(DateOnly date) : TimeProvider
    {
        /// <summary>
        /// Noon UTC keeps the date the same in local time for offsets from -12:00 up to just under
        /// +12:00; midnight would slip to the day before anywhere west of UTC.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(date.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
    }
}

/// <summary>
/// Returns the same object after Prepare, so a test can make, start and wait in one expression.
/// </summary>
internal static class DailyLevelsExtensions
{
    public static DailyLevels Started(this DailyLevels levels)
    {
        levels.Prepare();
        return levels;
    }
}
