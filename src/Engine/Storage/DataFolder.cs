namespace Skyline.Engine;

/// <summary>Where the player's data lives: --data-dir, else SKYLINE_DATA, else the platform's user data folder.</summary>
public static class DataFolder
{
    /// <summary>The folder's name under the platform's user data folder; the game gives its own.</summary>
    public static string ProductFolder { get; set; } = "SkylineEngine";

    public static string Resolve(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable("SKYLINE_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, ProductFolder);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), ProductFolder);
    }

    /// <summary>
    /// Makes the folder and checks that a file can be created, written and removed in it; the
    /// cause in words when not (the folder is read-only, the disk full, the path runs through a file).
    /// Nothing already in the folder is touched.
    /// </summary>
    public static string? Probe(string folder) => ProbeCause(folder) is { } cause ? $"{cause} ({folder})" : null;

    private static string? ProbeCause(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                // no flush to disk: a full disk already refuses the write, and a sync here would stall every start
                fs.Write(new byte[4096]);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return StorageStatus.Describe(e);
        }
    }

    /// <summary>The host's start: the folder is made if it can be, and whether it can be written is reported, never thrown.</summary>
    public static void Prepare(string folder)
    {
        StorageStatus.ReportCheck(ProbeCause(folder), folder);
    }
}
