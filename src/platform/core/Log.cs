namespace NeonPrecinct.Platform.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>A place log lines go to: the console, a file, a test's memory.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string category, string message);
}

/// <summary>
/// The diagnostic log. Lines are for developers only; nothing in the game behaves differently
/// because of what was logged. Sinks are process-wide, like the console itself.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] sinks = Array.Empty<ILogSink>();
    static readonly HashSet<string> OnceKeys = new(StringComparer.Ordinal);

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Write(LogLevel level, string category, string message)
    {
        if (level < MinimumLevel) return;
        var current = sinks;
        foreach (var sink in current) sink.Write(level, category, message);
    }

    public static void Debug(string category, string message) => Write(LogLevel.Debug, category, message);
    public static void Info(string category, string message) => Write(LogLevel.Info, category, message);
    public static void Warn(string category, string message) => Write(LogLevel.Warning, category, message);
    public static void Error(string category, string message) => Write(LogLevel.Error, category, message);

    /// <summary>Writes the line only the first time this key is seen in the process.</summary>
    public static void Once(LogLevel level, string key, string category, string message)
    {
        lock (Gate)
        {
            if (!OnceKeys.Add(key)) return;
        }
        Write(level, category, message);
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string category, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} [{category}] {message}";
        if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
        else Console.WriteLine(line);
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DBG",
        LogLevel.Info => "INF",
        LogLevel.Warning => "WRN",
        _ => "ERR",
    };
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    readonly object gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string category, string message)
    {
        lock (gate) writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Tag(level)} [{category}] {message}");
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Category, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public void Write(LogLevel level, string category, string message)
    {
        lock (lines) lines.Add((level, category, message));
    }
}
