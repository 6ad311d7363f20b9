using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>
/// The real window under a virtual screen, driven with real X input (xdotool's synthetic mouse
/// and keys, whose press and release arrive together, inside one frame): a click fires the pistol
/// once each, a key tap switches the weapon, the mouse pushed up looks up, the continue offer's
/// REVIVE takes a click, and beside a wall and a car the camera stands clear of both. The game
/// reports its state in "script: report" lines; every wait is on the game's own output, never on
/// the clock, so a loaded machine only makes it slower.
/// </summary>
public class RealInputWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const string Script = """
        store halo 1
        wait 30
        click DailyRewardCloseButton
        wait 30
        report
        desk {0}/click1
        wait 90
        desk {0}/click2
        wait 90
        desk {0}/click3
        wait 90
        report
        desk {0}/tap
        report
        desk {0}/look
        report
        beside wall
        wait 30
        report
        beside car
        wait 30
        report
        desk {0}/in
        wait 60
        report
        desk {0}/out
        wait 30
        report
        key I
        where UseHaloButton
        desk {0}/revive
        wait 30
        report
        quit
        """;

    static readonly TimeSpan LineTimeout = TimeSpan.FromMinutes(4);

    sealed class Run(Process process, BlockingCollection<string> lines, Dictionary<string, string?> env)
    {
        public readonly List<string> Seen = new();
        public string Window = "";

        /// <summary>The next line starting with the prefix (lines before it are kept for the failure message).</summary>
        public string Next(string prefix)
        {
            var until = DateTime.UtcNow + LineTimeout;
            while (DateTime.UtcNow < until)
            {
                if (!lines.TryTake(out var line, TimeSpan.FromSeconds(1)))
                {
                    if (process.HasExited && lines.Count == 0) break;
                    continue;
                }
                Seen.Add(line);
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            }
            Assert.Fail($"no \"{prefix}\" line from the window; it printed:\n{string.Join('\n', Seen.TakeLast(40))}");
            return "";
        }

        public Dictionary<string, string> Report() =>
            Next("script: report ")["script: report ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(w => w.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "", StringComparer.Ordinal);

        public string Xdotool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30_000), "xdotool hung: " + string.Join(' ', args));
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {output}");
            return output.Trim();
        }

        /// <summary>Waits for the window's turn at the desk, does what the desk does, then lets the game go on.</summary>
        public void AtDesk(string file, Action act)
        {
            Next("script: desk until " + file);
            if (Window.Length == 0)
            {
                Window = Xdotool("search", "--onlyvisible", "--name", "Neon Precinct").Split('\n')[0].Trim();
                Xdotool("windowfocus", Window);
                Thread.Sleep(300);
            }
            act();
            File.WriteAllText(file, "");
        }
    }

    static float Num(Dictionary<string, string> r, string key) => float.Parse(r[key], CultureInfo.InvariantCulture);

    [SkippableFact]
    public async Task Real_clicks_and_keys_count_the_look_goes_up_revive_takes_a_click_and_the_camera_stays_clear()
    {
        Skip.If(WindowRun.FindOnPath("xvfb-run") == null || WindowRun.FindOnPath("xdotool") == null,
            "needs xvfb-run and xdotool (Debian: apt-get install xvfb xdotool; .ci/run installs them)");
        var dir = Path.Combine(Path.GetTempPath(), "np-xinput-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, string.Format(CultureInfo.InvariantCulture, Script, dir));
        var auth = Path.Combine(dir, "Xauthority");
        var (screen, lease) = await WindowRun.VirtualScreenAsync();
        string display = ":" + screen[1];
        var psi = new ProcessStartInfo(WindowRun.FindOnPath("xvfb-run")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in screen) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "-f", auth, "dotnet", WindowRun.DesktopDll(), "--data-dir", Path.Combine(dir, "data"),
                     "--scene", "1", "--dev-keys", "--script", script })
            psi.ArgumentList.Add(a);
        var lines = new BlockingCollection<string>();
        using var held = lease;
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var run = new Run(process, lines, new Dictionary<string, string?> { ["DISPLAY"] = display, ["XAUTHORITY"] = auth });
        try
        {
            var start = run.Report();
            Assert.Equal("Pistol", start["weapon"]);
            Assert.Equal("1", start["captured"]);

            // Three clicks, each a press and release inside one frame, a turn at the desk apiece and
            // more than the pistol's fire interval apart (90 frames are 1.5 s of game time or more): three shots.
            foreach (var click in new[] { "click1", "click2", "click3" })
                run.AtDesk(Path.Combine(dir, click), () => run.Xdotool("click", "1"));
            var shot = run.Report();
            Assert.Equal(Num(start, "shots") + 3, Num(shot, "shots"));

            // One key tap inside one frame: the next weapon.
            run.AtDesk(Path.Combine(dir, "tap"), () => run.Xdotool("key", "q"));
            var switched = run.Report();
            Assert.NotEqual("Pistol", switched["weapon"]);

            // The mouse pushed up (INVERT LOOK off by default) looks up.
            run.AtDesk(Path.Combine(dir, "look"), () => run.Xdotool("mousemove_relative", "--", "0", "-120"));
            var looked = run.Report();
            Assert.True(Num(looked, "lookY") > Num(switched, "lookY") + 0.05f, $"look {switched["lookY"]} -> {looked["lookY"]}");
            output.WriteLine($"3 clicks: shots {start["shots"]} -> {shot["shots"]}; a tap of Q: {start["weapon"]} -> {switched["weapon"]}; 120 px up: pitch {switched["pitch"]} -> {looked["pitch"]}");

            // Backed against a building, then a car: the camera pulled in, its lens and near plane
            // clear of both, nothing between it and the cop, the crosshair beside him.
            foreach (var what in new[] { "wall", "car" })
            {
                var r = run.Report();
                Assert.True(Num(r, "distance") < 3f, $"beside the {what} the camera stayed out at {r["distance"]} m");
                Assert.Equal("clear", r["lens"]);
                Assert.Equal("clear", r["sight"]);
                Assert.Equal("clear", r["centre"]);
                Assert.True(Num(r, "height") > 0.3f, $"camera {r["height"]} m above the street");
                Assert.True(Num(r, "clearance") >= Num(r, "near"), $"beside the {what} the near plane has {r["clearance"]} m of room, its corners reach {r["near"]} m");
                output.WriteLine($"beside the {what}: camera {r["distance"]} m from the cop, {r["clearance"]} m clear round the near plane's centre (its corners reach {r["near"]}), {r["height"]} m up");
                if (what == "car") Assert.Equal("1", r["door"]);
            }

            // Beside the car with the door offered, a real tap of F gets in; the chase camera stands
            // clear of the car and everything round it; another tap gets out.
            run.AtDesk(Path.Combine(dir, "in"), () => run.Xdotool("key", "f"));
            var driving = run.Report();
            Assert.Equal("1", driving["driving"]);
            Assert.Equal("VehicleCamera", driving["camera"]);
            Assert.Equal("clear", driving["lens"]);
            Assert.Equal("clear", driving["sight"]);
            Assert.True(Num(driving, "clearance") >= Num(driving, "near"), $"the chase camera's near plane has {driving["clearance"]} m of room, its corners reach {driving["near"]} m");
            output.WriteLine($"at the wheel: chase camera {driving["distance"]} m back, {driving["clearance"]} m clear round the near plane's centre");
            run.AtDesk(Path.Combine(dir, "out"), () => run.Xdotool("key", "f"));
            var walking = run.Report();
            Assert.Equal("0", walking["driving"]);
            Assert.Equal("PlayerCamera", walking["camera"]);

            // The developer key kills the cop; the continue offer frees the cursor and a real click on REVIVE revives.
            var where = run.Next("script: where UseHaloButton ").Split(' ');
            run.AtDesk(Path.Combine(dir, "revive"), () =>
            {
                run.Xdotool("mousemove", "--window", run.Window, where[3], where[4]);
                Thread.Sleep(200);
                run.Xdotool("click", "1");
            });
            var revived = run.Report();
            Assert.Equal("1", revived["alive"]);
            Assert.Equal("0", revived["halo"]);
            Assert.True(process.WaitForExit(WindowRun.HangGuard), "the window did not quit");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
