using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Skyline.Engine;

/// <summary>
/// One JSON document on disk that survives crashes. A write goes to "name.tmp" (flushed to disk);
/// the current file, when it parses, becomes the backup by the same route ("name.bak.tmp", flushed,
/// renamed over "name.bak"); then the temporary file is renamed over the file. Every step is a
/// rename of a whole file, so a kill at any moment leaves both the file and its backup whole.
/// Reading takes the first of file, backup that parses; a damaged file is set aside under a new name.
/// </summary>
public sealed class DurableFile
{
    public string Path { get; }
    public string BackupPath => Path + ".bak";
    public string TempPath => Path + ".tmp";
    public string BackupTempPath => BackupPath + ".tmp";

    /// <summary>Test hook: called between the steps of a write ("temp-written", "backup-written", "backup-made").</summary>
    internal Action<string>? StepHook;

    /// <summary>Puts the bytes into an open file and onto the disk; tests swap it for one that fails like a full disk.</summary>
    internal Action<FileStream, byte[]> Writer = static (fs, bytes) =>
    {
        fs.Write(bytes);
        fs.Flush(true);
    };

    /// <summary>The time stamped on set-aside names; tests freeze it.</summary>
    internal static Func<DateTime> Clock = static () => DateTime.UtcNow;

    public DurableFile(string path) { Path = path; }

    /// <summary>The stored document, or null when there is none worth reading (then the caller starts from defaults).</summary>
    public JsonObject? Read()
    {
        var main = TryParse(Path, out var mainError);
        if (main is not null) return main;
        if (mainError is not null) SetAside(Path, mainError);

        var bak = TryParse(BackupPath, out var bakError);
        if (bak is not null)
        {
            if (mainError is not null || !File.Exists(Path))
                Debug.LogWarning($"{FileName}: restored from the backup copy");
            return bak;
        }
        if (bakError is not null) SetAside(BackupPath, bakError);
        return null;
    }

    /// <summary>The backup copy alone, or null when there is none that parses; nothing is moved.</summary>
    public JsonObject? ReadBackup() => TryParse(BackupPath, out _);

    public void Write(JsonObject doc)
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var bytes = Encoding.UTF8.GetBytes(doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        WriteWhole(TempPath, bytes);
        try
        {
            StepHook?.Invoke("temp-written");
            var current = ReadIfParses(Path);
            if (current is not null)
            {
                WriteWhole(BackupTempPath, current);
                StepHook?.Invoke("backup-written");
                File.Move(BackupTempPath, BackupPath, true);
            }
            StepHook?.Invoke("backup-made");
            File.Move(TempPath, Path, true);
        }
        catch
        {
            TryDelete(TempPath);
            throw;
        }
    }

    public void Delete()
    {
        foreach (var p in new[] { Path, BackupPath, TempPath, BackupTempPath })
            if (File.Exists(p)) File.Delete(p);
    }

    private string FileName => System.IO.Path.GetFileName(Path);

    /// <summary>Writes a whole file or none: a failed write (a full disk) removes what it left.</summary>
    private void WriteWhole(string path, byte[] bytes)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            Writer(fs, bytes);
        }
        catch
        {
            TryDelete(path);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static byte[]? ReadIfParses(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            return JsonNode.Parse(bytes) is JsonObject o && o.Count >= 0 ? bytes : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private static JsonObject? TryParse(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path);
            if (JsonNode.Parse(text) is JsonObject o)
            {
                _ = o.Count; // the keys are read lazily: a key that appears twice throws here, not in the caller
                return o;
            }
            error = "not a JSON object";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = e.Message;
        }
        catch (ArgumentException e)
        {
            error = "a key appears twice: " + e.Message;
        }
        return null;
    }

    /// <summary>
    /// A name stamped with the time that nothing holds yet: a second set-aside in the same
    /// instant gets "-2", "-3" after the stamp, so none ever replaces another.
    /// </summary>
    internal static string UniqueName(string stem, string format, Func<string, bool> taken)
    {
        var first = stem + Clock().ToString(format, CultureInfo.InvariantCulture);
        if (!taken(first)) return first;
        for (int n = 2; ; n++)
        {
            var next = first + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!taken(next)) return next;
        }
    }

    private static void SetAside(string path, string why)
    {
        string aside = path;
        try
        {
            // never overwrite: another process may take the same name between the check and the move
            for (int attempt = 0; ; attempt++)
            {
                aside = UniqueName(path + ".damaged-", "yyyyMMdd-HHmmss-fff", p => File.Exists(p) || Directory.Exists(p));
                try { File.Move(path, aside, false); break; }
                catch (IOException) when (attempt < 8 && File.Exists(aside)) { }
            }
            Debug.LogError($"{System.IO.Path.GetFileName(path)} is damaged ({why}); kept as {System.IO.Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{System.IO.Path.GetFileName(path)} is damaged ({why}) and could not be set aside: {e.Message}");
        }
    }
}
