/*
 * Holds the fixed content lists that the rest of the tool reads: songs with their musical plans,
 * avatar names, trails and gate model names. Song turns one flat row of arguments into a SongEntry
 * with a nested SongPlan, and Items derives ids and prices for avatars and trails from their list
 * positions. SongForge renders sound from the plans, and Tables writes the same entries out as
 * game tables, so moving or renumbering a row changes generated files.
 */
using ContentForge.Audio;

namespace ContentForge.Data;

/// <summary>
/// The numbers are written to SongData as they stand, so renumbering changes the table. Items uses
/// bare integers on the same scale: 0 free, 1 coins, 2 adverts.
/// </summary>
public enum SongUnlock { Free = 0, Coin = 1, AD = 2, CoinOrAD = 3 }

public enum Difficulty { Easy = 1, Normal = 2, Hard = 3 }

/// <summary>
/// Unlock decides how the prices reach SongData: CoinOrAD writes both, coins first, as in 200/1 for
/// meadow, while Free and AD write AdPrice alone.
/// </summary>
public sealed record SongEntry(
    int Id, SongPlan Plan, string Title, string Artist, string Tag,
    SongUnlock Unlock, int AdPrice, int CoinPrice, Difficulty Difficulty, bool BuiltIn,
    CoverStyle Cover)
{
    /// <summary>
    /// Names the MP3, the beat file and the table rows, and seeds gate placement, so renaming a
    /// song also redraws its gates.
    /// </summary>
    public string Key => Plan.Key;
    public string Texture => "cover_" + Key;
}

/// <summary>Colours and shapes of a cover; each song gets its own sky.</summary>
public sealed record CoverStyle(uint SkyTop, uint SkyBottom, uint Glow, uint City, bool Stars);

/// <summary>
/// Type is 0 for avatars and 1 for trails. Price counts coins when Unlock is 1 and adverts when it
/// is 2; SortIdx restarts at 1 for each type.
/// </summary>
public sealed record ItemEntry(int Id, string Name, int Type, int Price, int Unlock, int SortIdx);

/// <summary>The game's catalogue: songs, avatars, trails and gate models. Everything the tables list comes from here.</summary>
public static class Catalogue
{
    /// <summary>
    /// Mixed into each song's plan seed and into the gate generator, so changing it alters both for
    /// the whole catalogue.
    /// </summary>
    public const ulong Seed = 0x5C71_11E0_BEA7UL;

