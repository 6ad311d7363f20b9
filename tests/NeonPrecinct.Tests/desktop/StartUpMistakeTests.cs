/*
 * Starts the game with bad options or without a usable display and checks that it ends by itself
 * with a short message. The runs pass underXvfb: false, so no virtual screen hides the missing
 * display and the exit code and output come straight from the game. A command-line mistake must
 * give exit code 2, a display problem 1.
 */
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>A mistake at start-up ends the game at once with one line: never the whole help, never a crash.</summary>
public class StartUpMistakeTests
{
    /// <summary>
    /// Each row pairs the arguments with text that the single printed line must contain. The first
    /// two also pass --headless, the last two do not.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--headless", "--no-such-option"], "--no-such-option" },
        { ["--headless", "--scene", "99"], "--scene 99 is not a scene of the build list" },
        { ["--width", "100"], "--width must be a whole number from 320 to 16384 pixels, not \"100\"" },
        { ["--screenshot", "shot.jpg"], "--screenshot must name a .png file" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task A_command_line_mistake_prints_its_line_and_see_help_only(string[] args, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("np-startup-").FullName;
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, args, underXvfb: false);
            Assert.Equal(2, code);
            // Output and error text arrive joined, so the count covers both streams. Trimming
            // drops blank lines and carriage returns; a help text or stack trace would still push
            // the count above one.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(lines.Length == 1, "expected one line, got:\n" + output);
            Assert.Contains(expected, lines[0]);
            Assert.EndsWith("(see --help)", lines[0]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public async Task Without_a_display_one_line_says_so_and_the_game_exits_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for Linux desktops");
        var dir = Directory.CreateTempSubdirectory("np-startup-").FullName;
        try
        {
            // A null value removes the variable from the child's environment only, so this works
            // on a machine that has a display, and the test process keeps its own settings.
            var (code, output) = await WindowRun.RunAsync(dir, ["--frames", "2", "--data-dir", Path.Combine(dir, "data")], underXvfb: false,
                environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, code);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(lines.Length == 1, "expected one line, got:\n" + output);
            Assert.StartsWith("no display", lines[0]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public async Task A_display_that_names_no_server_is_caught_before_the_window_opens()
    {
        // Looks for the library at two common install paths and skips the test when neither
        // exists.
        Skip.IfNot(OperatingSystem.IsLinux() && (File.Exists("/usr/lib/x86_64-linux-gnu/libX11.so.6") || File.Exists("/usr/lib/libX11.so.6")),
            "needs libX11 to ask the display");
        var dir = Directory.CreateTempSubdirectory("np-startup-").FullName;
        try
        {
            // DISPLAY is set here, unlike in the test above, but to a number where no server is
            // expected to listen. Removing WAYLAND_DISPLAY keeps a running Wayland session from
            // being offered instead.
            var (code, output) = await WindowRun.RunAsync(dir, ["--frames", "2", "--data-dir", Path.Combine(dir, "data")], underXvfb: false,
                environment: new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, code);
            Assert.Contains("cannot connect to the X server", output);
        }
        finally { Directory.Delete(dir, true); }
    }
}
