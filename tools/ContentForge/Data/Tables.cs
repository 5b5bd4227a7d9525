/*
 * Writes the game's config tables, the revenue threshold JSON and the SDK settings from the
 * catalogue and from files the songs step has left on disk. Run first gathers a ForgedSong per
 * catalogue entry from its MP3, beat file and freshly composed score, then builds each table as
 * text and writes it. Only the size and gate tables need those gathered songs; the other builders
 * work from the catalogue or from values in this class.
 */
using System.Text;
using System.Text.Json;
using ContentForge.Audio;

namespace ContentForge.Data;

/// <summary>The config tables, the revenue threshold table and the SDK settings asset.</summary>
public static class Tables
{
    /// <summary>
    /// Time is in seconds of the decoded MP3, lead-in included. Type 0 carries an avatar name in
    /// Text, type 1 a pair such as +5|-3.
    /// </summary>
    public sealed record Gate(double Time, double Pos, int Type, string Model, string Text);

    public static void Run()
    {
        int leadIn = Mp3.MeasureLeadInFrames();
        // ToList loads each song before the first write, so a missing MP3 or beat file stops the
        // run with the tables untouched.
        var songs = Catalogue.Songs.Select(s =>
        {
            string path = SongForge.Mp3PathOf(s);
            if (!File.Exists(path)) throw new InvalidOperationException($"{path} is missing: run the songs step first");
            string beatPath = Paths.BeatFile(s.Key);
            var beats = TableText.ReadBeats(File.ReadAllText(beatPath));
            return new ForgedSong(s, Composer.Compose(s.Plan), path, new FileInfo(path).Length, Mp3.Decode(path).Seconds, beats);
        }).ToList();

        SongForge.WriteSizeTable(songs);
        Write("SongData", TableText.LF, SongData());
        Write("ItemData", TableText.CR, ItemData());
        Write("NewRewardData", TableText.CR, NewRewardData());
        Write("EndingData", TableText.LF, EndingData());
        Write("DoorData", TableText.LF, DoorData(songs, leadIn));
        TableText.Write(Paths.In("LocalData", "Taichi.json"), Taichi());
        TableText.Write(Paths.In("config", "VexaSDKSettings.json"), SdkSettings());
    }

    private static void Write(string name, char sep, string text)
    {
        TableText.Write(Paths.Table(name), text);
        // Splitting leaves an empty piece after the final separator, and one piece is the header:
        // 12 songs give 14 pieces, hence 12 rows. sep must be the separator the text was built
        // with.
        int rows = text.Split(sep).Length - 2;
        Console.WriteLine($"table {name,-14} {rows,3} rows ({(sep == TableText.CR ? "CR" : "LF")})");
    }

    public static string SongData() => TableText.Build(TableText.LF,
        ["ID,AudioName,Name,Auther,Texture,Tag,Price,UnLockType,SortIdx,DifficultyType"],
        Catalogue.Songs.Select((s, i) => new object[]
        {
            s.Id, s.Key, s.Title, s.Artist, s.Texture, s.Tag,
            s.Unlock == SongUnlock.CoinOrAD ? $"{s.CoinPrice}/{s.AdPrice}" : s.AdPrice.ToString(),
            (int)s.Unlock, i + 1, (int)s.Difficulty,
        }));

    public static string ItemData() => TableText.Build(TableText.CR,
        ["ID,Name,Type,Price,UnlockType,SortIdx"],
        Catalogue.Items().Select(it => new object[] { it.Id, it.Name, it.Type, it.Price, it.Unlock, it.SortIdx }));