    /// <summary>
    /// List position becomes SortIdx in SongData, while Id feeds the song's seed and orders the
    /// size table. Length follows from structure and tempo: I4 V8 C8 V8 C8 B4 C8 O4 is 52 bars, and
    /// at 124 bpm a bar lasts 240 / 124 = 1.94 s, so rooftop runs about 100.6 s before the reverb
    /// tail.
    /// </summary>
    public static readonly IReadOnlyList<SongEntry> Songs =
    [
        Song(1, "rooftop", "Rooftop Runner", "Neon Pigeons", "new", SongUnlock.Free, 0, 0, Difficulty.Easy, true,
            new CoverStyle(0x1B1F5Cu, 0xF0627Au, 0xFFC46Bu, 0x10102Au, false),
            124, 57, Modes.Minor, "I4 V8 C8 V8 C8 B4 C8 O4", [0, 5, 2, 6], [5, 6, 2, 4], DrumStyle.FourFloor, LeadTone.Saw,
            brightness: 0.55, space: 0.45, arp: true, pump: true),
        Song(2, "sunrise", "Sunrise Sprint", "Juno Vale", "", SongUnlock.Free, 0, 0, Difficulty.Easy, true,
            new CoverStyle(0x4FA3E0u, 0xFFD98Au, 0xFFF3C2u, 0x2B3A55u, false),
            100, 60, Modes.Major, "I4 V8 C8 V8 C8 B4 C8 O4", [0, 4, 5, 3], [3, 0, 4, 5], DrumStyle.Backbeat, LeadTone.Square,
            brightness: 0.7, space: 0.4),
        Song(3, "drift", "Cloud Drift", "Low Orbit", "", SongUnlock.Free, 0, 0, Difficulty.Normal, true,
            new CoverStyle(0x2A3B6Eu, 0xB9A7E8u, 0xE8F0FFu, 0x1C2344u, true),
            92, 53, Modes.Lydian, "I4 V8 C8 V8 C8 B4 C8 O4", [0, 1, 0, 4], [5, 1, 0, 4], DrumStyle.Halftime, LeadTone.Soft,
            bass: BassTone.Sub, brightness: 0.35, space: 0.85),
        Song(4, "neon", "Neon Avenue", "Kite Club", "hot", SongUnlock.AD, 1, 0, Difficulty.Normal, true,
            new CoverStyle(0x14002Eu, 0x7A1FA2u, 0x29F0FFu, 0x07000Fu, true),
            128, 53, Modes.Minor, "I8 V8 C8 V8 C8 B4 C8 O4", [0, 6, 5, 6], [5, 2, 6, 0], DrumStyle.FourFloor, LeadTone.Pluck,
            brightness: 0.6, space: 0.5, arp: true, pump: true),
        Song(5, "lantern", "Paper Lanterns", "Mira Sol", "", SongUnlock.AD, 1, 0, Difficulty.Easy, true,
            new CoverStyle(0x301A3Au, 0xE0804Au, 0xFFD27Au, 0x1A0E1Eu, false),
            96, 55, Modes.Major, "I4 V8 C8 B4 V8 C8 O4", [0, 3, 0, 4], [3, 4, 2, 5], DrumStyle.Shuffle, LeadTone.Soft,
            brightness: 0.5, space: 0.6, swing: 0.35),
        Song(6, "ember", "Ember Lights", "The Overpass", "", SongUnlock.AD, 2, 0, Difficulty.Normal, false,
            new CoverStyle(0x220A0Au, 0xB8321Eu, 0xFF9A3Cu, 0x120505u, false),
            110, 60, Modes.Minor, "I4 V8 C8 V8 C8 B4 C8 O4", [0, 5, 3, 4], [5, 6, 0, 4], DrumStyle.Backbeat, LeadTone.Saw,
            brightness: 0.4, space: 0.55),
        Song(7, "tidal", "Tidal Glow", "Hana Loop", "", SongUnlock.AD, 2, 0, Difficulty.Normal, false,
            new CoverStyle(0x06324Au, 0x2EC4B6u, 0xCBF3F0u, 0x04202Eu, false),
            118, 55, Modes.Mixolydian, "I4 V8 C8 V8 C8 B4 C8 O4", [0, 6, 3, 0], [3, 0, 6, 4], DrumStyle.Shuffle, LeadTone.Square,
            brightness: 0.6, space: 0.5, swing: 0.25, arp: true),
        Song(8, "meadow", "Meadow Loop", "Paper Satellites", "", SongUnlock.CoinOrAD, 1, 200, Difficulty.Easy, false,
            new CoverStyle(0x7EC8E3u, 0xC8E6A0u, 0xFFFFE0u, 0x2F4F2Fu, false),
            106, 53, Modes.Major, "I4 V8 C8 V8 C8 B4 C8 O4", [0, 5, 3, 4], [3, 4, 5, 0], DrumStyle.Backbeat, LeadTone.Pluck,
            brightness: 0.45, space: 0.55),
        Song(9, "aurora", "Aurora Steps", "Static Gardens", "", SongUnlock.CoinOrAD, 2, 300, Difficulty.Normal, false,
            new CoverStyle(0x041B2Du, 0x1E6F5Cu, 0x7CFFB2u, 0x020C14u, true),
            134, 58, Modes.HarmonicMinor, "I4 V8 C8 V8 C8 B4 C8 O4", [0, 5, 3, 4], [5, 3, 4, 0], DrumStyle.FourFloor, LeadTone.Saw,
            brightness: 0.6, space: 0.7, arp: true, pump: true),
        Song(10, "comet", "Comet Tail", "Cass and the Cables", "hot", SongUnlock.CoinOrAD, 2, 400, Difficulty.Hard, false,
            new CoverStyle(0x0B0B2Bu, 0x3A1C71u, 0xFFAF7Bu, 0x05051Au, true),
            150, 52, Modes.Dorian, "I4 V8 C8 V8 C8 B4 C8 C8 O4", [0, 3, 0, 6], [2, 3, 0, 6], DrumStyle.Breaks, LeadTone.Saw,
            brightness: 0.65, space: 0.4),
        Song(11, "glide", "Glider", "Kite Club", "", SongUnlock.CoinOrAD, 2, 500, Difficulty.Hard, false,
            new CoverStyle(0x003049u, 0x669BBCu, 0xFDF0D5u, 0x00141Fu, false),
            140, 59, Modes.Minor, "I8 V8 C8 V8 C8 B8 C8 O4", [0, 5, 2, 6], [5, 2, 6, 4], DrumStyle.FourFloor, LeadTone.Pluck,
            brightness: 0.7, space: 0.6, arp: true, pump: true),
        Song(12, "voltage", "Voltage", "Neon Pigeons", "", SongUnlock.CoinOrAD, 3, 600, Difficulty.Hard, false,
            new CoverStyle(0x0D0D0Du, 0x3D0C5Cu, 0xF9F871u, 0x000000u, false),
            160, 50, Modes.Minor, "I8 V16 C8 V8 C8 B4 C8 C8 O4", [0, 6, 5, 4], [5, 6, 0, 0], DrumStyle.Breaks, LeadTone.Square,
            brightness: 0.75, space: 0.35),
    ];

