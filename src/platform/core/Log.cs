using System.Globalization;

namespace NeonPrecinct.Platform.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>A place log lines go to: the console, a file, a test's memory.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string category, string message);
}

/// <summary>
/// The diagnostic log. Lines are for developers only; nothing in the game behaves differently
/// because of what was logged. Sinks are process-wide, like the console itself; a local sink
/// (<see cref="AddLocalSink"/>) hears only the flow of control that added it and the threads and
/// tasks it starts, so a test reads its own lines while others run beside it.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] sinks = Array.Empty<ILogSink>();
    static readonly AsyncLocal<ILogSink[]?> localSinks = new();
    static readonly HashSet<string> OnceKeys = new(StringComparer.Ordinal);

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        if (localSinks.Value is { } local && local.Contains(sink))
            localSinks.Value = local.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Adds a sink for this flow of control only (taken away by <see cref="RemoveSink"/>).</summary>
    public static void AddLocalSink(ILogSink sink) => localSinks.Value = [.. localSinks.Value ?? [], sink];

    public static void Write(LogLevel level, string category, string message)
    {
        if (level < MinimumLevel) return;
        WriteTo(sinks, level, category, message);
        if (localSinks.Value is { } local) WriteTo(local, level, category, message);
    }

    static void WriteTo(ILogSink[] to, LogLevel level, string category, string message)
    {
        foreach (var sink in to)
        {
            // Logging never throws into the game: a sink that fails loses its line, nothing more.
            try { sink.Write(level, category, message); }
            catch (Exception) { }
        }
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
        var line = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Tag(level) + " [" + category + "] " + message;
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

/// <summary>
/// Appends lines to a file. A write that fails (a full disk, a folder taken away) loses that line
/// and closes the file; writing is tried again a little later, and once it works the file says how
/// many lines were lost. Nothing here throws to the caller after the file was first opened.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Wait after a failed write before the file is tried again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    readonly string path;
    readonly object gate = new();
    readonly Func<string, Stream> open;
    readonly Func<DateTime> clock;
    StreamWriter? writer;
    DateTime retryAt;
    long lost;
    bool disposed;

    public FileLogSink(string path) : this(path, OpenAppend, static () => DateTime.UtcNow) { }

    /// <summary>With the stream to write to and the clock for retries given (tests give failing streams).</summary>
    public FileLogSink(string path, Func<string, Stream> open, Func<DateTime> clock)
    {
        this.path = path;
        this.open = open;
        this.clock = clock;
        // The first open may fail loudly: the host then runs with the console only.
        writer = new StreamWriter(open(path)) { AutoFlush = true };
    }

    static Stream OpenAppend(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>Lines lost to failed writes since the file last worked.</summary>
    public long LostLines { get { lock (gate) return lost; } }

    /// <summary>True while the file is closed after a failure, waiting for its retry.</summary>
    public bool IsFailing { get { lock (gate) return writer == null && !disposed; } }

    public void Write(LogLevel level, string category, string message)
    {
        var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + ConsoleLogSink.Tag(level) + " [" + category + "] " + message;
        lock (gate)
        {
            if (disposed) return;
            if (writer == null)
            {
                if (clock() < retryAt) { lost++; return; }
                try { writer = new StreamWriter(open(path)) { AutoFlush = true }; }
                catch (Exception) { Fail(); lost++; return; }
                if (lost > 0) line = Stamp() + " WRN [log] " + lost.ToString(CultureInfo.InvariantCulture) + " lines could not be written\n" + line;
            }
            try
            {
                writer.WriteLine(line);
                lost = 0;
            }
            catch (Exception)
            {
                Fail();
                lost++;
            }
        }
    }

    static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    void Fail()
    {
        // The writer keeps what it could not write and would fail again on every line: drop it.
        var w = writer;
        writer = null;
        retryAt = clock() + RetryAfter;
        if (w == null) return;
        try { w.Dispose(); } catch (Exception) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            var w = writer;
            writer = null;
            if (w == null) return;
            try { w.Dispose(); } catch (Exception) { }
        }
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
