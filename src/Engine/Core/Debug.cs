using System.Globalization;
using System.Text;

namespace Skyline.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>The engine log. Everything goes to the registered sinks; the console and the log file are sinks.</summary>
public static class Debug
{
    private static readonly List<Action<LogType, string>> Sinks = new();
    private static readonly object Gate = new();

    /// <summary>When off, nothing is written (the shipped app may switch the log off at boot).</summary>
    public static bool logEnabled { get; set; } = true;

    /// <summary>Echo to standard error; the app turns it on, tests leave it off.</summary>
    public static bool echoToConsole { get; set; }

    public static void AddSink(Action<LogType, string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogType, string> sink) { lock (Gate) Sinks.Remove(sink); }

    internal static void ResetForTests()
    {
        lock (Gate) Sinks.Clear();
        logEnabled = true;
        echoToConsole = false;
    }

    public static void Log(object? message) => Write(LogType.Log, message);
    public static void LogWarning(object? message) => Write(LogType.Warning, message);
    public static void LogError(object? message) => Write(LogType.Error, message);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());

    public static void Write(LogType type, object? message)
    {
        if (!logEnabled) return;
        var text = message switch
        {
            null => "Null",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => message.ToString() ?? "Null",
        };
        Action<LogType, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s(type, text); }
            catch { /* a broken sink must not take the game down */ }
        }
        if (echoToConsole)
        {
            var prefix = type switch { LogType.Warning => "warning: ", LogType.Error => "error: ", LogType.Exception => "exception: ", _ => "" };
            Console.Error.WriteLine(prefix + text);
        }
    }
}

/// <summary>Appends the log to a file in the data folder, one line per message.</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        // keep the previous session's log for bug reports
        if (File.Exists(path)) File.Copy(path, path + ".prev", true);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogType type, string text)
    {
        lock (_gate)
        {
            _writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
            _writer.Write(type switch { LogType.Warning => " W ", LogType.Error => " E ", LogType.Exception => " X ", _ => " I " });
            _writer.WriteLine(text);
        }
    }

    public void Dispose() { lock (_gate) _writer.Dispose(); }
}
