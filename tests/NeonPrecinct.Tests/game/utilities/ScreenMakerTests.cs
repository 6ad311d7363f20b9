/*
 * Checks the ScreenMaker component in a headless game: Space switches the time scale between 0 and
 * 1 and a right click requests a screenshot, both only with developer keys on. Setup gives the
 * world a recording capture, so the tests read the requests from a list. The screenshot folder and
 * the log are shared beyond a single test, so the constructor and Dispose register and restore
 * them around each one.
 */
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Tests.Core;
using NeonPrecinct.Utilities;
using Xunit;

namespace NeonPrecinct.Tests.Utilities;

public sealed class ScreenMakerTests : IDisposable
{
    /// <summary>
    /// Saved by the field initialiser, before a test body can change the static folder; xUnit
    /// creates a new instance of the class for each test.
    /// </summary>
    readonly string savedFolder = ScreenMaker.ScreenshotFolder;
    readonly MemoryLogSink log = new();

    public ScreenMakerTests() => Log.AddLocalSink(log);

    public void Dispose()
    {
        ScreenMaker.ScreenshotFolder = savedFolder;
        Log.RemoveSink(log);
    }

    static (HeadlessGame Game, RecordingScreenCapture Capture) Setup(bool devKeys = true, int screenWidth = 1280)
    {
        var game = TestWorld.Create(w => w.CreateObject("screens").AddComponent<ScreenMaker>());
        var capture = new RecordingScreenCapture { ScreenWidth = screenWidth };
        // The capture and the developer-key flag are set before the first step, so they are in
        // place when the component is first stepped.
        game.World.ScreenCapture = capture;
        game.Input.DevKeysEnabled = devKeys;
        game.Step();
        return (game, capture);
    }

    [Fact]
    public void Space_freezes_game_time_and_a_second_press_restores_it()
    {
        var (game, _) = Setup();
        game.Press(Key.Space);
        Assert.Equal(0f, Time.TimeScale);
        game.Step(3);
        Assert.Equal(0f, Time.TimeScale);
        game.Press(Key.Space);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The first press has to give 1 although the component did not freeze time itself, so the
    /// switch must go by the current time scale and not by a memory of its own presses.
    /// </summary>
    [Fact]
    public void Space_while_a_modal_panel_froze_time_unfreezes_it()
    {
        var (game, _) = Setup();
        Time.TimeScale = 0f;
        game.Press(Key.Space);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The neighbours 687 and 689 show that the width must match exactly and is not a threshold.
    /// </summary>
    [Theory]
    [InlineData(688, 4)]
    [InlineData(689, 1)]
    [InlineData(687, 1)]
    [InlineData(1280, 1)]
    public void Screenshots_are_four_times_larger_only_on_a_688_pixel_wide_screen(int width, int multiplier)
    {
        var (game, capture) = Setup(screenWidth: width);
        game.Click(MouseButton.Right);
        var request = Assert.Single(capture.Requests);
        Assert.Equal(multiplier, request.SizeMultiplier);
    }

    [Fact]
    public void A_screenshot_goes_into_the_folder_as_screen_n_png_and_logs_ok()
    {
        var folder = Path.Combine(Path.GetTempPath(), "np shots");
        ScreenMaker.ScreenshotFolder = folder;
        var (game, capture) = Setup();
        // Twenty shots make it very unlikely that equal numbers come up by chance throughout,
        // which the check for distinct paths relies on.
        for (int i = 0; i < 20; i++) game.Click(MouseButton.Right);
        Assert.Equal(20, capture.Requests.Count);
        foreach (var (path, _) in capture.Requests)
        {
            Assert.Equal(folder, Path.GetDirectoryName(path));
            var name = Path.GetFileName(path);
            Assert.StartsWith("screen", name, StringComparison.Ordinal);
            Assert.EndsWith(".png", name, StringComparison.Ordinal);
            // Cuts off the prefix and the extension, so screen123.png gives 123.
            int n = int.Parse(name["screen".Length..^".png".Length], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(n, 100, 99999);
        }
        Assert.True(capture.Requests.Select(r => r.Path).Distinct().Count() > 1, "numbers are drawn at random");
        Assert.Equal(20, log.Lines.Count(l => l.Message == "OK"));
    }

    [Fact]
    public void The_default_folder_is_screenshots_under_the_working_folder()
    {
        var path = ScreenMaker.ScreenshotPath(123);
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "screenshots", "screen123.png"), path);
    }

    [Fact]
    public void Nothing_happens_while_developer_keys_are_off()
    {
        var (game, capture) = Setup(devKeys: false);
        game.Press(Key.Space);
        game.Click(MouseButton.Right);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(capture.Requests);
        Assert.DoesNotContain(log.Lines, l => l.Message == "OK");
    }
}
