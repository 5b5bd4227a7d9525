using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Skyline.Engine;

/// <summary>
/// One JSON document on disk that survives crashes: a write goes to "name.tmp" (flushed to disk),
/// the current file is copied to "name.bak", then the temporary file is renamed over it. Reading
/// takes the first of file, backup that parses; a damaged file is set aside under a new name.
/// </summary>
public sealed class DurableFile
{
    public string Path { get; }
    public string BackupPath => Path + ".bak";
    public string TempPath => Path + ".tmp";

    /// <summary>Test hook: called between the steps of a write ("temp-written", "backup-made").</summary>
    internal Action<string>? StepHook;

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

    public void Write(JsonObject doc)
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var bytes = Encoding.UTF8.GetBytes(doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        StepHook?.Invoke("temp-written");
        if (File.Exists(Path) && TryParse(Path, out _) is not null) File.Copy(Path, BackupPath, true);
        StepHook?.Invoke("backup-made");
        File.Move(TempPath, Path, true);
    }

    public void Delete()
    {
        foreach (var p in new[] { Path, BackupPath, TempPath })
            if (File.Exists(p)) File.Delete(p);
    }

    private string FileName => System.IO.Path.GetFileName(Path);

    private static JsonObject? TryParse(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path);
            if (JsonNode.Parse(text) is JsonObject o) return o;
            error = "not a JSON object";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = e.Message;
        }
        return null;
    }

    private static void SetAside(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        try
        {
            File.Move(path, aside, true);
            Debug.LogError($"{System.IO.Path.GetFileName(path)} is damaged ({why}); kept as {System.IO.Path.GetFileName(aside)}");
        }
        catch (Exception e)
        {
            Debug.LogError($"{System.IO.Path.GetFileName(path)} is damaged ({why}) and could not be set aside: {e.Message}");
        }
    }
}
