using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>Dynamic resolution in the real window, where the frame cap holds frames back.</summary>
public class DynamicResolutionWindowTests
{
    static readonly Regex Scale = new(@"^dynamic: t [0-9.]+ s scale ([0-9.]+) ", RegexOptions.Multiline);

    [SkippableFact]
    public async Task A_frame_held_back_by_the_cap_leaves_room_to_raise_the_scale()
    {
        // At a cap of 10 fps every frame lasts 100 ms however little it draws. Judged by that, the
        // scale looks exactly on budget and never rises; judged by the frame's own work (level 1 at
        // half scale draws in well under half of that), it climbs.
        WindowRun.VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("np-dynres-").FullName;
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--data-dir", Path.Combine(dir, "data"), "--scene", "1",
                "--fps-cap", "10", "--render-scale", "0.5", "--dynamic-resolution", "--bench-frames", "90"]);
            Assert.True(code == 0, output);
            var scales = Scale.Matches(output).Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
            Assert.True(scales.Count >= 3, output);
            Assert.True(scales.Max() > 0.5f, $"the scale stayed at {string.Join(", ", scales)}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
