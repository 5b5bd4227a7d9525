using System.Diagnostics;

namespace Skyline.Testing;

/// <summary>
/// A data folder in which no write succeeds, whoever runs the tests. Permission bits do not stop
/// root, so a read-only folder is also made immutable (chattr +i) when the bits alone let a write
/// through; a folder path that runs through a regular file fails for everyone.
/// </summary>
public sealed class UnwritableFolder : IDisposable
{
    public const string ReadOnly = "read-only";
    public const string UnderAFile = "under a file";

    /// <summary>The data folder to hand to the game.</summary>
    public string Path { get; }
    /// <summary>Whether files written before it was locked are inside (false for a path under a file).</summary>
    public bool HoldsOldFiles { get; }

    private readonly string _root;
    private readonly string? _locked;
    private bool _immutable;

    private UnwritableFolder(string root, string path, string? locked, bool holdsOldFiles)
    {
        _root = root; Path = path; _locked = locked; HoldsOldFiles = holdsOldFiles;
    }

    /// <param name="seed">Writes the folder's old files before it is locked (read-only kind only).</param>
    public static UnwritableFolder Make(string kind, Action<string>? seed = null)
    {
        var root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skyline-unwritable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        if (kind == ReadOnly)
        {
            var dir = System.IO.Path.Combine(root, "data");
            Directory.CreateDirectory(dir);
            seed?.Invoke(dir);
            var f = new UnwritableFolder(root, dir, dir, holdsOldFiles: true);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            if (CanWrite(dir)) f._immutable = Chattr("+i", dir) && !CanWrite(dir);
            if (!CanWrite(dir)) return f;
            // neither the bits nor the attribute hold here: fall back to the kind that always fails
            f.Dispose();
            return Make(UnderAFile);
        }
        var file = System.IO.Path.Combine(root, "not-a-folder");
        File.WriteAllText(file, "a regular file where the data folder's parent should be");
        return new UnwritableFolder(root, System.IO.Path.Combine(file, "SkylineBeat"), null, holdsOldFiles: false);
    }

    /// <summary>Every file below the folder with its bytes, to compare before and after.</summary>
    public Dictionary<string, byte[]> Snapshot() =>
        Directory.Exists(Path)
            ? Directory.GetFiles(Path, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.ReadAllBytes)
            : new Dictionary<string, byte[]>();

    private static bool CanWrite(string dir)
    {
        var probe = System.IO.Path.Combine(dir, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool Chattr(string flag, string dir)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", $"{flag} \"{dir}\"") { RedirectStandardError = true, RedirectStandardOutput = true });
            if (p is null) return false;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        if (_immutable && _locked is not null) Chattr("-i", _locked);
        if (_locked is not null && Directory.Exists(_locked) && !OperatingSystem.IsWindows()) File.SetUnixFileMode(_locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
