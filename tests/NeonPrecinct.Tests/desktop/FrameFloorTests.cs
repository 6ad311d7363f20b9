using System.Text.RegularExpressions;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>The floor a level's frame is measured against: the same window and UI with nothing of the scene drawn.</summary>
public class FrameFloorTests
{
    static readonly Regex Calls = new(@"^bench: .* draw calls (\d+) .* scale 0\.75( floor)? camera", RegexOptions.Multiline);

    [SkippableFact]
    public async Task The_floor_draws_the_level_s_window_without_its_scene()
    {
        WindowRun.VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("np-floor-").FullName;
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--data-dir", Path.Combine(dir, "a"), "--scene", "1", "--bench-frames", "20", "--render-scale", "0.75", "--floor"]);
            var floor = Calls.Match(output);
            Assert.True(code == 0 && floor.Success && floor.Groups[2].Success, output);
            (code, output) = await WindowRun.RunAsync(dir, ["--data-dir", Path.Combine(dir, "b"), "--scene", "1", "--bench-frames", "20", "--render-scale", "0.75"]);
            var level = Calls.Match(output);
            Assert.True(code == 0 && level.Success && !level.Groups[2].Success, output);
            // The blit of the scaled target is the floor's one draw; the level draws its city.
            Assert.True(int.Parse(floor.Groups[1].Value) <= 2, floor.Value);
            Assert.True(int.Parse(level.Groups[1].Value) > 20, level.Value);
        }
        finally { Directory.Delete(dir, true); }
    }
}
