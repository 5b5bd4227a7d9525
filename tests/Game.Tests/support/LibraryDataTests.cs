/*
 * Checks the library's day arithmetic, stored counts, app-open hold-back, device and country
 * answers, version comparison, object pool and first-open clock. Tests freeze the wall clock with
 * SetClock and change the date format with InCulture, then act through the library and read back
 * both its properties and the raw PlayerPrefs keys. Engine time moves apart from the wall clock,
 * through Host.StepSeconds, so a jump of the clock and real waiting can be told apart. Steps
 * inside a test depend on their order, since later assertions build on what earlier ones stored.
 */
using System.Globalization;
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat.Services;
using VexaGameLibs;
using VexaGameLibs.Dispatcher.Collections;
using LibData = VexaGameLibs.DataManager;

namespace Game.Tests.Support;

/// <summary>The library's calendar days, stored counts, hold-back moment and device answers.</summary>
public sealed class LibraryDataTests : EngineTest
{
    /// <summary>
    /// The moment the frozen clock shows. The delegate set in SetClock reads this field at each
    /// call, and tests also shift the clock relative to it.
    /// </summary>
    private DateTime _local;

    // the hold-back is the library's alone here: no app-open advert manager of the game's joins in
    public LibraryDataTests() { GameTypes.Register(GameTypes.OpenAdManager, null); }

    /// <summary>The wall clock reads <paramref name="local"/> (local time) until changed.</summary>
    private void SetClock(DateTime local)
    {
        // The Kind is forced to Local so that the conversion to UTC starts from local time
        // whatever Kind the argument carried; a value marked Utc would otherwise pass through
        // unshifted.
        _local = DateTime.SpecifyKind(local, DateTimeKind.Local);
        WallClock.Set(() => _local.ToUniversalTime());
    }

