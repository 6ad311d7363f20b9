using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>The 3D view drawn at a lower resolution, and the combat effects, seen through the real window.</summary>
public class RenderScaleAndEffectsTests
{
    static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "np-fx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Reads the number printed after a word in the summary: with "tracers 12" in the output, the
    /// name "tracers" gives 12. The name enters the pattern unescaped, so pass plain words. The
    /// first match counts, and a missing name fails the test with the whole output.
    /// </summary>
    static long Counter(string output, string name)
    {
        var m = Regex.Match(output, "\\b" + name + " (\\d+)");
        Assert.True(m.Success, $"no \"{name}\" in the summary: {output}");
        return long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Mean difference per channel of two pictures of one size, the second optionally upside down.</summary>
    static double MeanDifference(byte[] a, byte[] b, int width, int height, bool flipSecond)
    {
        long sum = 0;
        // Three bytes per pixel with no padding between rows, so a 1280 wide picture has rows of
        // 3840 bytes.
        int row = width * 3;
        for (int y = 0; y < height; y++)
        {
            // When flipped, the top row of the first picture meets the bottom row of the second:
            // at height 720, row 0 is compared with row 719.
            int ya = y * row, yb = (flipSecond ? height - 1 - y : y) * row;
            for (int i = 0; i < row; i++) sum += Math.Abs(a[ya + i] - b[yb + i]);
        }
        return sum / (double)(row * height);
    }

    [SkippableFact]
    public async Task A_reduced_render_scale_shows_the_same_upright_picture_at_window_size()
    {
        var dir = TempDir();
        try
        {
            var full = Path.Combine(dir, "full.png");
            var half = Path.Combine(dir, "half.png");
            // A fresh store each, so both runs open on the same first-day screen.
            string[] common = ["--scene", "1", "--frames", "20", "--camera", "84,2,20,0,3"];
            var (code1, out1) = await WindowRun.RunAsync(dir, [.. common, "--screenshot", full, "--render-scale", "1", "--data-dir", Path.Combine(dir, "data1")]);
            var (code2, out2) = await WindowRun.RunAsync(dir, [.. common, "--screenshot", half, "--render-scale", "0.5", "--data-dir", Path.Combine(dir, "data2")]);
            Assert.True(code1 == 0, $"exit code {code1}: {out1}");
            Assert.True(code2 == 0, $"exit code {code2}: {out2}");
            Assert.Contains("render scale 1.00", out1);
            Assert.Contains("render scale 0.50", out2);
            var (w1, h1, a) = PngProbe.ReadPixels(full);
            var (w2, h2, b) = PngProbe.ReadPixels(half);
            Assert.Equal((1280, 720), (w1, h1));
            Assert.Equal((1280, 720), (w2, h2));
            Assert.True(PngProbe.Read(half).DistinctColours >= 50, "the scaled picture is blank");
            // Softer edges only: the same scene, the same way up, the UI in the same place.
            double same = MeanDifference(a, b, w1, h1, flipSecond: false);
            double flipped = MeanDifference(a, b, w1, h1, flipSecond: true);
            Assert.True(same < 3.0, $"the scaled picture differs from the full one by {same:F1} per channel");
            // The small difference above could also come from a scene that looks alike both ways
            // up, so the flipped comparison must be over four times worse: a difference of 2.0
            // needs more than 8.0. Two flat, identical pictures fail too, since 0 < 0 is false.
            Assert.True(same * 4 < flipped, $"the scaled picture is no closer to the full one ({same:F1}) than to it upside down ({flipped:F1})");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public async Task A_demo_run_plays_the_cop_whose_shots_draw_tracers_and_light_flashes()
    {
        var dir = TempDir();
        try
        {
            var png = Path.Combine(dir, "demo.png");
            // The demo player fires only at an enemy in sight: the fight scene brings them within range at once.
            var (code, output) = await WindowRun.RunAsync(dir, ["--scene", "combat", "--demo", "--seed", "4", "--frames", "300", "--screenshot", png, "--data-dir", Path.Combine(dir, "data")]);
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.Contains("exceptions 0", output);
            Assert.True(Counter(output, "tracers") > 0, "the demo player fired but no tracer was drawn: " + output);
            Assert.True(Counter(output, "flashes") > 0, "no muzzle flash lit a frame: " + output);
            // What the rounds struck threw up sparks, grit or a red puff, drawn by the particle pass.
            Assert.True(Counter(output, "particles") > 0, "the shots struck things but no particle was drawn: " + output);
            var (w, h, colours) = PngProbe.Read(png);
            Assert.Equal((1280, 720), (w, h));
            Assert.True(colours >= 50, $"only {colours} distinct colours: the picture is blank");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Two values lie below the 0.25 limit and one above 1.
    /// </summary>
    [Theory]
    [InlineData("0.1")]
    [InlineData("1.5")]
    [InlineData("0")]
    public async Task A_render_scale_outside_a_quarter_to_one_is_refused_before_a_window_opens(string scale)
    {
        var dir = TempDir();
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--scene", "1", "--render-scale", scale], underXvfb: false);
            Assert.NotEqual(0, code);
            Assert.Contains("--render-scale must be 0.25 to 1", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
