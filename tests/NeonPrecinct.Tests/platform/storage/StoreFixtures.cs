using Xunit;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Tests.Storage;

/// <summary>A fresh folder under the temp folder, removed with everything in it.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time apart. System.IO is spelled out because this
    /// class has its own members named Path and File.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "np-store-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string StoreFile => File(ProgressStoreLocation.FileName);

    public void Dispose()
    {
        // A file that is still open or protected can block the delete. That leaves a folder behind
        // but does not fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    readonly MemoryLogSink sink = new();

    // Only this test's lines: other tests log beside it.
    public LogCapture() => Log.AddLocalSink(sink);

    public IReadOnlyList<(LogLevel Level, string Category, string Message)> Lines => sink.Lines;

    /// <summary>
    /// Builds a new list on each read, so a list kept from earlier does not grow with later
    /// warnings.
    /// </summary>
    public IReadOnlyList<string> Warnings => sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    public void Dispose() => Log.RemoveSink(sink);
}

/// <summary>Swaps the current culture for the length of a test.</summary>
public sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so both fields hold the cultures from
    /// before the swap.
    /// </summary>
    readonly System.Globalization.CultureInfo culture = System.Globalization.CultureInfo.CurrentCulture;
    readonly System.Globalization.CultureInfo ui = System.Globalization.CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        var c = TestCultures.Get(name);
        // The current culture belongs to the running thread, so create and dispose the scope on
        // the same one.
        System.Globalization.CultureInfo.CurrentCulture = c;
        System.Globalization.CultureInfo.CurrentUICulture = c;
    }

    public void Dispose()
    {
        System.Globalization.CultureInfo.CurrentCulture = culture;
        System.Globalization.CultureInfo.CurrentUICulture = ui;
    }
}

/// <summary>
/// The store probe run as a second process: starts it, waits for the lines it prints, and
/// sends it a line when it should let go of what it holds.
/// </summary>
public sealed class StoreProbeProcess : IDisposable
{
    readonly System.Diagnostics.Process process;
    /// <summary>
    /// Filled by the process's reader callback and emptied by the test thread; it blocks a taker
    /// until a line arrives.
    /// </summary>
    readonly System.Collections.Concurrent.BlockingCollection<string> lines = new();
    /// <summary>
    /// StringBuilder is not thread-safe, so both the callback and Errors lock on it.
    /// </summary>
    readonly System.Text.StringBuilder stderr = new();

    public static string ProbeDll()
    {
        // The marker file holds the path of the probe's dll. Both are checked so that a missing
        // build fails with a clear message; Trim drops a trailing line break.
        var marker = System.IO.Path.Combine(AppContext.BaseDirectory, "store-probe.path");
        Assert.True(System.IO.File.Exists(marker), $"{marker} is missing: the test project build writes it");
        var dll = System.IO.File.ReadAllText(marker).Trim();
        Assert.True(System.IO.File.Exists(dll), $"store probe not built at {dll}");
        return dll;
    }

    /// <summary>
    /// Tries DOTNET_HOST_PATH if that file exists, then the current process if it is dotnet itself,
    /// and last the bare name, which is looked up on the PATH.
    /// </summary>
    public static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && System.IO.File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && System.IO.Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
    }

    public StoreProbeProcess(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll must come first: dotnet passes what follows it to the program.
        psi.ArgumentList.Add(ProbeDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = new System.Diagnostics.Process { StartInfo = psi };
        // Null data marks the end of the stream, not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        // Both streams are read in the background, so the probe cannot stall on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The next line the probe prints; fails the test when none comes in time.</summary>
    public string Expect(string line, int seconds = 20)
    {
        // Takes exactly one line and does not search ahead, so an unexpected line fails the test
        // even if the right one follows.
        Assert.True(lines.TryTake(out var got, TimeSpan.FromSeconds(seconds)), $"probe printed nothing while \"{line}\" was expected: {Errors}");
        Assert.Equal(line, got);
        return got;
    }

    /// <summary>Waits for the probe's error output to hold this text (it arrives apart from its output).</summary>
    public bool ErrorsSoonContain(string text, int seconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!Errors.Contains(text, StringComparison.Ordinal))
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    public void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        // The probe is waiting for this line, so it must not linger in a buffer.
        process.StandardInput.Flush();
    }

    public string Errors
    {
        get { lock (stderr) return stderr.ToString(); }
    }

    public int WaitForExit()
    {
        Assert.True(process.WaitForExit(20_000), "probe did not end: " + Errors);
        return process.ExitCode;
    }

    public void Dispose()
    {
        // A test that fails midway leaves the probe waiting. Ending it and waiting for the exit
        // releases its file locks before the temporary folder is deleted.
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }
}
