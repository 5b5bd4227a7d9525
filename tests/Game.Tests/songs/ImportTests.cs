/*
 * Runs song imports on the booted game and checks what they leave on disk, in the song list, in
 * the save and on screen. Source files are generated in a temporary folder, handed over by a
 * simulated drop, by ImportManager.Begin or by a launch option, and the outcome arrives through
 * the Imported and Failed events, which Boot collects in two lists. WaitForImport steps the game
 * until one of those lists has an entry. Tests about a later start call Restart, which keeps the
 * data folder, then Install again before stepping the new host.
 */
using System.Security.Cryptography;
using System.Text;
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Songs;

/// <summary>The player's own songs: importing on the real game, bad files, restarts and removal.</summary>
public sealed class ImportTests : EngineTest
{
    /// <summary>
    /// Lies outside the game's data folder, so a source file and the game's copy of it can be
    /// checked apart. The random part keeps test runs from sharing a folder.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "skyline-import-src-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the handlers that Boot adds. WaitForImport looks at both lists, so a test that
    /// waits a second time has to clear them or use a condition of its own.
    /// </summary>
    private readonly List<ImportedSong> _imported = new();
    private readonly List<(ImportProblem problem, string message)> _failed = new();

    public ImportTests() { Directory.CreateDirectory(_outside); }

    public override void Dispose()
    {
        // The base goes first so that the game is shut down before its source files are removed. A
        // folder that cannot be deleted is left behind rather than failing the test.
        base.Dispose();
        try { Directory.Delete(_outside, true); } catch (IOException) { }
    }

    private string ImportRoot => Path.Combine(DataDir, ImportedSongs.Folder);

    /// <summary>The game's services, with an advert network that never fills (an app-open advert would stop a run).</summary>
    private static void Install(LaunchOptions launch)
    {
        var services = GameServices.FromSettings(VexaSDKSettings.Current);
        var ads = new SimulatedAdNetwork(AdNetworkConfig.Parse("offline"));
        // Storage, web access and analytics come from the real settings; the offline network
        // stands in for both kinds of advert.
        GameScenes.Install(launch, new GameServices { Storage = services.Storage, Http = services.Http, Ads = ads, AppOpenAds = ads, Analytics = services.Analytics });
    }

    /// <summary>
    /// The handlers are added before the first step, so an import started by a launch option cannot
    /// end unheard. The game counts as up once the music source has a clip, because by then the
    /// song list and the selection exist.
    /// </summary>
    private void Boot(LaunchOptions launch)
    {
        Install(launch);
        ImportManager.Imported += s => _imported.Add(s);
        ImportManager.Failed += (p, m) => _failed.Add((p, m));
        Assert.True(Host.StepUntilReal(() => AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null, 30), "the game never came up");
    }

    /// <summary>
    /// Not being busy is also true when nothing has started, so an outcome must have been collected
    /// as well. Returns false if the time runs out.
    /// </summary>
    private bool WaitForImport(double seconds = 60) =>
        Host.StepUntilReal(() => ImportManager.Instance.OrNull() is { Busy: false } && (_imported.Count + _failed.Count) > 0, seconds);