    /// <summary>A new avatar or trail every three levels up to level 50, alternating, never one that is free anyway.</summary>
    public static string NewRewardData()
    {
        var items = Catalogue.Items();
        var avatars = items.Where(i => i.Type == 0 && i.Unlock != 0).ToList();
        var trails = items.Where(i => i.Type == 1 && i.Unlock != 0).ToList();
        var rows = new List<object[]>();
        int k = 0;
        for (int level = 2; level <= 50; level += 3, k++)
        {
            // Even k walks the paid avatars one by one and odd k the paid trails three apart, both
            // wrapping at the end: k = 4 (level 14) takes avatars[2], k = 5 (level 17) takes
            // trails[6 % Count]. An empty list would throw on the remainder.
            var item = k % 2 == 0 ? avatars[k / 2 % avatars.Count] : trails[(k / 2 * 3) % trails.Count];
            rows.Add([level, item.Type, item.Name]);
        }
        return TableText.Build(TableText.CR, ["Level,Type,Name"], rows);
    }

    /// <summary>Finale levels 1..30: ten tuning numbers growing with the level, and a chest count.</summary>
    public static string EndingData()
    {
        var rows = new List<object[]>();
        for (int level = 1; level <= 30; level++)
        {
            var row = new List<object> { level };
            // Each column adds 0.05 times the level: level 10 runs from 1.5 in N1 to 6 in N10.
            for (int j = 0; j < 10; j++) row.Add(Math.Round(1.0 + level * (j + 1) * 0.05, 2));
            // Integer division: levels 1 to 9 give 1 chest, 10 to 19 give 2, and level 30 gives 4.
            row.Add(1 + level / 10);
            rows.Add(row.ToArray());
        }
        return TableText.Build(TableText.LF, ["Level,N1,N2,N3,N4,N5,N6,N7,N8,N9,N10,RewardBoxNumber"], rows);
    }

    /// <summary>
    /// GateClearSeconds is the room on each side of a gate, so a gap must last at least 1.2 s. Lead
    /// and tail are measured on the decoded file, spacing from one accepted gate to the next.
    /// </summary>
    public const double GateLeadSeconds = 4.0, GateTailSeconds = 6.0, GateSpacingSeconds = 6.5, GateClearSeconds = 0.6;