    /// <summary>
    /// Sets each optional plan field itself, so for these songs the defaults in this signature
    /// apply and those in SongPlan do not. In the seed, the multiplication binds before the XOR and
    /// wraps past 64 bits from id 2 on; because the multiplier is odd, different ids still give
    /// different seeds.
    /// </summary>
    private static SongEntry Song(int id, string key, string title, string artist, string tag, SongUnlock unlock, int adPrice, int coinPrice,
        Difficulty difficulty, bool builtIn, CoverStyle cover, double bpm, int root, int[] mode, string structure, int[] verse, int[] chorus,
        DrumStyle drums, LeadTone lead, BassTone bass = BassTone.Saw, double brightness = 0.5, double space = 0.5, double swing = 0,
        bool arp = false, bool pump = false) =>
        new(id, new SongPlan
        {
            Key = key, Bpm = bpm, Root = root, Mode = mode, Structure = structure, VerseChords = verse, ChorusChords = chorus,
            Drums = drums, Lead = lead, Bass = bass, Brightness = brightness, Space = space, Swing = swing, Arpeggio = arp, Pump = pump,
            Seed = Seed ^ (ulong)id * 0x9E3779B97F4A7C15UL,
        }, title, artist, tag, unlock, adPrice, coinPrice, difficulty, builtIn, cover);

    /// <summary>
    /// Avatar names: the wardrobe, the item table, the reward table and the avatar gates all use these,
    /// and the avatar models are to be built under the same names.
    /// </summary>
    public static readonly IReadOnlyList<string> Avatars =
    [
        "StickMan", "StickWoman", "StickNinja", "StickRobot", "StickPunk", "StickAstronaut",
        "StickKnight", "StickDancer", "StickSkater", "StickWizard", "StickPirate", "StickChef",
    ];

    /// <summary>Trail keys and the effect object each one shows: the game's own trail table.</summary>
    public static IReadOnlyList<(string key, string effect)> Trails => SkylineBeat.AvatarManager.TrailTable;

    /// <summary>
    /// A constant so that Items can match it as a switch pattern, where it marks a free trail.
    /// </summary>
    public const string DefaultTrail = "trails_0004";

    /// <summary>Gate model names, loaded as "door/" + name.</summary>
    public const string NumberGateModel = "NumberDoor";
    public const string AvatarGateModel = "AvatarDoor";

    /// <summary>
    /// Builds a new list on each call: avatars with ids from 1, then trails with ids from 101. The
    /// avatar list must stay at 100 entries or fewer for ids to remain unique.
    /// </summary>
    public static IReadOnlyList<ItemEntry> Items()
    {
        var items = new List<ItemEntry>();
        // avatars: the two free figures, then coin and advert unlocks growing in price
        (int Price, int Unlock)[] avatarCosts =
        [
            (0, 0), (0, 0), (500, 1), (2, 2), (800, 1), (3, 2), (1200, 1), (2, 2), (1500, 1), (4, 2), (2000, 1), (3, 2),
        ];
        // Costs are matched to avatars by position, so a thirteenth avatar needs a thirteenth cost
        // or the index throws. StickNinja at i = 2 becomes id 3 for 500 coins.
        for (int i = 0; i < Avatars.Count; i++)
            items.Add(new ItemEntry(i + 1, Avatars[i], 0, avatarCosts[i].Price, avatarCosts[i].Unlock, i + 1));

        for (int i = 0; i < Trails.Count; i++)
        {
            // The first matching arm wins: named free trails, then each third position for 1 to 4
            // adverts, then 300 to 1000 coins. Unless named free, i = 3 costs 4 adverts and i = 4
            // costs 700 coins. Free trails still use up a position, so reordering the trail table
            // moves prices.
            string key = Trails[i].key;
            (int price, int unlock) = key switch
            {
                DefaultTrail or "trails_0002" or "trail_Cloud" => (0, 0),
                _ when i % 3 == 0 => (1 + i % 4, 2),
                _ => (300 + 100 * (i % 8), 1),
            };
            items.Add(new ItemEntry(101 + i, key, 1, price, unlock, i + 1));
        }
        return items;
    }
}
