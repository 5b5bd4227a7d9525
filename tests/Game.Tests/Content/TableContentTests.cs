/*
 * Checks the shipped tables against each other and against the files they name, so that a broken
 * reference fails here and not during play. Rows come from ContentFolder as string arrays, and
 * cells are addressed by column index. Song keys tie most of it together: the song table, beat
 * files, audio, size table and gates must agree on the same set. Beat times are also measured
 * against the decoded sound, which makes those tests the slow ones.
 */
using SkylineBeat;

namespace Game.Tests.Content;

/// <summary>The shipped tables, read with the game's reading rules.</summary>
public class TableContentTests
{
    private static readonly ContentFolder C = ContentFolder.Instance;

    /// <summary>
    /// The item table must hold exactly these trails, so adding or removing one means editing both.
    /// The numbers have gaps, such as trails_0012; don't fill them in by pattern.
    /// </summary>
    private static readonly string[] TrailKeys =
    [
        "trail_Cloud", "trail_Rock", "trail_Soul",
        "trails_0002", "trails_0003", "trails_0004", "trails_0005", "trails_0006", "trails_0007", "trails_0008",
        "trails_0009", "trails_0010", "trails_0011", "trails_0013", "trails_0014", "trails_0015", "trails_0016",
        "trails_0017", "trails_0018", "trails_0019", "trails_0020", "trails_0021", "trails_0022", "trails_0023",
        "trails_0024", "trails_0025", "trails_0026", "trails_0027", "trails_0028", "trails_0029", "trails_0030",
        "trails_0031", "trails_0032", "trails_0033",
    ];

    [Theory]
    [InlineData("SongData", '\n', 10)]
    [InlineData("ItemData", '\r', 6)]
    [InlineData("NewRewardData", '\r', 3)]
    [InlineData("EndingData", '\n', 12)]
    [InlineData("DoorData", '\n', 6)]
    [InlineData("SoundSize", '\n', 2)]
    public void Table_uses_only_its_separator_ends_with_it_and_every_row_has_its_cells(string name, char separator, int cells)
    {
        string text = C.Text("config/" + name + ".txt");
        // The reader copes with either line end, so a file saved with the wrong one would still
        // load; only a look at the raw text shows it.
        char other = separator == '\n' ? '\r' : '\n';
        Assert.DoesNotContain(other, text);
        Assert.EndsWith(separator.ToString(), text);
        var grid = TextTable.Grid(text, separator);
        var data = TextTable.DataLines(grid, 1).ToList();
        Assert.NotEmpty(data);
        // nothing the reader would skip: every data line is a real row with all its cells
        Assert.All(data, line => Assert.True(TextTable.IsRow(line) && line.Length == cells, name + ": " + string.Join(",", line)));
    }

    [Fact]
    public void Song_table_holds_every_unlock_path_with_free_songs_first()
    {
        // Cells used here: 1 is the key, 6 the price, 7 the unlock type, 8 the sort index and 9
        // the difficulty. Songs are checked in sort order, not in file order.
        var songs = C.Songs.OrderBy(r => TextTable.ParseInt(r[8])).ToArray();
        Assert.True(songs.Length >= 12);
        Assert.Equal(songs.Length, songs.Select(r => r[1]).Distinct().Count());
        var unlocks = songs.Select(r => TextTable.ParseInt(r[7])).ToArray();
        Assert.Equal(0, unlocks[0]);
        // Unlock types may only rise along the sorted list: 0, 0, 2, 3 passes and 0, 2, 0 fails.
        Assert.Equal(unlocks.OrderBy(u => u), unlocks);
        Assert.Contains(0, unlocks);
        Assert.Contains(2, unlocks);
        Assert.Contains(3, unlocks);
        Assert.Equal([1, 2, 3], songs.Select(r => TextTable.ParseInt(r[9])).Distinct().Order());
        foreach (var r in songs)
        {
            Assert.Matches("^[a-z]+$", r[1]);
            if (r[7] == "3")
            {
                // Type 3 carries two prices in one cell: "100/2" splits into 100 and 2, and both
                // must be above zero. Type 2 has a single price, and any other type must cost 0.
                var parts = r[6].Split('/');
                Assert.Equal(2, parts.Length);
                Assert.True(TextTable.ParseInt(parts[0]) > 0 && TextTable.ParseInt(parts[1]) > 0, r[1]);
            }
            else if (r[7] == "2") Assert.True(TextTable.ParseInt(r[6]) > 0, r[1]);
            else Assert.Equal(0, TextTable.ParseInt(r[6]));
        }
    }

