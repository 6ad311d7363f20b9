using System.Diagnostics;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>Starts the real executable under a virtual screen and checks what it drew.</summary>
public class WindowSmokeTests
{
    static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "np-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The output is passed in only to explain a missing file. Fifty distinct colours is the line
    /// between a drawn scene and a blank or nearly flat one.
    /// </summary>
    static void AssertPicture(string png, string output)
    {
        Assert.True(File.Exists(png), "no screenshot written: " + output);
        var (w, h, colours) = PngProbe.Read(png);
        Assert.Equal(1280, w);
        Assert.Equal(720, h);
        Assert.True(colours >= 50, $"only {colours} distinct colours: the picture is blank");
    }

    [SkippableFact]
    public async Task SandboxScreenshotIsWrittenAtWindowSizeAndIsNotBlank()
    {
        var dir = TempDir();
        var png = Path.Combine(dir, "shot.png");
        try
        {
            // The data folder is a subfolder, so the later file listing of the working folder,
            // which does not descend, should find the screenshot alone.
            var (code, output) = await WindowRun.RunAsync(dir, ["--scene", "sandbox", "--screenshot", png, "--frames", "30", "--data-dir", Path.Combine(dir, "data")]);
            Assert.True(code == 0, $"exit code {code}: {output}");
            AssertPicture(png, output);
            // Only the asked path, not a stray copy in the working folder.
            Assert.Equal([png], Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public async Task CityLevelFromTheStreetIsDrawnAndKeepsItsStoreAndLogInTheDataFolder()
    {
        var dir = TempDir();
        var png = Path.Combine(dir, "city.png");
        var data = Path.Combine(dir, "data");
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--scene", "1", "--screenshot", png, "--frames", "20", "--data-dir", data, "--camera", "84,2,20,0,3"]);
            Assert.True(code == 0, $"exit code {code}: {output}");
            AssertPicture(png, output);
            Assert.Contains("exceptions 0", output);
            Assert.True(File.Exists(Path.Combine(data, "progress.db")), "no progress store in the data folder: " + output);
            var log = Path.Combine(data, "neon-precinct.log");
            Assert.True(File.Exists(log), "no log file beside the store: " + output);
            Assert.Contains("screenshot written", File.ReadAllText(log));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public async Task A_resolution_picked_in_the_settings_resizes_the_window_at_once()
    {
        var dir = TempDir();
        var png = Path.Combine(dir, "resized.png");
        var script = Path.Combine(dir, "resolution.txt");
        try
        {
            File.WriteAllLines(script,
            [
                "wait 40", "click OptionsButton", "wait 10", "click SettingsButton", "wait 10",
                "click ResolutionButton", "wait 20", "shot " + png, "quit",
            ]);
            // A screen larger than the window, so the next size on the list fits it.
            var (code, output) = await WindowRun.RunAsync(dir, ["--script", script, "--data-dir", Path.Combine(dir, "data")], screen: "1920x1080x24");
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.Contains("window: 1366x768 ", output);
            Assert.True(File.Exists(png), "no screenshot written: " + output);
            var (w, h, _) = PngProbe.Read(png);
            Assert.Equal((1366, 768), (w, h));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The poses fail in different ways: too few values, a value that is not a number, and the
    /// wrong separator.
    /// </summary>
    [Theory]
    [InlineData("1,2,3")]
    [InlineData("1,2,3,4,x")]
    [InlineData("1;2;3;4;5")]
    public async Task A_malformed_camera_pose_is_refused_before_a_window_opens(string pose)
    {
        var dir = TempDir();
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--scene", "1", "--camera", pose], underXvfb: false);
            Assert.NotEqual(0, code);
            Assert.Contains("--camera must be x,y,z,yaw,pitch", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>Starts the desktop executable (under a virtual screen unless told otherwise) and collects what it printed.</summary>
static class WindowRun
{
    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The desktop executable built beside the tests.</summary>
    public static string DesktopDll() => FindDesktopDll();

    public static string FindDesktopDll()
    {
        // Tests run from tests/NeonPrecinct.Tests/bin/<config>/<tfm>/; the desktop builds beside it under src/.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        // The configuration and framework names come from the test's own output folder, so tests
        // built as Debug start the Debug game and never a stale build of another configuration.
        var tfm = baseDir.Name;
        var config = baseDir.Parent!.Name;
        var root = baseDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "NeonPrecinct.sln"))) root = root.Parent;
        Assert.True(root != null, "could not find the solution folder above " + AppContext.BaseDirectory);
        var dll = Path.Combine(root!.FullName, "src", "desktop", "bin", config, tfm, "NeonPrecinct.Desktop.dll");
        Assert.True(File.Exists(dll), "the desktop executable is not built: " + dll);
        return dll;
    }

    /// <summary>
    /// A window needs a screen: a virtual one through xvfb-run, else the desk's own. With neither
    /// the calling test is reported skipped, with the reason, never passed.
    /// </summary>
    public static string? VirtualScreen()
    {
        // The virtual screen is preferred even on a desktop with a display, which keeps the screen
        // at 1280 by 720.
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb != null) return xvfb;
        // Skip.If works by throwing, so a test that gets here must be marked SkippableFact or
        // SkippableTheory, or the skip is reported as a failure.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no screen for a window: neither xvfb-run (Debian: apt-get install xvfb; .ci/run installs it) nor a DISPLAY");
        return null;
    }

    /// <summary>
    /// How long a started process may take before it is taken for hung. Only a guard: the machine
    /// may be shared and busy, and nothing here measures speed.
    /// </summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(600);

    /// <summary>Windows that may run on this machine at once, whatever test runs start them.</summary>
    static readonly int WindowSlots = Math.Max(4, Environment.ProcessorCount / 2);

    /// <summary>
    /// The arguments that put a command under a virtual screen of its own, and the lease that holds
    /// it (dispose it once the command has ended). xvfb-run's own search for a free display (-a)
    /// races when windows start side by side: two runs can pick the same number and one fails.
    /// Each run here takes a number no other run holds and no X server uses. A run first waits for
    /// one of the machine's window slots, so test runs side by side (several on a shared machine)
    /// do not start more software-drawn windows than the processors can keep going. Slots and
    /// numbers are lock files, freed with the lease or when the process holding them ends.
    /// </summary>
    public static async Task<(string[] Args, IDisposable Lease)> VirtualScreenAsync(string screen = "1280x720x24")
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        FileStream? slot = null;
        while (slot == null)
        {
            for (int k = 0; k < WindowSlots && slot == null; k++) slot = TryLock($"/tmp/neon-precinct-window-slot-{k}.lock");
            if (slot != null) break;
            if (waited.Elapsed > TimeSpan.FromMinutes(30)) Assert.Fail($"no window slot came free in 30 minutes ({WindowSlots} slots)");
            await Task.Delay(250);
        }
        for (int n = 400; n < 1000; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            if (TryLock($"/tmp/neon-precinct-display-{n}.lock") is not { } display) continue;
            return (["-n", n.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 " + screen], new Lease(slot, display));
        }
        slot.Dispose();
        throw new InvalidOperationException("no free display number for a virtual screen between 400 and 999");
    }

    // A lock file no other holder has open (FileShare.None takes an advisory lock on Unix).
    static FileStream? TryLock(string path)
    {
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    sealed class Lease(FileStream slot, FileStream display) : IDisposable
    {
        public void Dispose()
        {
            display.Dispose();
            slot.Dispose();
        }
    }

    public static async Task<(int ExitCode, string Output)> RunAsync(string workingDir, IEnumerable<string> args, bool underXvfb = true,
        IReadOnlyDictionary<string, string?>? environment = null, string? desktopDll = null, string screen = "1280x720x24")
    {
        var dll = desktopDll ?? FindDesktopDll();
        ProcessStartInfo psi;
        string? xvfb = underXvfb ? VirtualScreen() : null;
        IDisposable? lease = null;
        if (xvfb != null)
        {
            psi = new ProcessStartInfo(xvfb);
            (var screenArgs, lease) = await VirtualScreenAsync(screen);
            foreach (var a in screenArgs) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "dotnet", dll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(dll);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = workingDir;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var held = lease;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(HangGuard);
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the window did not finish its frames within {HangGuard.TotalSeconds} s");
        }
        return (p.ExitCode, await stdout + await stderr);
    }
}
