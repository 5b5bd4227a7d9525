using System.Globalization;
using System.Text;

namespace Skyline.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>The engine log. Everything goes to the registered sinks; the console and the log file are sinks.</summary>
public static class Debug
{
    // Copy on write: a line reads the array as it stands, so logging (from any thread) neither locks
    // nor copies; adding or removing a sink makes a new array under the gate.
    private static Action<LogType, string>[] s_sinks = [];
    private static readonly object Gate = new();
    private static readonly object ConsoleGate = new();

    /// <summary>When off, nothing is written (the shipped app may switch the log off at boot).</summary>
    public static bool logEnabled { get; set; } = true;

    /// <summary>Echo to standard error; the app turns it on, tests leave it off.</summary>
    public static bool echoToConsole { get; set; }

    public static void AddSink(Action<LogType, string> sink)
    {
        lock (Gate)
        {
            var old = s_sinks;
            var next = new Action<LogType, string>[old.Length + 1];
            old.CopyTo(next, 0);
            next[^1] = sink;
            Volatile.Write(ref s_sinks, next);
        }
    }

    public static void RemoveSink(Action<LogType, string> sink)
    {
        lock (Gate)
        {
            var old = s_sinks;
            int i = Array.IndexOf(old, sink);
            if (i < 0) return;
            var next = new Action<LogType, string>[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            Volatile.Write(ref s_sinks, next);
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate) Volatile.Write(ref s_sinks, []);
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
        // a string is passed on as it is; only other values are turned into text
        var text = message switch
        {
            null => "Null",
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => message.ToString() ?? "Null",
        };
        var sinks = Volatile.Read(ref s_sinks);
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i](type, text); }
            catch { /* a broken sink must not take the game down */ }
        }
        if (echoToConsole)
        {
            var prefix = type switch { LogType.Warning => "warning: ", LogType.Error => "error: ", LogType.Exception => "exception: ", _ => "" };
            // one lock for both parts, so lines from several threads do not interleave
            lock (ConsoleGate)
            {
                var err = Console.Error;
                if (prefix.Length > 0) err.Write(prefix);
                err.WriteLine(text);
            }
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
            Span<char> stamp = stackalloc char[16];
            _writer.Write(DateTime.Now.TryFormat(stamp, out int n, "HH:mm:ss.fff", CultureInfo.InvariantCulture) ? stamp[..n] : default);
            _writer.Write(type switch { LogType.Warning => " W ", LogType.Error => " E ", LogType.Exception => " X ", _ => " I " });
            _writer.WriteLine(text);
        }
    }

    public void Dispose() { lock (_gate) _writer.Dispose(); }
}
