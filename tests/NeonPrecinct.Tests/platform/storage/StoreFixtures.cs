using Xunit;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Tests.Storage;

/// <summary>A fresh folder under the temp folder, removed with everything in it.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "np-store-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string StoreFile => File(ProgressStoreLocation.FileName);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    readonly MemoryLogSink sink = new();

    public LogCapture() => Log.AddSink(sink);

    public IReadOnlyList<(LogLevel Level, string Category, string Message)> Lines => sink.Lines;

    public IReadOnlyList<string> Warnings => sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    public void Dispose() => Log.RemoveSink(sink);
}

/// <summary>Swaps the current culture for the length of a test.</summary>
public sealed class CultureScope : IDisposable
{
    readonly System.Globalization.CultureInfo culture = System.Globalization.CultureInfo.CurrentCulture;
    readonly System.Globalization.CultureInfo ui = System.Globalization.CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        var c = TestCultures.Get(name);
        System.Globalization.CultureInfo.CurrentCulture = c;
        System.Globalization.CultureInfo.CurrentUICulture = c;
    }

    public void Dispose()
    {
        System.Globalization.CultureInfo.CurrentCulture = culture;
        System.Globalization.CultureInfo.CurrentUICulture = ui;
    }
}
