using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>The icon the window and the release packages use is drawn by the game and exported without a window.</summary>
public class AppIconTests
{
    [Fact]
    public async Task The_icon_is_written_as_a_square_png_with_the_star_at_its_centre()
    {
        var dir = Directory.CreateTempSubdirectory("np-icon-").FullName;
        try
        {
            var path = Path.Combine(dir, "icon.png");
            var (code, output) = await WindowRun.RunAsync(dir, ["--export-icon", path], underXvfb: false);
            Assert.True(code == 0, output);
            var (w, h, rgb) = PngProbe.ReadPixels(path);
            Assert.Equal((256, 256), (w, h));
            // The centre is the star's gold core, the ring a cyan band: a blank or mis-drawn icon fails.
            int centre = (128 * w + 128) * 3;
            Assert.True(rgb[centre] > 200 && rgb[centre + 1] > 150 && rgb[centre + 2] < 150, "centre is not the star's core");
            int ring = (128 * w + 128 + (int)(256 * 0.41f)) * 3;
            Assert.True(rgb[ring] < 100 && rgb[ring + 1] > 200 && rgb[ring + 2] > 200, "no cyan ring");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task An_icon_path_that_is_not_a_png_is_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("np-icon-").FullName;
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--export-icon", Path.Combine(dir, "icon.bmp")], underXvfb: false);
            Assert.Equal(2, code);
            Assert.Contains("--export-icon must name a .png file", output);
        }
        finally { Directory.Delete(dir, true); }
    }
}
