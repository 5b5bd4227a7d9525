/*
 * Supplies tests with small tables and a set of live managers, so they need neither the shipped
 * content nor the real models. A test calls WriteTables first, possibly with its own text for one
 * table, and then MakeManagers, which builds the four managers in a fixed order. The avatar
 * manager gets its figures and effects while its object is inactive. Figure is public, so other
 * code can build the same skeleton.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests;

/// <summary>Small tables and stick-figure stand-ins for the game's managers.</summary>
public abstract class SpineFixtureTest : FixtureContentTest
{
    /// <summary>
    /// The rows hold the cases worth testing: neon and dawn share sort index 5 while their titles
    /// sort the other way round, and bad has unlock type 3 but a price without the second part. A
    /// blank line ends the text.
    /// </summary>
    public const string Songs =
        "ID,AudioName,Name,Auther,Texture,Tag,Price,UnLockType,SortIdx,DifficultyType\n" +
        "1,sugar,Sugar Rush,Ann,cov1,pop,0,0,2,1\n" +
        "2,neon,Beta,Ben,cov2,pop,2,2,5,2\n" +
        "3,dawn,Alpha,Cid,cov3,pop,100/2,3,5,3\n" +
        "4,rain,Rain,Dee,cov4,pop,0,0,4,1\n" +
        "5,bad,Broken,Eve,cov5,pop,100,3,9,1\n" +
        "\n";

    /// <summary>
    /// Lines end in CRLF here, unlike the song table. Ghost has type 2, which is neither avatar (0)
    /// nor trail (1).
    /// </summary>
    public const string Items =
        "ID,Name,Type,Price,UnlockType,SortIdx\r\n" +
        "1,StickWoman,0,0,0,1\r\n" +
        "2,StickMan,0,0,0,1\r\n" +
        "3,Ninja,0,500,1,2\r\n" +
        "4,Robot,0,3,2,3\r\n" +
        "100,trails_0004,1,0,0,1\r\n" +
        "101,trails_0002,1,2,2,2\r\n" +
        "102,Ghost,2,0,0,1\r\n";

    public const string Rewards = "Level,Type,Name\r\n2,0,Ninja\r\n5,1,trails_0002\r\n9,0,Robot\r\n";

    /// <summary>
    /// Only null selects the default; an empty string is written as an empty file.
    /// </summary>
    protected void WriteTables(string? songs = null, string? items = null, string? rewards = null)
    {
        Write("config/SongData.txt", songs ?? Songs);
        Write("config/ItemData.txt", items ?? Items);
        Write("config/NewRewardData.txt", rewards ?? Rewards);
    }

    /// <summary>The managers in the order the game scene makes them.</summary>
    protected (AudioManager audio, AvatarManager avatars, SaveManager save, GameManager game) MakeManagers(bool dressable = true)
    {
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        var avatarsGo = new GameObject("AvatarManager");
        var avatars = avatarsGo.GetComponent<AvatarManager>().OrNull() ?? PrepareAvatars(avatarsGo, dressable);
        var save = new GameObject("SaveManager").AddComponent<SaveManager>();
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        return (audio, avatars, save, game);
    }

    private static AvatarManager PrepareAvatars(GameObject go, bool dressable)
    {
        // scene references are set before the manager wakes, as the scene builder does
        go.SetActive(false);
        var m = go.AddComponent<AvatarManager>();
        // Without dressable the manager wakes with nothing added here: no figures, root, point or
        // effects.
        if (dressable)
        {
            var root = new GameObject("AvatarRoot");
            foreach (var name in new[] { "StickMan", "StickWoman", "Ninja", "Robot" })
            {
                // Each name gets two figures: an inactive one in the scene under AvatarRoot, and a
                // template in AvatarArray.
                var model = Figure(name);
                model.transform.SetParent(root.transform, false);
                model.SetActive(false);
                m.AvatarArray.Add(Figure(name, template: true));
            }
            m.AvatarRoot = root;
            m.AvatarPoint = new GameObject("AvatarPoint");
            m.EffectArray.Add(Effect("FireBracelet", bracelet: true));
            // Has no Bracelet child in spite of its name, so tests have one effect of each kind.
            m.EffectArray.Add(Effect("TronBracelet", bracelet: false));
        }
        go.SetActive(true);
        return m;
    }

    /// <summary>A figure with the hand bones at their full paths.</summary>
    public static GameObject Figure(string name, bool template = false)
    {
        var root = template ? GameObject.CreateTemplate(name) : new GameObject(name);
        foreach (var path in new[] { AvatarManager.LeftHandPath, AvatarManager.RightHandPath })
        {
            var t = root.transform;
            foreach (var part in path.Split('/'))
            {
                // Looks before creating, so bones shared by the two hand paths are made once.
                // Paths a/b/l and a/b/r would give four bones, not six.
                var next = t.Find(part);
                if (next == null)
                {
                    var bone = template ? GameObject.CreateTemplate(part) : new GameObject(part);
                    bone.transform.SetParent(t, false);
                    next = bone.transform;
                }
                t = next;
            }
        }
        return root;
    }

    private static GameObject Effect(string name, bool bracelet)
    {
        var fx = GameObject.CreateTemplate(name);
        if (bracelet) GameObject.CreateTemplate("Bracelet").transform.SetParent(fx.transform, false);
        return fx;
    }

    /// <summary>Counts durable writes of the save store.</summary>
    protected int SaveWrites;

    /// <summary>
    /// Counting starts with this call, and only the temp-written step adds to SaveWrites; the other
    /// steps of a save are ignored.
    /// </summary>
    protected void CountSaveWrites() =>
        SaveStore.File.StepHook = step => { if (step == "temp-written") SaveWrites++; };
}
