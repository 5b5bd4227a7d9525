using System.Globalization;
using Skyline.Engine;

namespace VexaGameLibs;

public enum EDebugLevel
{
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Exception = 5,
}

/// <summary>
/// Levelled log: each line carries its level's prefix; lines below <see cref="DebugLevel"/> are dropped.
/// Messages are escaped, so no text in one can start a line that looks like another level's.
/// </summary>
public static class GameLog
{
    /// <summary>Starts at 0 (no level), so everything is written.</summary>
    public static EDebugLevel DebugLevel { get; set; }

    static GameLog() { StaticState.RegisterResetHook(() => DebugLevel = 0); }

    public static void Debug(string message) { if (DebugLevel <= EDebugLevel.Debug) Skyline.Engine.Debug.Log("[DEBUG]--" + LogText.Safe(message)); }
    public static void Info(string message) { if (DebugLevel <= EDebugLevel.Info) Skyline.Engine.Debug.Log("[INFO]--" + LogText.Safe(message)); }
    public static void Warn(string message) { if (DebugLevel <= EDebugLevel.Warn) Skyline.Engine.Debug.LogWarning("[WARN]--" + LogText.Safe(message)); }
    public static void Error(string message) { if (DebugLevel <= EDebugLevel.Error) Skyline.Engine.Debug.LogError("[ERROR]--" + LogText.Safe(message)); }

    public static void Debug(string format, params object?[] args) { if (DebugLevel <= EDebugLevel.Debug) Debug(Fill(format, args)); }
    public static void Info(string format, params object?[] args) { if (DebugLevel <= EDebugLevel.Info) Info(Fill(format, args)); }
    public static void Warn(string format, params object?[] args) { if (DebugLevel <= EDebugLevel.Warn) Warn(Fill(format, args)); }
    public static void Error(string format, params object?[] args) { if (DebugLevel <= EDebugLevel.Error) Error(Fill(format, args)); }

    /// <summary>Accepted and dropped: exceptions reach the engine log through the component guard instead.</summary>
    public static void Exception(System.Exception exception) { _ = exception; }

    private static string Fill(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