    /// <summary>
    /// Relative and sorted, so two snapshots of a folder compare equal whatever order the disk
    /// lists them in. A folder that does not exist yet counts as empty.
    /// </summary>
    private static string[] FilesUnder(string dir) =>
        Directory.Exists(dir) ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).OrderBy(f => f).ToArray() : Array.Empty<string>();

    /// <summary>A click track with title and artist in the WAV's INFO list.</summary>
    private string TaggedWav(string file, double bpm, double seconds, string title, string artist, int seed = 1)
    {
        var (mono, _) = TestSignals.ClickTrack(bpm, seconds, seed: seed);
        var wav = TestSignals.Wav(mono).ToList();
        // Builds one sub-chunk: a four-letter id, the body length, the body with its closing zero,
        // and a pad byte if the body is odd. The length leaves out the pad: "beta" gives a body of
        // 5 and a chunk of 4 + 4 + 5 + 1 = 14 bytes.
        byte[] Sub(string id, string text)
        {
            var body = Encoding.UTF8.GetBytes(text + "\0");
            var b = new List<byte>(Encoding.ASCII.GetBytes(id));
            b.AddRange(BitConverter.GetBytes(body.Length));
            b.AddRange(body);
            if (body.Length % 2 == 1) b.Add(0);
            return b.ToArray();
        }
        var info = new List<byte>(Encoding.ASCII.GetBytes("INFO"));
        info.AddRange(Sub("INAM", title));
        info.AddRange(Sub("IART", artist));
        var list = new List<byte>(Encoding.ASCII.GetBytes("LIST"));
        // The LIST length covers the "INFO" id and both sub-chunks. For "Night Drive" and "The
        // Testers" that is 4 + 20 + 20 = 44.
        list.AddRange(BitConverter.GetBytes(info.Count));
        list.AddRange(info);
        wav.AddRange(list);
        var bytes = wav.ToArray();
        // The header was written before the LIST was appended, so its size field at offset 4 has
        // to be set again. It counts the bytes after the first eight; left alone, it would end the
        // file before the tags.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        var path = Path.Combine(_outside, file);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void An_imported_song_is_listed_played_to_its_end_and_still_there_after_a_restart()
    {
        var source = TaggedWav("night drive.wav", 120, 40, "Night Drive", "The Testers");
        // Taken before the game starts, to show later that importing and playing did not alter the
        // player's own file.
        var before = SHA256.HashData(File.ReadAllBytes(source));
        RunResult? run = null;
        Boot(new LaunchOptions { ImportFile = source, AutoPlay = true });
        RunReport.Ended += r => run = r;
        Assert.True(WaitForImport(), "the import never ended");
        Assert.Empty(_failed);
        var song = Assert.Single(_imported);
        Assert.StartsWith("my_night_drive", song.Key);
        Assert.InRange(song.Bpm, 119f, 121f);
        Assert.InRange(song.Length, 39.9f, 40.1f);

        // the row: free, under its tag's title and artist, with its cover
        var row = AudioManager.Instance!.GetSongDataByName(song.Key);
        Assert.NotNull(row);
        Assert.Equal("Night Drive", row!.Name);
        Assert.Equal("The Testers", row.Auther);
        Assert.Equal((int)SongUnlockType.Free, row.UnLockType);
        Assert.NotNull(BGMDataManager.Instance!.GetTexture(row.Texture));
        // the beat file reads back as the shipped ones do, one gem a row
        var beats = BGMDataManager.Instance.GetBGMData(song.Key);
        // The count reported by the import must match the rows that the game's ordinary loader
        // reads back from the beat file.
        Assert.Equal(song.Beats, beats.Length);
        Assert.True(beats.Length > 20);

        // the autopilot plays it to the end
        Assert.True(Host.StepUntil(() => run is not null, 60 * 60), "the run never ended");
        Assert.Equal(song.Key, run!.Value.Song);
        Assert.True(run.Value.Finished, run.Value.Line);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(source))); // the original is untouched
        Assert.Equal(song.Key, SaveManager.Instance!.data.LastSongName);
        // its best is kept under its key like any song's (as the results screen keeps it)
        int stars = run.Value.Stars;
        Assert.True(stars > 0);
        SaveManager.Instance.SetMaxStarData(song.Key, stars);
        Assert.Empty(UnexpectedErrors());

        // a new start finds it in the list with its stars, and plays it again
        using var again = Restart();
        _imported.Clear();
        // Without this reset the wait below would end at once on the first run's result.
        run = null;
        Install(new LaunchOptions { SongKey = song.Key, AutoPlay = true });
        RunReport.Ended += r => run = r;
        Assert.True(again.StepUntilReal(() => AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null, 30));
        Assert.Equal("Night Drive", AudioManager.Instance!.GetSongDataByName(song.Key)?.Name);
        Assert.Equal(stars, SaveManager.Instance!.data.maxStarDataList.Single(s => s.Name == song.Key).StarCount);
        Assert.True(again.StepUntil(() => run is not null, 60 * 60), "the second run never ended: " + string.Join("\n", LogLines().TakeLast(25)));
        Assert.Equal(song.Key, run!.Value.Song);
        Assert.True(run.Value.Finished, run.Value.Line);
    }

    /// <summary>
    /// Each row gives a kind, the expected problem and a piece of the message. The kind is also the
    /// case label in MakeBad, so a new row needs a case there; without one no file is written and
    /// the import reports it as vanished.
    /// </summary>
    public static TheoryData<string, ImportProblem, string> BadFiles() => new()
    {
        { "not audio", ImportProblem.NotAudio, "not a song file" },
        { "empty", ImportProblem.Empty, "is empty" },
        { "truncated wav", ImportProblem.Truncated, "cut short" },
        { "truncated ogg", ImportProblem.Truncated, "cut short" },
        { "flac", ImportProblem.Unsupported, "FLAC" },
        { "damaged", ImportProblem.Damaged, "could not be read as sound" },
        { "silent", ImportProblem.Silent, "is silent" },
        { "short", ImportProblem.TooShort, "at least 30 seconds" },
        { "long", ImportProblem.TooLong, "up to 15 minutes" },
        { "missing", ImportProblem.Vanished, "no longer there" },
        { "vanished after the drop", ImportProblem.Vanished, "no longer there" },
    };

    private string MakeBad(string kind)
    {
        // The name follows from the kind: "truncated ogg" becomes truncated_ogg.ogg, and "not
        // audio" becomes not_audio.wav. That text file bears a sound file's extension, so it has
        // to be refused for its content.
        var path = Path.Combine(_outside, kind.Replace(' ', '_') + (kind.Contains("ogg") ? ".ogg" : kind == "flac" ? ".flac" : ".wav"));
        byte[] Clicks(double seconds) => TestSignals.Wav(TestSignals.ClickTrack(120, seconds).mono);
        switch (kind)
        {
            case "not audio": File.WriteAllText(path, "These are my notes, not a song.\n"); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // The header still states the length of the full 40 s track, so it promises more data
            // than the 200,000 bytes that remain.
            case "truncated wav": File.WriteAllBytes(path, Clicks(40)[..200_000]); break;
            case "truncated ogg":
                var page = new byte[200];
                "OggS"u8.CopyTo(page); page[5] = 2; // a first page, and no last one
                File.WriteAllBytes(path, page);
                break;
            case "flac": File.WriteAllBytes(path, "fLaC"u8.ToArray().Concat(new byte[400]).ToArray()); break;
            case "damaged":
                // The first 20 bytes stay whole, so the file still looks like a WAV from its
                // start. It lasts one second yet must be reported as damaged, so an unreadable
                // format takes precedence over the length check.
                var bad = Clicks(1);
                for (int i = 20; i < 36; i++) bad[i] = 0xEE; // the format block is noise
                File.WriteAllBytes(path, bad);
                break;
            // At 40 s the track passes the 30 s minimum, leaving silence as the one reason to
            // refuse it.
            case "silent": File.WriteAllBytes(path, TestSignals.Wav(new float[TestSignals.Rate * 40])); break;
            case "short": File.WriteAllBytes(path, Clicks(12)); break;
            // 8000 × 60 × 16 samples at 8000 a second make 16 minutes, one over the limit. The low
            // rate keeps the file small, and the sine keeps it from being refused as silent.
            case "long": File.WriteAllBytes(path, TestSignals.Wav(new float[8000 * 60 * 16].Select((_, i) => (float)Math.Sin(i * 0.1) * 0.3f).ToArray(), 8000)); break;
            case "missing": break;
            case "vanished after the drop": File.WriteAllBytes(path, Clicks(40)); break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_message_and_nothing_changes(string kind, ImportProblem problem, string says)
    {
        Boot(new LaunchOptions());
        var path = MakeBad(kind);
        // Copied into a list of its own, because comparing the live song list with itself later
        // would prove nothing.
        var songs = AudioManager.Instance!.songList.Select(s => s.AudioName).ToList();
        var selected = AudioManager.Instance.curBgmName;
        var clip = AudioManager.Instance.BGMAudio!.clip;
        var saved = File.ReadAllText(Path.Combine(DataDir, "save.json"));
        var original = File.Exists(path) ? File.ReadAllBytes(path) : null;

        Input.FeedDroppedFiles(new[] { path });
        // Deleted after the drop was fed in but before the game takes another step.
        if (kind == "vanished after the drop") File.Delete(path);
        Assert.True(WaitForImport(), "the import never ended");

        var (found, message) = Assert.Single(_failed);
        Assert.Equal(problem, found);
        Assert.Contains(says, message);
        // The player has to see the same text that the Failed event carries.
        Assert.Equal(message, UIManager.Instance!.DialogText);
        Assert.Empty(_imported);
        Assert.Empty(FilesUnder(ImportRoot));
        Assert.Equal(songs, AudioManager.Instance.songList.Select(s => s.AudioName).ToList());
        Assert.Equal(selected, AudioManager.Instance.curBgmName);
        // The same clip object, not just an equal one, shows that the refusal did not reload the
        // music.
        Assert.Same(clip, AudioManager.Instance.BGMAudio.clip);
        Assert.Equal(saved, File.ReadAllText(Path.Combine(DataDir, "save.json")));
        if (original is not null && File.Exists(path)) Assert.Equal(original, File.ReadAllBytes(path));
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void A_cancelled_import_keeps_nothing_and_the_next_one_works()
    {
        Boot(new LaunchOptions());
        // Four minutes of sound make it likely that the import is still at work when Cancel
        // follows directly on Begin.
        var first = TestSignals.WriteClickWav(_outside, "long song.wav", 128, 240);
        var imports = ImportManager.Instance!;
        Assert.True(imports.Begin(first));
        imports.Cancel();
        Assert.True(WaitForImport(), "the cancelled import never ended");
        Assert.Equal(ImportProblem.Cancelled, Assert.Single(_failed).problem);
        Assert.Empty(FilesUnder(ImportRoot));
        // A cancel is reported through Failed like a refusal, but opens no dialog, since the
        // player asked for it.
        Assert.Null(UIManager.Instance!.DialogText);

        // The cancelled entry would otherwise satisfy the next wait and fail the empty check after
        // it.
        _failed.Clear();
        Assert.True(imports.Begin(TestSignals.WriteClickWav(_outside, "second.wav", 100, 35)));
        Assert.True(WaitForImport());
        Assert.Empty(_failed);
        Assert.Equal("my_second", Assert.Single(_imported).Key);
    }

    [Fact]
    public void Removing_an_imported_song_deletes_its_files_and_keeps_the_others()
    {
        Boot(new LaunchOptions());
        var imports = ImportManager.Instance!;
        // Tempo and seed differ so that the second file is a different song and not refused as a
        // duplicate of the first.
        foreach (var (name, bpm, seed) in new[] { ("alpha.wav", 96.0, 1), ("beta.wav", 140.0, 2) })
        {
            imports.Begin(TaggedWav(name, bpm, 35, Path.GetFileNameWithoutExtension(name), "", seed));
            int count = _imported.Count;
            // Waits for one more entry than before because alpha stays in the list while beta is
            // imported. A failure ends the wait too, and the check after the loop reports it.
            Assert.True(Host.StepUntilReal(() => _imported.Count > count || _failed.Count > 0, 60));
        }
        Assert.Empty(_failed);
        var (alpha, beta) = (_imported[0].Key, _imported[1].Key);
        var betaFiles = FilesUnder(ImportRoot).Where(f => f.Contains(beta)).ToArray();
        Assert.Equal(6, betaFiles.Length); // record, sound, beat file, cover, level, atmosphere
        // a duplicate of a song already in is refused
        Input.FeedDroppedFiles(new[] { Path.Combine(_outside, "alpha.wav") });
        Assert.True(Host.StepUntilReal(() => _failed.Count > 0, 30));
        Assert.Equal(ImportProblem.AlreadyImported, _failed[0].problem);
        // Closes the dialog that the refusal opened before the removals begin.
        UIManager.Instance!.ConfirmDialog();

        Assert.True(ImportManager.Remove(alpha));
        Assert.DoesNotContain(FilesUnder(ImportRoot), f => f.Contains(alpha));
        // Compared with the whole folder, so a leftover of alpha under any name would fail here as
        // well.
        Assert.Equal(betaFiles, FilesUnder(ImportRoot));
        Assert.Null(AudioManager.Instance!.GetSongDataByName(alpha));
        Assert.NotNull(AudioManager.Instance.GetSongDataByName(beta));
        Assert.False(ImportManager.Remove(alpha));
        Assert.False(ImportManager.Remove("rooftop")); // a shipped song is not the player's to remove
        Assert.NotNull(AudioManager.Instance.GetSongDataByName("rooftop"));

        using var again = Restart();
        Install(new LaunchOptions());
        Assert.True(again.StepUntilReal(() => AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null, 30));
        Assert.Null(AudioManager.Instance!.GetSongDataByName(alpha));
        Assert.Equal("beta", AudioManager.Instance.GetSongDataByName(beta)?.Name);
    }

    [Fact]
    public void What_a_game_killed_mid_import_left_is_gone_at_the_next_start_and_the_songs_imported_before_stay()
    {
        Boot(new LaunchOptions());
        ImportManager.Instance!.Begin(TestSignals.WriteClickWav(_outside, "kept.wav", 110, 35));
        Assert.True(WaitForImport());
        var kept = Assert.Single(_imported).Key;
        var whole = FilesUnder(ImportRoot);
        // Contents are kept beside the names, because a sweep that rewrote or emptied a kept file
        // would pass a check of names alone.
        var keptBytes = whole.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(ImportRoot, f)));

        // the next import was killed after its copy, beat file and cover, halfway through its level
        using var again = Restart();
        // The sound is just its first four bytes and the level stops inside a string. No record is
        // written for my_cut, and that marks it as unfinished. The files are in place before the
        // new game takes its first step, as they would be after a crash.
        foreach (var (file, text) in new[] { ("Sound/my_cut.wav", "RIFF"), ("data/my_cut.txt", "my_cut,120,4\r"), ("Texture/Cover/cover_my_cut.png", "png"), ("scene/my_cut.prefab.json", "{\"na") })
        {
            var path = Path.Combine(ImportRoot, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Install(new LaunchOptions());
        Assert.True(again.StepUntilReal(() => AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null, 30));

        Assert.Equal(whole, FilesUnder(ImportRoot));
        foreach (var (file, bytes) in keptBytes) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(ImportRoot, file)));
        Assert.NotNull(AudioManager.Instance!.GetSongDataByName(kept));
        Assert.Null(AudioManager.Instance.GetSongDataByName("my_cut"));
        Assert.True(Logged("Cleared what an unfinished import or removal left of 'my_cut'"));
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void A_game_killed_while_removing_the_selected_imported_song_starts_next_time_on_a_song_that_is_there()
    {
        Boot(new LaunchOptions());
        ImportManager.Instance!.Begin(TestSignals.WriteClickWav(_outside, "chosen.wav", 110, 35));
        Assert.True(WaitForImport());
        var key = Assert.Single(_imported).Key;
        AudioManager.Instance!.SetBGM(key, null);
        // The next start reads its song from the save, so the selection must have reached it
        // before the game is stopped.
        Assert.True(Host.StepUntilReal(() => SaveManager.Instance!.data.LastSongName == key, 30), "the imported song was never selected");

        // the removal had taken the record (it goes first) when the game was killed
        File.Delete(ImportedSongs.RecordFile(ImportRoot, key));
        using var again = Restart();
        Install(new LaunchOptions());
        Assert.True(again.StepUntilReal(() => AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null, 30), "no song came in");

        var audio = AudioManager.Instance!;
        Assert.Null(audio.GetSongDataByName(key));
        // With the saved song gone, the first song of the list comes in instead, and the next
        // check shows that the save is moved to it. The player gets no dialog about it.
        Assert.Equal(audio.songList[0].AudioName, audio.BGMAudio!.clip!.name);
        Assert.Equal(audio.songList[0].AudioName, SaveManager.Instance!.data.LastSongName);
        Assert.Null(UIManager.Instance!.DialogText);
        Assert.Empty(FilesUnder(ImportRoot));
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void The_song_list_removes_an_imported_song_on_a_second_tap_of_its_remove_button()
    {
        Boot(new LaunchOptions());
        ImportManager.Instance!.Begin(TestSignals.WriteClickWav(_outside, "mine.wav", 110, 35));
        Assert.True(WaitForImport());
        var key = Assert.Single(_imported).Key;
        UIManager.Instance!.OpenBGMUI();
        Host.Step(5);
        var list = Object.FindObjectOfType<BGMList>()!;
        // Includes inactive rows, so a remove button hidden on a shipped song's row would be found
        // too.
        var rows = list.GetComponentsInChildren<ImportedRow>(true);
        var remove = Assert.Single(rows); // shipped rows have none
        Assert.Equal(key, remove.key);

        remove.Tap();
        Host.Step(2);
        Assert.Equal(ImportedRow.ConfirmText, remove.Label!.text);
        Assert.NotNull(AudioManager.Instance!.GetSongDataByName(key)); // one tap removes nothing
        // Waits past the confirmation time, after which a tap counts as a first one again. The two
        // taps that follow therefore make a complete removal.
        Host.StepSeconds(ImportedRow.ConfirmSeconds + 0.5f);
        Assert.Equal(ImportedRow.RemoveText, remove.Label.text); // and the question lapses
        remove.Tap();
        remove.Tap();
        Host.Step(5);
        Assert.Null(AudioManager.Instance.GetSongDataByName(key));
        // Entries whose row was destroyed may remain in the list, and reading their name would
        // fail, so they are skipped.
        Assert.DoesNotContain(list.bgmList, r => r != null && r.bgmName == key);
        Assert.Empty(FilesUnder(ImportRoot));
    }

    /// <summary>
    /// The rows show the rule: "my_" goes in front, letters become lower case, accents are dropped
    /// and a run of other characters turns into one underscore. A title with nothing usable becomes
    /// "song". A taken key gets a number counting from 2, so with my_rooftop and my_rooftop_2 in
    /// use the result is my_rooftop_3. The prefix is added even when the title itself starts with
    /// "my".
    /// </summary>
    [Theory]
    [InlineData("Night Drive", new string[0], "my_night_drive")]
    [InlineData("../../etc/passwd", new string[0], "my_etc_passwd")]
    [InlineData("Café Noir", new string[0], "my_cafe_noir")]
    [InlineData("???", new string[0], "my_song")]
    [InlineData("Rooftop", new[] { "my_rooftop", "my_rooftop_2" }, "my_rooftop_3")]
    [InlineData("MY ROOFTOP", new[] { "my_my_rooftop" }, "my_my_rooftop_2")]
    public void A_song_key_is_a_plain_name_that_clashes_with_none(string title, string[] taken, string key)
    {
        var made = SongImporter.KeyFor(title, taken);
        Assert.Equal(key, made);
        // The key becomes part of file names, so it also has to pass the check that the download
        // code applies to keys.
        Assert.True(DownloadManager.IsSafeKey(made));
    }
}
