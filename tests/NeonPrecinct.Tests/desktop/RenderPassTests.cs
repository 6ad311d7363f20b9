using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>The frame drawn pass by pass: what each pass costs, and passes that must not change the picture.</summary>
public class RenderPassTests
{
    // The street of level 3 between towers: walls, ground, lamps and people all in view.
    const string Street = "179.7,1.7,192.8,100.6,2";

    /// <summary>Share of pixels whose colour differs by more than a few levels in any channel.</summary>
    static double ChangedShare(byte[] a, byte[] b)
    {
        int changed = 0;
        for (int i = 0; i < a.Length; i += 3)
            if (Math.Abs(a[i] - b[i]) > 6 || Math.Abs(a[i + 1] - b[i + 1]) > 6 || Math.Abs(a[i + 2] - b[i + 2]) > 6) changed++;
        return changed / (a.Length / 3.0);
    }

    /// <summary>A window's picture at render scale 0.75 after 40 frames, from the pose given or the scene's own.</summary>
    static async Task<byte[]> ShotOf(string dir, string name, string scene, string? camera, string[] extra)
    {
        var png = Path.Combine(dir, name + ".png");
        string[] pose = camera != null ? ["--camera", camera] : [];
        var (code, output) = await WindowRun.RunAsync(dir, ["--data-dir", Path.Combine(dir, name), "--scene", scene, .. pose,
            "--render-scale", "0.75", "--frames", "40", "--screenshot", png, .. extra]);
        Assert.True(code == 0, $"exit code {code}: {output}");
        var (w, h, rgb) = PngProbe.ReadPixels(png);
        Assert.Equal((1280, 720), (w, h));
        return rgb;
    }

    [SkippableFact]
    public async Task The_depth_laid_first_leaves_the_picture_as_it_was()
    {
        WindowRun.VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("np-passes-").FullName;
        try
        {
            Task<byte[]> Shot(string name, params string[] extra) => ShotOf(dir, name, "3", Street, extra);
            var drawn = await Shot("depth-first");
            var without = await Shot("no-depth", "--skip-pass", "depth");
            var noCity = await Shot("no-city", "--skip-pass", "city");
            // A hole where the depth hid a wall or the ground would show the sky or what is behind.
            double share = ChangedShare(drawn, without);
            Assert.True(share < 0.002, $"{share:P2} of the pixels change when the depth is laid first");
            // The comparison sees a missing pass: without the lit city most of the picture goes.
            double gone = ChangedShare(drawn, noCity);
            Assert.True(gone > 0.3, $"only {gone:P1} of the pixels change without the city");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public async Task Timed_passes_are_reported_with_the_frame_s_cpu_time()
    {
        WindowRun.VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("np-passes-").FullName;
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--data-dir", Path.Combine(dir, "a"), "--scene", "1", "--bench-frames", "10",
                "--render-scale", "0.75", "--pass-times"]);
            Assert.True(code == 0, $"exit code {code}: {output}");
            var bench = Regex.Match(output, @"^bench: .* cpu ([0-9.]+) ", RegexOptions.Multiline);
            Assert.True(bench.Success, output);
            Assert.True(double.Parse(bench.Groups[1].Value, CultureInfo.InvariantCulture) > 0, bench.Value);
            var passes = Regex.Match(output, @"^passes: (.*)$", RegexOptions.Multiline);
            Assert.True(passes.Success, output);
            // Each drawn pass with its median; the city is drawn in a level, so it takes time.
            foreach (var name in new[] { "sky", "depth", "city", "moving", "blit", "ui" })
                Assert.Matches(@"(^| )" + name + @" [0-9]+\.[0-9]{2}( |$)", passes.Groups[1].Value);
            var city = Regex.Match(passes.Groups[1].Value, @"(^| )city ([0-9.]+)");
            double cityWall = double.Parse(city.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.True(cityWall > 0, passes.Value);
            // The drawing thread's own share of each pass: never more than the pass took on the clock.
            var main = Regex.Match(output, @"^main thread: .*(^| )city ([0-9.]+)", RegexOptions.Multiline);
            Assert.True(main.Success, output);
            double cityMain = double.Parse(main.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.InRange(cityMain, 0.001, cityWall * 1.1 + 0.05);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Ways of drawing the same frame faster: each must leave the picture as it was.</summary>
    [SkippableTheory]
    [InlineData("combat", null, "merge")]
    [InlineData("3", Street, "flush")]
    public async Task A_faster_way_of_drawing_leaves_the_picture_as_it_was(string scene, string? camera, string left)
    {
        WindowRun.VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("np-passes-").FullName;
        try
        {
            Task<byte[]> Shot(string name, params string[] extra) => ShotOf(dir, name, scene, camera, extra);
            var drawn = await Shot("as-shipped");
            var without = await Shot("without", "--skip-pass", left);
            var noMoving = await Shot("no-moving", "--skip-pass", "moving");
            double share = ChangedShare(drawn, without);
            Assert.True(share < 0.001, $"{share:P2} of the pixels change with {left} left out");
            // The people and cars are in view: leaving them out shows.
            double gone = ChangedShare(drawn, noMoving);
            Assert.True(gone > 0.001, $"only {gone:P2} of the pixels change without the moving parts");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public async Task The_moving_parts_merged_take_far_fewer_draw_calls()
    {
        WindowRun.VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("np-passes-").FullName;
        try
        {
            async Task<int> Calls(string name, params string[] extra)
            {
                var (code, output) = await WindowRun.RunAsync(dir, ["--data-dir", Path.Combine(dir, name), "--scene", "3", "--bench-frames", "10",
                    "--render-scale", "0.5", .. extra]);
                Assert.True(code == 0, $"exit code {code}: {output}");
                var m = Regex.Match(output, @"^bench: .* draw calls ([0-9]+) ", RegexOptions.Multiline);
                Assert.True(m.Success, output);
                return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            int merged = await Calls("merged"), batchByBatch = await Calls("batches", "--skip-pass", "merge");
            // Level 3's default view has a few dozen batches of moving parts (people's limbs, wheels, lamps).
            Assert.True(merged + 30 <= batchByBatch, $"{merged} draw calls merged against {batchByBatch} batch by batch");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("lights")]
    [InlineData("sky,bogus")]
    public async Task A_pass_that_cannot_be_left_out_is_refused_with_the_list(string names)
    {
        var dir = Directory.CreateTempSubdirectory("np-passes-").FullName;
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--scene", "1", "--bench-frames", "10", "--skip-pass", names], underXvfb: false);
            Assert.NotEqual(0, code);
            Assert.Contains("--skip-pass takes sky, depth, city, moving, reflections, glass-city, glass-moving, effects", output);
        }
        finally { Directory.Delete(dir, true); }
    }
}
