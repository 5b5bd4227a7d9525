namespace Skyline.Engine;

/// <summary>
/// Whether the player's data can be written. The stores report every write here; the game shows
/// the problem on screen and the app prints it, so a read-only or full data folder never passes
/// unnoticed while play goes on with nothing kept.
/// </summary>
public static class StorageStatus
{
    /// <summary>Why nothing can be saved, for the player to read; null while writes succeed.</summary>
    public static string? Problem { get; private set; }

    public static bool CanSave => Problem is null;

    /// <summary>Raised when <see cref="Problem"/> appears, changes or clears.</summary>
    public static event Action? Changed;

    private static string? s_cause;

    /// <summary>An engine reset drops the listeners; the state itself is the data folder's, set by the host's check at every start.</summary>
    internal static void Reset() => Changed = null;

    /// <summary>A write under <paramref name="what"/> failed.</summary>
    internal static void ReportFailure(string what, Exception e) => Set(Describe(e), what);

    /// <summary>The data folder's check at start: <paramref name="cause"/> is null when it can be written.</summary>
    internal static void ReportCheck(string? cause, string folder) => Set(cause, folder);

    /// <summary>A write succeeded: whatever stood in the way (a full disk) is gone.</summary>
    internal static void ReportWritten() => Set(null, null);

    /// <summary>One report per cause: the same cause met by another file changes nothing.</summary>
    private static void Set(string? cause, string? where)
    {
        if (cause == s_cause) return;
        s_cause = cause;
        Problem = cause is null ? null : $"{cause} ({where})";
        if (Problem is not null) Debug.LogError("Progress cannot be saved: " + Problem);
        else Debug.Log("Progress can be saved again");
        Changed?.Invoke();
    }

    /// <summary>The cause in words a player can act on.</summary>
    public static string Describe(Exception e)
    {
        var m = e.Message;
        if (e.HResult == 28 || m.Contains("No space left", StringComparison.OrdinalIgnoreCase) || m.Contains("disk full", StringComparison.OrdinalIgnoreCase))
            return "the disk is full";
        if (e is UnauthorizedAccessException || m.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)
            || m.Contains("Operation not permitted", StringComparison.OrdinalIgnoreCase) || m.Contains("Permission denied", StringComparison.OrdinalIgnoreCase))
            return "the data folder is read-only";
        if (e is DirectoryNotFoundException || (e is IOException && m.Contains("Not a directory", StringComparison.OrdinalIgnoreCase)))
            return "the data folder cannot be made";
        return m;
    }
}