    [Fact]
    public void Every_song_has_audio_in_one_place_a_beat_file_and_a_cover()
    {
        int builtIn = 0;
        foreach (var r in C.Songs)
        {
            string key = r[1];
            string? audio = C.SongFile(key);
            Assert.True(audio != null, key + ": audio must be either built in or on the server, exactly once");
            // The match is case-sensitive and includes the parent folder, so a song under
            // cloud/sounds isn't counted.
            if (audio!.Contains(Path.Combine("content", "Sound"))) builtIn++;
            Assert.True(File.Exists(C.PathOf("data/" + key + ".txt")), key + ": beat file");
            var cover = File.ReadAllBytes(C.PathOf("Texture/Cover/" + r[4] + ".png"));
            // Compares the opening bytes of the PNG signature, so another image format renamed to
            // .png fails.
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, cover[..4]);
        }
        // At least one song must be built in and at least one must be on the server, so both ways
        // of getting audio stay in use.
        Assert.InRange(builtIn, 1, C.Songs.Length - 1);
        string first = C.Songs.OrderBy(r => TextTable.ParseInt(r[8])).First()[1];
        Assert.True(File.Exists(C.PathOf("Sound/" + first + ".mp3")), "the first song is played at once on a first start: it must be built in");
    }

    [Fact]
    public void Size_table_matches_the_song_files()
    {
        var sizes = C.Table("SoundSize", TextTable.LF).ToDictionary(r => r[0], r => long.Parse(r[1]));
        Assert.StartsWith("key,size\n", C.Text("config/SoundSize.txt"));
        Assert.Equal(C.SongKeys.Order(), sizes.Keys.Order());
        // Sizes are exact byte counts, so replacing an mp3 means updating its row as well.
        foreach (var key in C.SongKeys)
            Assert.Equal(new FileInfo(C.SongFile(key)!).Length, sizes[key]);
    }

    /// <summary>
    /// Yields one test case per song, so a failure names the song and a new row in the song table
    /// is covered without a change here.
    /// </summary>
    public static TheoryData<string> SongKeys => new(ContentFolder.Instance.SongKeys);

    [Theory]
    [MemberData(nameof(SongKeys))]
    public void Beats_ascend_keep_their_distance_and_lie_inside_the_song(string key)
    {
        var beats = C.Beats(key);
        double length = C.DecodedSeconds(key);
        Assert.InRange(length, 60, 150);
        Assert.True(beats.Length >= 40, key + ": " + beats.Length + " beats");
        Assert.True(beats[0] > 0);
        // The minimum gap proves the order too, since a beat earlier than its predecessor gives a
        // negative difference. 1000 and 1200 pass; 1000 and 1150 fail.
        for (int i = 1; i < beats.Length; i++)
            Assert.True(beats[i] - beats[i - 1] >= 200, $"{key}: beats {beats[i - 1]} and {beats[i]} closer than 0.2 s");
        // Beats are in milliseconds and the length is in seconds, hence the factor.
        Assert.True(beats[^1] < length * 1000, $"{key}: last beat {beats[^1]} ms after the end {length:0.000} s");
    }

    /// <summary>Mean log ratio of the energy in the 10 ms after each time to the 10 ms before it.</summary>
    private static double OnsetRise(float[] mono, int rate, IEnumerable<int> beatsMs, int shiftMs)
    {
        // Samples in 10 ms: 441 at 44100 Hz.
        int win = rate / 100;
        var rises = new List<double>();
        foreach (int ms in beatsMs)
        {
            int at = (int)((ms + shiftMs) / 1000.0 * rate);
            // Both windows must fit inside the song, so a beat too near either end is left out. If
            // that removed them all, Average would throw.
            if (at < win || at + win >= mono.Length) continue;
            double before = 0, after = 0;
            for (int i = 0; i < win; i++) { before += mono[at - win + i] * mono[at - win + i]; after += mono[at + i] * mono[at + i]; }
            // The small constant keeps silence from causing a division by zero or a logarithm of
            // zero: silence on both sides gives 0. Ten times the energy after the beat gives 1.
            rises.Add(Math.Log10((after + 1e-9) / (before + 1e-9)));
        }
        return rises.Average();
    }

    [Theory]
    [MemberData(nameof(SongKeys))]
    public void Beats_fall_on_audible_onsets_of_the_decoded_song(string key)
    {
        // the decoder hands out about 50 ms of encoder delay first: beats that ignored it would sit early
        var (mono, rate) = ContentFolder.DecodedMono(C.SongFile(key)!);
        var beats = C.Beats(key);
        double on = OnsetRise(mono, rate, beats, 0);
        // On this base-10 scale 0.3 means about twice the energy after the beat as before it.
        Assert.True(on > 0.3, $"{key}: sound barely rises at the beats ({on:0.00})");
        foreach (int shift in new[] { -50, -25, 25, 50 })
        {
            double off = OnsetRise(mono, rate, beats, shift);
            // A loud, busy song could pass the first check at almost any time. The real positions
            // must therefore beat each shifted set by 0.2, a factor of about 1.6, which pins the
            // beats to within some 25 ms.
            Assert.True(on > off + 0.2, $"{key}: beats moved by {shift} ms line up as well ({off:0.00} against {on:0.00})");
        }
    }

    [Fact]
    public void Items_are_avatars_or_trail_keys_with_sane_unlocks()
    {
        var items = C.Items;
        Assert.Equal(items.Length, items.Select(r => TextTable.ParseInt(r[0])).Distinct().Count());
        var avatars = items.Where(r => r[2] == "0").ToArray();
        var trails = items.Where(r => r[2] == "1").Select(r => r[1]).ToArray();
        // Holds only if each item has type 0 or 1; a third type would leave the sum short.
        Assert.Equal(items.Length, avatars.Length + trails.Length);
        Assert.Equal(TrailKeys.Order(), trails.Order());
        Assert.True(avatars.Length >= 10);
        Assert.All(avatars, a => Assert.Matches("^[A-Z][A-Za-z]+$", a[1]));
        foreach (var name in new[] { "StickMan", "StickWoman" })
            Assert.Equal("0", avatars.Single(a => a[1] == name)[4]);
        Assert.Equal("0", items.Single(r => r[1] == "trails_0004")[4]);
        Assert.Equal([0, 1, 2], items.Select(r => TextTable.ParseInt(r[4])).Distinct().Order());
        foreach (var r in items)
        {
            // The price range depends on the unlock type: 0 is free, 1 costs 100 to 5000, and 2
            // costs 1 to 5.
            int price = TextTable.ParseInt(r[3]), unlock = TextTable.ParseInt(r[4]);
            if (unlock == 0) Assert.Equal(0, price);
            if (unlock == 1) Assert.InRange(price, 100, 5000);
            if (unlock == 2) Assert.InRange(price, 1, 5);
        }
    }

    [Fact]
    public void Rewards_come_every_few_levels_up_to_fifty_and_name_locked_items()
    {
        // Rewards refer to items by name, so names must be unique across avatars and trails;
        // ToDictionary throws on a repeat.
        var items = C.Items.ToDictionary(r => r[1]);
        var levels = C.Rewards.Select(r => TextTable.ParseInt(r[0])).ToArray();
        Assert.Equal(levels.Order(), levels);
        Assert.Equal(levels.Length, levels.Distinct().Count());
        Assert.True(levels[0] <= 5 && levels[^1] >= 45 && levels[^1] <= 50);
        for (int i = 1; i < levels.Length; i++) Assert.InRange(levels[i] - levels[i - 1], 1, 5);
        foreach (var r in C.Rewards)
        {
            Assert.True(items.TryGetValue(r[2], out var item), r[2] + " is not in the item table");
            // Parsing and printing the reward's type brings it to plain digits before it is
            // compared with the item's cell as text.
            Assert.Equal(item![2], TextTable.ParseInt(r[1]).ToString());
            // Unlock type 0 is free from the start, so such an item would be no reward.
            Assert.NotEqual("0", item[4]);
        }
    }

    [Fact]
    public void Finale_levels_are_unique_and_numeric()
    {
        var rows = C.Endings;
        Assert.Equal(rows.Length, rows.Select(r => TextTable.ParseInt(r[0])).Distinct().Count());
        Assert.Contains(rows, r => TextTable.ParseInt(r[0]) == 1);
        foreach (var r in rows)
        {
            // The results are dropped on purpose: the calls are there to throw on a cell that
            // can't be read.
            for (int i = 1; i <= 10; i++) TextTable.ParseFloat(r[i]);
            Assert.True(TextTable.ParseInt(r[11]) >= 1);
        }
    }

    [Fact]
    public void Gates_belong_to_songs_and_stand_on_running_stretches()
    {
        var avatars = C.Items.Where(r => r[2] == "0").Select(r => r[1]).ToHashSet();
        var songs = C.SongKeys.ToHashSet();
        // GroupBy keeps file order inside each group, so the loop below also checks that a song's
        // gates are listed by time.
        var bySong = C.Doors.GroupBy(r => r[0]).ToDictionary(g => g.Key, g => g.ToArray());
        Assert.Equal(songs.Order(), bySong.Keys.Order());
        foreach (var (key, rows) in bySong)
        {
            double length = C.DecodedSeconds(key);
            var beats = C.Beats(key);
            // Lets the first gate pass the distance check without a special case.
            double last = double.NegativeInfinity;
            foreach (var r in rows)
            {
                double t = TextTable.ParseFloat(r[1]);
                // A 90 s song may have gates from 4 s to 84 s.
                Assert.InRange(t, 4, length - 6);
                Assert.True(t - last >= 6, $"{key}: gates at {last} and {t} too close");
                last = t;
                // Keeps half a second clear on both sides: a gate at 12.5 s rules out beats
                // between 12000 and 13000 ms.
                Assert.DoesNotContain(beats, b => Math.Abs(b / 1000.0 - t) < 0.5);
                Assert.InRange(TextTable.ParseFloat(r[2]), -2.2f, 2.2f);
                switch (r[3])
                {
                    case "0":
                        Assert.Equal("AvatarDoor", r[4]);
                        Assert.Contains(r[5], avatars);
                        break;
                    case "1":
                        Assert.Equal("NumberDoor", r[4]);
                        // A number gate needs two signed halves, as in "+3|-2"; "3|-2" fails
                        // because the first sign is missing.
                        var halves = r[5].Split('|');
                        Assert.Equal(2, halves.Length);
                        Assert.All(halves, h => Assert.Matches(@"^[+-]\d+$", h));
                        break;
                    default:
                        Assert.Fail($"{key}: gate type {r[3]}");
                        break;
                }
            }
        }
    }
}
