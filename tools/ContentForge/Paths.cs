/*
 * Locates the content folder of the repository and builds the paths of the forge's files below it.
 * Content walks up to the solution file and throws when no parent folder holds it. In joins its
 * parts to that folder, and the named helpers add the subfolder and extension for one kind of
 * asset.
 */
namespace ContentForge;

public static class Paths
{
    /// <summary>The content folder of the checkout the forge runs from, found by walking up to the solution.</summary>
    public static string Content
    {
        get
        {
            // The working directory is tried before the program's own folder, so a run started
            // inside another checkout uses that one.
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                    if (File.Exists(Path.Combine(dir.FullName, "SkylineBeat.slnx")))
                        return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("run the forge inside the repository (SkylineBeat.slnx not found)");
        }
    }

    public static string In(params string[] parts)
    {
        string path = Path.Combine([Content, .. parts]);
        // Asking for a path already creates its folder, even when the caller only reads.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    public static string BuiltInSong(string key) => In("Sound", key + ".mp3");
    public static string CloudSong(string key) => In("cloud", "sounds", key + ".mp3");
    public static string BeatFile(string key) => In("data", key + ".txt");
    public static string Table(string name) => In("config", name + ".txt");
    public static string SoundEffect(string name) => In("SoundEffect", name + ".wav");
    public static string Cover(string texture) => In("Texture", "Cover", texture + ".png");
}
