using System.Diagnostics;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>Starts the real executable under a virtual screen and checks what it drew.</summary>
public class WindowSmokeTests
{
    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static string FindDesktopDll()
    {
        // Tests run from tests/NeonPrecinct.Tests/bin/<config>/<tfm>/; the desktop builds beside it under src/.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        var tfm = baseDir.Name;
        var config = baseDir.Parent!.Name;
        var root = baseDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "NeonPrecinct.sln"))) root = root.Parent;
        Assert.True(root != null, "could not find the solution folder above " + AppContext.BaseDirectory);
        var dll = Path.Combine(root!.FullName, "src", "desktop", "bin", config, tfm, "NeonPrecinct.Desktop.dll");
        Assert.True(File.Exists(dll), "the desktop executable is not built: " + dll);
        return dll;
    }

    [Fact]
    public async Task ShowcaseScreenshotIsWrittenAtWindowSizeAndIsNotBlank()
    {
        var xvfb = FindOnPath("xvfb-run");
        Assert.True(xvfb != null, "xvfb-run is missing: install the xvfb package (the CI script does) to run the window smoke test");
        var dll = FindDesktopDll();
        var dir = Path.Combine(Path.GetTempPath(), "np-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "shot.png");
        try
        {
            var psi = new ProcessStartInfo(xvfb!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = dir,
            };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--showcase", "--screenshot", png, "--frames", "30" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the window did not finish 30 frames within 90 s");
            }
            string output = await stdout + await stderr;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {output}");
            Assert.True(File.Exists(png), "no screenshot written: " + output);

            var (w, h, colours) = PngProbe.Read(png);
            Assert.Equal(1280, w);
            Assert.Equal(720, h);
            Assert.True(colours >= 50, $"only {colours} distinct colours: the picture is blank");
            // Only the asked path, not a stray copy in the working folder.
            Assert.Equal([png], Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