    /// <summary>
    /// Runs the action under the named culture. The finally block restores the earlier culture even
    /// when an assertion inside throws, so a foreign date format cannot leak into later code on
    /// this thread.
    /// </summary>
    private static void InCulture(string name, Action act)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { act(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The first time is the candidate, the second the one it is measured against, and only the
    /// date part decides. Ten minutes across the end of January count as a newer day, while two
    /// hours inside 20 January do not. The month and year ends would catch a comparison of day
    /// numbers alone, where 1 looks older than 31.
    /// </summary>
    [Theory]
    [InlineData("2024-01-20 10:00", "2024-01-20 08:00", false)]
    [InlineData("2024-02-01 00:05", "2024-01-31 23:55", true)]
    [InlineData("2024-01-20 08:00", "2024-01-20 10:00", false)]
    [InlineData("2024-01-19 23:00", "2024-01-20 00:01", false)]
    [InlineData("2025-01-01 00:00", "2024-12-31 23:59", true)]
    [InlineData("2024-03-10 00:00", "2024-03-09 23:59", true)]
    [InlineData("2024-03-10 12:00", "2024-03-10 12:00", false)]
    public void A_newer_day_is_a_later_calendar_date(string time0, string time1, bool newer)
    {
        // The inline times are parsed with the invariant culture so that the cases mean the same
        // on a machine with any regional setting.
        var inv = CultureInfo.InvariantCulture;
        Assert.Equal(newer, Utils.IsNewerDay(DateTime.Parse(time0, inv), DateTime.Parse(time1, inv)));
    }

    [Fact]
    public void The_day_counts_start_from_zero_on_the_first_read_of_a_new_day_and_only_then()
    {
        SetClock(new DateTime(2026, 12, 5, 9, 0, 0));
        // The read comes before the writes because reading is what runs the day check; counts
        // written first would be wiped by the reset that the first read brings.
        Assert.Equal(0, LibData.DayAdvCount);
        LibData.DayAdvCount = 3;
        LibData.DayAdiCount = 2;
        // Almost fifteen hours have passed but the date is still the 5th, so both counts must
        // stand: the limit follows the calendar day and not elapsed time.
        SetClock(new DateTime(2026, 12, 5, 23, 59, 0));
        Assert.Equal((3, 2), (LibData.DayAdvCount, LibData.DayAdiCount));

        SetClock(new DateTime(2026, 12, 6, 0, 1, 0));
        // Two minutes later the date has changed. Reading this one count moves the stored day and
        // clears both counts, which is why DayAdiCount is 0 below although it was 2 and nothing
        // has set it since.
        Assert.Equal(0, LibData.DayAdvCount);
        Assert.Equal(new DateTime(2026, 12, 6), LibData.lastAdvAdiLimitDate.Date);
        // The day is stored as year-month-day text, a form that does not depend on the culture in
        // force when it was written.
        Assert.Equal("2026-12-06", PlayerPrefs.GetString("lastAdvAdiLimitDate"));
        LibData.DayAdvCount = 1;
        Assert.Equal((1, 0), (LibData.DayAdvCount, LibData.DayAdiCount));
    }

    /// <summary>The counts are written in one language and read in another: the reset neither repeats nor is skipped.</summary>
    [Theory]
    [InlineData("en-US", "en-GB", "2026-12-05", "2026-12-05", 3)] // "12/5/2026" would read as 12 May: a repeated reset
    [InlineData("en-US", "de-DE", "2026-12-05", "2026-12-05", 3)] // would not read at all: a repeated reset
    [InlineData("de-DE", "en-US", "2026-12-05", "2026-12-05", 3)]
    [InlineData("en-US", "en-GB", "2026-01-12", "2026-01-13", 0)] // "1/12/2026" would read as 1 December: a skipped reset
    [InlineData("fr-FR", "ja-JP", "2026-03-04", "2026-03-05", 0)]
    public void A_change_of_language_keeps_the_day_the_counts_belong_to(string written, string read, string day1, string day2, int expected)
    {
        var inv = CultureInfo.InvariantCulture;
        InCulture(written, () =>
        {
            SetClock(DateTime.Parse(day1, inv).AddHours(10));
            // The discarded read runs the day check and stores the date under the writing culture,
            // so the 3 set next belongs to that day.
            _ = LibData.DayAdvCount;
            LibData.DayAdvCount = 3;
        });
        InCulture(read, () =>
        {
            SetClock(DateTime.Parse(day2, inv).AddHours(18));
            // With the same day on both sides the 3 survives; with the next day the read resets it
            // to 0. Either result would flip if the stored text were taken for another date.
            Assert.Equal(expected, LibData.DayAdvCount);
        });
    }

    /// <summary>
    /// Null stands for text that gives no date. Day and month order follow the culture for slashed
    /// or dotted text, while the year-first form reads the same under both cultures tried. The text
    /// "2026-13-40" has the right shape but no such month or day, so it must give null and not roll
    /// over into another date.
    /// </summary>
    [Theory]
    [InlineData("en-US", "12/5/2026", "2026-12-05")]
    [InlineData("de-DE", "05.12.2026", "2026-12-05")]
    [InlineData("en-GB", "05/12/2026", "2026-12-05")]
    [InlineData("de-DE", "2026-12-05", "2026-12-05")]
    [InlineData("en-US", "2026-12-05", "2026-12-05")]
    [InlineData("en-US", "", null)]
    [InlineData("en-US", "yesterday", null)]
    [InlineData("en-US", "2026-13-40", null)]
    public void A_stored_day_is_read_as_written_first_then_in_the_cultures_form(string culture, string text, string? day)
    {
        var read = StoredDate.Parse(text, CultureInfo.GetCultureInfo(culture));
        Assert.Equal(day, read?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_day_an_earlier_version_stored_in_the_cultures_form_still_counts_and_unreadable_text_means_a_new_day()
    {
        InCulture("en-US", () =>
        {
            SetClock(new DateTime(2026, 12, 5, 12, 0, 0));
            // The keys are planted directly, bypassing the library's setters, with the date in the
            // en-US short form for 5 December. If it were not understood, the read below would
            // reset the 4 to 0.
            PlayerPrefs.SetString("lastAdvAdiLimitDate", "12/5/2026");
            PlayerPrefs.SetInt("DayAdvCount", 4);
            Assert.Equal(4, LibData.DayAdvCount);

            // Unreadable text counts as another day: the count restarts and the read replaces the
            // text with today's date, so the bad value does not cause a reset at each later read.
            PlayerPrefs.SetString("lastAdvAdiLimitDate", "not a date");
            Assert.Equal(0, LibData.DayAdvCount);
            Assert.Equal("2026-12-05", PlayerPrefs.GetString("lastAdvAdiLimitDate"));
        });
    }

    [Fact]
    public void Switches_and_counters_are_stored_as_the_keys_say()
    {
        var heard = new List<string>();
        MessageDispatcher.AddListener(heard.Add);
        Assert.Equal((false, false, 0), (LibData.IsVIP, LibData.RemoveInterAd, LibData.FinishGameTimes));
        // Assigning the value already held must send no message. Only the change from false to
        // true does, and the other two setters send none, so exactly one VIPRefresh is expected.
        LibData.IsVIP = false;
        Assert.Empty(heard);
        LibData.IsVIP = true;
        LibData.RemoveInterAd = true;
        LibData.FinishGameTimes = 7;
        Assert.Equal(new[] { "VIPRefresh" }, heard);
        // Switches are kept as integers, with 1 for true, because PlayerPrefs has no boolean type.
        Assert.Equal((1, 1, 7), (PlayerPrefs.GetInt("IsVIP"), PlayerPrefs.GetInt("RemoveInterAd"), PlayerPrefs.GetInt("FinishGameTimes")));
        // the game's own switches are another class and stay as they were
        Assert.False(SkylineBeat.DataManager.IsVIP);
        Assert.False(SkylineBeat.DataManager.RemoveInterAd);
    }

    [Fact]
    public void The_app_open_hold_back_runs_on_the_monotonic_clock_whatever_the_wall_clock_does()
    {
        SetClock(new DateTime(2026, 10, 25, 1, 30, 0));
        Assert.False(LibData.OpenAdHeldBack);
        Utils.SetOpenAdWaitTime(30, false);
        Assert.True(LibData.OpenAdHeldBack);
        Assert.True(WallClock.Now < LibData.LastOpenAdTime);
        Assert.Contains("[DEBUG]--[SetOpenAdWaitTime]30", LogLines());

        // the clock jumps an hour ahead (a correction, a change of zone): the hold-back is not over
        SetClock(_local.AddHours(1));
        Assert.True(LibData.OpenAdHeldBack);
        // The clock is now far past the moment 30 seconds after the start. This can hold only if
        // LastOpenAdTime is worked out from the seconds still left and the present clock, not kept
        // as a fixed time.
        Assert.True(WallClock.Now < LibData.LastOpenAdTime);

        // and back two hours: it still ends 30 s after it began
        SetClock(_local.AddHours(-2));
        // Engine time decides the end: after 29 of the 30 seconds the hold-back still runs, and
        // two more bring the total to 31, past it.
        Host.StepSeconds(29f);
        Assert.True(LibData.OpenAdHeldBack);
        Host.StepSeconds(2f);
        Assert.False(LibData.OpenAdHeldBack);
        Assert.False(WallClock.Now < LibData.LastOpenAdTime);
    }

    [Fact]
    public void Setting_the_hold_back_moment_holds_until_then_and_now_releases()
    {
        SetClock(new DateTime(2026, 6, 1, 12, 0, 0));
        // The setter takes a wall-clock moment and turns it into a remaining wait, here about 60
        // seconds. The range below leaves a tenth of a second for rounding or time passing between
        // the two calls.
        LibData.LastOpenAdTime = WallClock.Now.AddSeconds(60);
        Assert.True(LibData.OpenAdHeldBack);
        Assert.InRange(LibData.OpenAdHoldBackSeconds, 59.9, 60.1);
        // A moment that is already reached leaves nothing to wait for, so assigning the present
        // time is the way to release the hold-back early.
        LibData.LastOpenAdTime = WallClock.Now;
        Assert.False(LibData.OpenAdHeldBack);
    }

    [Fact]
    public void With_app_open_adverts_off_the_wait_changes_nothing_and_writes_nothing()
    {
        // The switch is written before the first library call, so it is in place when the settings
        // are read.
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), "{\"useOpenAd\":false}");
        SetClock(new DateTime(2026, 6, 1, 12, 0, 0));
        var before = LibData.LastOpenAdTime;
        Utils.SetOpenAdWaitTime(30, true);
        Assert.False(LibData.OpenAdHeldBack);
        Assert.Equal(before, LibData.LastOpenAdTime);
        // The missing log line shows that the call stops at the switch before doing its work,
        // since the same call logs its seconds when adverts are on.
        Assert.DoesNotContain(LogLines(), l => l.Contains("SetOpenAdWaitTime", StringComparison.Ordinal));
    }

    /// <summary>
    /// The steps lie at 2048, 3072 and 4096 megabytes and each lower bound belongs to the higher
    /// class: 2047 gives 1 and 2048 gives 2. Above 4096 the class stays at 4.
    /// </summary>
    [Theory]
    [InlineData(1900, 1)]
    [InlineData(2047, 1)]
    [InlineData(2048, 2)]
    [InlineData(3071, 2)]
    [InlineData(3072, 3)]
    [InlineData(4095, 3)]
    [InlineData(4096, 4)]
    [InlineData(32768, 4)]
    public void The_memory_class_follows_the_system_memory(int megabytes, int level)
    {
        SystemInfo.Override(new DeviceFacts { systemMemorySize = megabytes });
        Assert.Equal(level, Utils.DeviceLevel());
        // The factor is 1/1024, which a float holds exactly, so 3072 is logged as 3. The invariant
        // culture gives a decimal point whatever the machine's setting.
        var g = (megabytes * 0.0009765625f).ToString(CultureInfo.InvariantCulture);
        Assert.Contains($"[DEBUG]--DeviceLevel:{level}, memorySize:{megabytes}, memorySizeG:{g}", LogLines());
    }

    [Fact]
    public void The_country_is_the_systems_on_a_desktop_player_and_Error_elsewhere()
    {
        Assert.Equal("Error", PlatformCallMgr.For(RuntimePlatform.Headless).GetCountryCode());
        Assert.IsType<PlatformCallDesktop>(PlatformCallMgr.For(RuntimePlatform.LinuxPlayer));
        Assert.IsType<PlatformCallDesktop>(PlatformCallMgr.For(RuntimePlatform.WindowsPlayer));

        // A fixed answer replaces the system's, so the result does not depend on the machine the
        // tests run on.
        PlatformCallMgr.Instance.Use(new PlatformCallDesktop(() => "FR"));
        Assert.Equal("FR", Utils.GetCountryCode());
        // The country is logged with error severity though nothing failed; tests that count errors
        // have to allow for this line.
        Assert.Contains("country code:FR", LogLines(LogType.Error));
        Assert.Equal("FR", Utils.GetMobileCountryCode());
    }

    /// <summary>
    /// On Linux a non-empty LC_ALL wins over LANG, and the region is asked only when neither is
    /// set. A locale without a country, such as "C" or "de", therefore gives an empty code even if
    /// a region is known. The last part before the dot or @ is taken, so zh_Hant_TW gives TW, and
    /// text with a line break is refused. Elsewhere the variables are ignored and the region is put
    /// in capitals, "fr" becoming FR.
    /// </summary>
    [Theory]
    [InlineData(null, "en_US.UTF-8", null, true, "US")]
    [InlineData("de_AT.UTF-8", "en_US.UTF-8", "US", true, "AT")]
    [InlineData("", "pt_BR@euro", null, true, "BR")]
    [InlineData(null, "es-419", null, true, "419")]
    [InlineData(null, "zh_Hant_TW.UTF-8", null, true, "TW")]
    [InlineData("C", "en_US.UTF-8", "US", true, "")]
    [InlineData(null, "de", "DE", true, "")]
    [InlineData(null, null, "GB", true, "GB")]
    [InlineData(null, null, "IV", true, "")]
    [InlineData(null, "en_US\n[ERROR]--x", null, true, "")]
    [InlineData("de_DE", "de_DE", "fr", false, "FR")]
    [InlineData(null, null, null, false, "")]
    public void The_systems_country_comes_from_the_locale_variables_then_the_region(string? lcAll, string? lang, string? region, bool linux, string code)
    {
        // Any other variable reads as unset, so the machine's real environment cannot influence a
        // case.
        string? Env(string name) => name switch { "LC_ALL" => lcAll, "LANG" => lang, _ => null };
        Assert.Equal(code, OsRegion.CountryCode(Env, linux, () => region));
    }

    /// <summary>
    /// Parts are compared as numbers from the left, and the first difference decides: 10 is above 3
    /// although text order says otherwise, and 1.2.9 is not newer than 1.3.0 despite its 9. A
    /// fourth part is ignored. If either side has fewer than three parts the answer is false, even
    /// for 1.2 against 9.9.9.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.10", true)]
    [InlineData("1.3.0", "1.2.9", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("1.2.3.9", "1.2.3.10", false)]
    [InlineData("1.2", "9.9.9", false)]
    [InlineData("1.2.3", "1.2", false)]
    public void A_newer_version_is_newer_by_its_first_three_numbers(string source, string target, bool newer)
    {
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
        // Too few parts is answered quietly; only text that cannot be parsed as numbers is logged,
        // as the next test shows.
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void A_version_that_is_not_numbers_is_logged_on_one_line_and_is_not_newer()
    {
        Assert.False(BuildUtils.CheckIsNewVersion("1.x.3", "2.0.0"));
        var line = Assert.Single(LogLines(LogType.Error));
        // The expected text holds a backslash and an n as two characters: the line break is
        // escaped, so one failure stays one log entry.
        Assert.StartsWith("parse version error. clientversion: 1.x.3 serverversion: 2.0.0\\n ", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Has no content because the pool test looks only at object identity.
    /// </summary>
    private sealed class Item { }

    [Fact]
    public void The_pool_gives_back_the_last_released_keeps_each_object_once_and_warms_up()
    {
        var pool = new ObjectPool<Item>(3);
        Assert.Equal(3, pool.Available);
        var a = pool.Allocate();
        var b = pool.Allocate();
        Assert.Equal(1, pool.Available);
        pool.Release(a);
        // The second release of the same object must be ignored. With one object left in the pool
        // the count goes to 2 and not 3; otherwise two later callers could be handed the same
        // object.
        pool.Release(a);
        Assert.Equal(2, pool.Available);
        Assert.Same(a, pool.Allocate());
        pool.Release(b);
        // Two objects are available here, and the pool is filled up to five in total; it does not
        // gain five more.
        pool.Warmup(5);
        Assert.Equal(5, pool.Available);
        pool.Clear();
        Assert.Equal(0, pool.Available);
        // An empty pool makes a new object and does not return null.
        Assert.NotNull(pool.Allocate());
    }

    [Fact]
    public void The_first_open_clock_counts_whole_seconds_and_starts_again_when_the_clock_is_set_back_before_it()
    {
        const string key = "first_open";
        SetClock(new DateTime(2020, 1, 2));
        // Nothing is stored yet, so the start counts as 0 and the result is the clock's own
        // reading: 86400 seconds, one day since midnight on 1 January 2020.
        Assert.Equal(86400f, Utils.GetTimeByFirstOpen(key));
        Utils.SetTimeWhenFirstOpen(key);
        Assert.Equal(86400f, PlayerPrefs.GetFloat(key));

        SetClock(new DateTime(2020, 1, 2, 0, 1, 39, 900));
        // 99.9 seconds have passed since the stored start, and the fraction is cut off, not
        // rounded.
        Assert.Equal(99f, Utils.GetTimeByFirstOpen(key));
        // With 6 as the third argument the item opens after the given seconds: shut at 99 and open
        // at exactly 100 below. With 2 it waits for a stored flag, and with 1 it is open at once.
        Assert.False(Utils.CheckUnlock("song_", 7, 6, 100, key));
        Assert.False(Utils.CheckUnlock("song_", 7, 2, 0, key));
        Assert.True(Utils.CheckUnlock("song_", 7, 1, 0, key));
        SetClock(new DateTime(2020, 1, 2, 0, 1, 40));
        Assert.True(Utils.CheckUnlock("song_", 7, 6, 100, key));
        // A start that is already stored and not in the future is kept, so calling this at each
        // launch does not restart the wait.
        Utils.SetTimeWhenFirstOpen(key);
        Assert.Equal(86400f, PlayerPrefs.GetFloat(key));

        // The flag's key is the prefix followed by the number, so this opens item 8 alone.
        PlayerPrefs.SetInt("song_8", 1);
        Assert.True(Utils.CheckUnlock("song_", 8, 2, 0, key));

        // Noon on 1 January is 43200, earlier than the stored 86400. Elapsed time would be
        // negative, so the start moves back to the present.
        SetClock(new DateTime(2020, 1, 1, 12, 0, 0));
        Utils.SetTimeWhenFirstOpen(key);
        Assert.Equal(43200f, PlayerPrefs.GetFloat(key));
        Utils.ForceSetTimeFirstOpen(key);
        SetClock(new DateTime(2020, 1, 1, 12, 0, 5));
        Assert.Equal(5f, Utils.GetTimeByFirstOpen(key));
    }
}