    /// <summary>
    /// Gates stand where the character is just running: in a gap between gems, outside choruses,
    /// clear of the song's first and last seconds, and well apart from each other.
    /// </summary>
    public static List<Gate> PlaceGates(ForgedSong song, int leadIn)
    {
        // Beats are in decoded time and sections in score time, so the lead-in is subtracted
        // before the two are compared.
        double offset = (double)leadIn / Dsp.Rate;
        var beats = song.BeatsMs.Select(ms => ms / 1000.0).ToList();
        var candidates = new List<double>();
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            if (beats[i + 1] - beats[i] < 2 * GateClearSeconds) continue;
            // Gems at 10.0 and 11.5 s leave a gap of 1.5 s, so the gate stands midway at 10.75.
            double t = Math.Round((beats[i] + beats[i + 1]) / 2, 2);
            // && binds before ||, so the last section catches a time that no section covers, and
            // First finds a match whenever there are sections.
            var sec = song.Score.Sections.First(s => t - offset >= s.Start && t - offset < s.End || s == song.Score.Sections[^1]);
            if (sec.Kind == SectionKind.Chorus) continue;
            if (t < GateLeadSeconds || t > song.DecodedSeconds - GateTailSeconds) continue;
            candidates.Add(t);
        }
        // Seeded by song key, so one song's gates do not depend on the others. The draws below
        // happen in sequence: adding or moving one changes the later choices.
        var rng = new Rng("gates/" + song.Entry.Key, Catalogue.Seed);
        // Leaves out the first two avatars, which Items makes free.
        var avatars = Catalogue.Avatars.Skip(2).ToList();
        var gates = new List<Gate>();
        double last = double.NegativeInfinity;
        foreach (double t in candidates)
        {
            // Greedy from the start of the song: candidates at 8, 12 and 15 s keep 8 and 15, since
            // 12 is only 4 s after 8. At most six are kept.
            if (t - last < GateSpacingSeconds || gates.Count == 6) continue;
            last = t;
            if (gates.Count % 3 == 2)
                gates.Add(new Gate(t, rng.Pick(new[] { -1.4, 0.0, 1.4 }), 0, Catalogue.AvatarGateModel, rng.Pick(avatars)));
            else
            {
                int good = rng.Range(2, 8);
                int other = rng.Chance(0.6) ? -rng.Range(1, 6) : rng.Range(1, 3);
                // A negative number brings its own sign, so only positive ones get a plus. The
                // pair is joined with | because TableText.Cell rejects a comma.
                string a = $"+{good}", b = other < 0 ? other.ToString() : $"+{other}";
                gates.Add(new Gate(t, 0, 1, Catalogue.NumberGateModel, rng.Chance(0.5) ? $"{a}|{b}" : $"{b}|{a}"));
            }
        }
        if (gates.Count < 2) throw new InvalidOperationException($"{song.Entry.Key}: only {gates.Count} gate places found");
        return gates;
    }

    public static string DoorData(IEnumerable<ForgedSong> songs, int leadIn) => TableText.Build(TableText.LF,
        ["SongName,Time,Pos,Type,Prefab,AvatarName"],
        songs.SelectMany(s => PlaceGates(s, leadIn).Select(g => new object[] { s.Entry.Key, g.Time, g.Pos, g.Type, g.Model, g.Text })));

    /// <summary>Daily advert revenue thresholds per country, top 10 % first.</summary>
    public static readonly (string Country, double[] Thresholds)[] RevenueThresholds =
    [
        ("US", [0.305, 0.193, 0.136, 0.1, 0.073]),
        ("VN", [0.049, 0.03, 0.02, 0.015, 0.011]),
        ("RU", [0.053, 0.033, 0.023, 0.017, 0.012]),
    ];

    /// <summary>
    /// Cell formats with a dot and at most three decimals whatever the system culture, so a finer
    /// threshold would be rounded.
    /// </summary>
    public static string Taichi()
    {
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < RevenueThresholds.Length; i++)
        {
            var (c, t) = RevenueThresholds[i];
            sb.Append($"  \"{c}\": [{string.Join(", ", t.Select(v => TableText.Cell(v)))}]");
            sb.Append(i + 1 < RevenueThresholds.Length ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    /// <summary>Placeholder service identifiers: real ones are issued by the services and go into this file, never into code.</summary>
    public static string SdkSettings()
    {
        using var ms = new MemoryStream();
        // The inner using must end before ms is read, because the writer holds buffered output
        // until it is flushed or disposed.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("appKey", "placeholder-max-sdk-key");
            w.WriteBoolean("useAd", true);
            w.WriteString("rewardAdId", "placeholder-rewarded-unit");
            w.WriteString("interAdId", "placeholder-interstitial-unit-1");
            w.WriteString("bannerId", "placeholder-banner-unit");
            w.WriteString("interAdId_2", "placeholder-interstitial-unit-2");
            w.WriteString("taichiUrl", "https://placeholder.invalid/taichi.json");
            w.WriteBoolean("useOpenAd", true);
            w.WriteBoolean("useInterReward", false);
            w.WriteBoolean("useInterAdDoubleId", false);
            w.WriteBoolean("useIap", false);
            w.WriteString("openAdId1", "placeholder-app-open-unit-1");
            w.WriteString("openAdId2", "placeholder-app-open-unit-2");
            w.WriteString("openAdId3", "placeholder-app-open-unit-3");
            w.WriteString("interRewardId", "placeholder-inter-reward-unit");
            w.WriteNumber("interAdTimeInterval", 30);
            w.WriteNumber("openAdTimeInterval", 30);
            w.WriteBoolean("useShuShu", true);
            w.WriteBoolean("useAppsFlyer", true);
            w.WriteBoolean("useUmeng", false);
            w.WriteString("umengId", "placeholder-umeng-id");
            w.WriteBoolean("useBigo", false);
            w.WriteString("bigoId", "placeholder-bigo-id");
            w.WriteEndObject();
        }
        // Indented output uses the platform's line break by default, so it is normalised to keep
        // the text the same on each system.
        return Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
    }
}
