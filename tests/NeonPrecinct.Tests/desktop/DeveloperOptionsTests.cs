/*
 * Starts the real executable with developer options and judges it by exit code, printed text, the
 * files it leaves and its screenshots. Headless runs cover named scenes, the soak and refused
 * scene values; malformed scripts must be refused before a window opens. The windowed tests
 * compare pixels read by PngProbe around scripted clicks, and draw call counts parsed from the
 * bench line. Every test works in a fresh folder from TempDir and must delete it itself, which the
 * finally blocks do.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>Named scenes, scripted window runs and the batching bench, through the real executable.</summary>
public class DeveloperOptionsTests
{
    /// <summary>
    /// The random name keeps runs apart, so a folder left by a killed run is never picked up again.
    /// </summary>
    static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "np-dev-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Reads the number from the line that starts with "bench: ", wherever it stands in the output;
    /// "draw calls 742 " gives 742. The space after the digits is part of the pattern, so the count
    /// must not end the line.
    /// </summary>
    static int DrawCalls(string output)
    {
        var m = Regex.Match(output, @"^bench: .* draw calls (\d+) ", RegexOptions.Multiline);
        Assert.True(m.Success, "no bench line: " + output);
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The upper-case row shows that letter case does not matter. All three names expect index 4,
    /// the first after the build list's 0 to 3, so a run appends the scene it was asked for and not
    /// every sandbox.
    /// </summary>
    [Theory]
    [InlineData("sandbox")]
    [InlineData("SANDBOX")]
    [InlineData("combat")]
    public async Task The_headless_runner_steps_the_named_sandbox_appended_after_the_build_list(string name)
    {
        var dir = TempDir();
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--headless", "--scene", name, "--frames", "20"], underXvfb: false);
            Assert.True(code == 0, $"exit code {code}: {output}");
            // The game's build list has the menu and three levels: the sandbox comes after them.
            Assert.Contains("headless: scene 4 frames 20", output);
            Assert.Contains("exceptions 0", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_soak_with_a_data_folder_plays_on_the_sqlite_store_and_exits_zero_when_it_passes()
    {
        var dir = TempDir();
        try
        {
            // The test only names this folder and does not create it; the run has to, or
            // progress.db would not be found at the end.
            var data = Path.Combine(dir, "data");
            var (code, output) = await WindowRun.RunAsync(dir, ["--headless", "--soak", "15", "--scene", "1", "--data-dir", data], underXvfb: false);
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.Contains("store " + Path.Combine(data, "progress.db"), output);
            Assert.Contains("soak passed", output);
            Assert.True(File.Exists(Path.Combine(data, "progress.db")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The messages are fragments of the output. A number past the list, 9, is told the range,
    /// while -1 is answered like something that is not a number at all.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "--scene must be a number (0 to 3) or a name (sandbox, combat, garage), not \"nowhere\"")]
    [InlineData("9", "--scene 9 is not a scene of the build list (0 to 3")]
    [InlineData("-1", "--scene must be a number")]
    public async Task An_unknown_scene_is_refused_with_the_names_there_are(string scene, string message)
    {
        var dir = TempDir();
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--headless", "--scene", scene], underXvfb: false);
            Assert.NotEqual(0, code);
            Assert.Contains(message, output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("wait 10\njump 3", "line 2: unknown step \"jump\"")]
    [InlineData("wait ten", "line 1: \"wait\" takes a number of frames")]
    [InlineData("wait 0", "line 1: \"wait\" takes a number of frames")]
    [InlineData("# a comment\n\nkey Banana", "line 3: \"key\" takes a key name")]
    [InlineData("key 3", "line 1: \"key\" takes a key name")]
    [InlineData("shot /tmp/picture.jpg", "line 1: \"shot\" takes the path of a .png file")]
    [InlineData("click", "line 1: \"click\" takes the name of a UI object")]
    [InlineData("quit now", "line 1: \"quit\" takes nothing")]
    [InlineData("look 120", "line 1: \"look\" takes two numbers of pixels")]
    [InlineData("look 1,5 0", "line 1: \"look\" takes two numbers of pixels")]
    [InlineData("look 5000 0", "line 1: \"look\" takes two numbers of pixels")]
    [InlineData("press Thumb", "line 1: \"press\" takes a mouse button")]
    [InlineData("release", "line 1: \"release\" takes a mouse button")]
    [InlineData("people 0", "line 1: \"people\" takes a number of passers-by from 1 to 50")]
    [InlineData("people -3", "line 1: \"people\" takes a number of passers-by from 1 to 50")]
    public async Task A_malformed_script_is_refused_naming_its_line_before_a_window_opens(string text, string message)
    {
        var dir = TempDir();
        try
        {
            var file = Path.Combine(dir, "steps.txt");
            File.WriteAllText(file, text);
            // No virtual display is asked for, so on a machine without one the script's message
            // can appear only if the script is checked before the display.
            var (code, output) = await WindowRun.RunAsync(dir, ["--scene", "sandbox", "--script", file], underXvfb: false);
            Assert.NotEqual(0, code);
            // The script's full path comes before the line number, so the expected text is the
            // path, a space and the row's message.
            Assert.Contains(file + " " + message, output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public async Task A_script_clicks_the_sandbox_button_through_the_hit_test_and_takes_shots_before_and_after()
    {
        var dir = TempDir();
        try
        {
            var before = Path.Combine(dir, "before.png");
            var after = Path.Combine(dir, "after.png");
            var file = Path.Combine(dir, "steps.txt");
            // The first shot must come before the clicks and the second after them, with two
            // frames waited so the new count can be drawn. The closing quit ends the run; there is
            // no --frames limit here.
            File.WriteAllLines(file, ["wait 5", "shot " + before, "click SandboxButton", "click SandboxButton", "wait 2", "shot " + after, "quit"]);
            var (code, output) = await WindowRun.RunAsync(dir, ["--scene", "sandbox", "--script", file, "--data-dir", Path.Combine(dir, "data")]);
            Assert.True(code == 0, $"exit code {code}: {output}");
            var (w, h, a) = PngProbe.ReadPixels(before);
            var (_, _, b) = PngProbe.ReadPixels(after);
            // The regions compared below are fixed pixel positions, so they mean something only at
            // this picture size.
            Assert.Equal((1280, 720), (w, h));
            // The press counter sits under the panel's title, top right; a miss leaves it as it was.
            Assert.True(RegionDiffers(a, b, w, 940, 50, 300, 26), "the counter did not change: the clicks missed the button");
            // The street far from the panel and the driving car stays put (even steps, same seed).
            Assert.False(RegionDiffers(a, b, w, 0, 0, 200, 200), "the picture changed far from the panel");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Tells whether any pixel in the rectangle from (x0, y0), rw wide and rh high, changed
    /// noticeably. Both pictures must have the same width and contain the whole rectangle, since
    /// nothing is clipped: the counter's region ends at x 1240 and y 76, inside 1280 by 720.
    /// </summary>
    static bool RegionDiffers(byte[] a, byte[] b, int width, int x0, int y0, int rw, int rh)
    {
        for (int y = y0; y < y0 + rh; y++)
            for (int x = x0; x < x0 + rw; x++)
            {
                // Three bytes per pixel, rows from the top: at width 1280, pixel (940, 50) starts
                // at (50 * 1280 + 940) * 3 = 194820.
                int i = (y * width + x) * 3;
                // The three channel differences are summed and must pass 30, so slight rendering
                // noise is ignored. A change of 10 in every channel gives 30 and does not count;
                // 31 does.
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) return true;
            }
        return false;
    }

    [SkippableFact]
    public async Task Batching_draws_many_props_in_far_fewer_calls_than_drawing_each_on_its_own()
    {
        var dir = TempDir();
        try
        {
            // Both runs share these options and differ only in --no-batching and their data
            // folder, so nothing saved by the first can affect the second.
            string[] common = ["--scene", "sandbox", "--props", "600", "--bench-frames", "5", "--render-scale", "0.5"];
            var (code1, batched) = await WindowRun.RunAsync(dir, [.. common, "--data-dir", Path.Combine(dir, "d1")]);
            var (code2, unbatched) = await WindowRun.RunAsync(dir, [.. common, "--no-batching", "--data-dir", Path.Combine(dir, "d2")]);
            Assert.True(code1 == 0, $"exit code {code1}: {batched}");
            Assert.True(code2 == 0, $"exit code {code2}: {unbatched}");
            Assert.Contains("frames 5 median", batched);
            // The one option is expected to turn off both batching and instancing; with either
            // still on, the second count would not be one call per prop.
            Assert.Contains("batching off instancing off", unbatched);
            int b = DrawCalls(batched), u = DrawCalls(unbatched);
            // Unbatched, each visible prop is a call of its own: hundreds.
            Assert.True(u > 600, $"{u} draw calls unbatched: the props were not drawn one by one");
            // Batching must save at least four fifths of the calls: with 700 unbatched, 140
            // batched passes and 141 fails. Multiplying avoids the rounding of an integer
            // division.
            Assert.True(b * 5 <= u, $"{b} draw calls batched against {u} unbatched");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
