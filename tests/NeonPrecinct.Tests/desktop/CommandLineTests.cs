using System.Globalization;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>Every command-line mistake ends the game at once with one line, never a stack trace or the whole help.</summary>
public class CommandLineTests
{
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--headless", "--frames", "abc"], "--frames must be a whole number" },
        { ["--width", "abc"], "--width must be a whole number from 320 to 16384" },
        { ["--volume", "abc"], "--volume must be 0 to 1" },
        // Read in invariant digits under any culture: a comma is a mistake, not a decimal separator.
        { ["--volume", "0,5"], "with a decimal point, not a comma" },
        { ["--bench-frames", "1e3"], "--bench-frames must be a whole number" },
        { ["--render-scale", "x"], "--render-scale must be 0.25 to 1" },
        { ["--headless", "--soak", "NaN"], "--soak must be 0 to 604800" },
        { ["--headless", "--soak", "Infinity"], "--soak must be 0 to 604800" },
        { ["--headless", "--soak", "1e30"], "--soak must be 0 to 604800" },
        { ["--headless", "--data-dir", ""], "--data-dir must name a folder" },
        { ["--headless", "--script", "/dev/zero"], "is longer than" },
        { ["--headless", "--frames", "99999999999"], "--frames must be a whole number" },
        { ["--headless", "--no-such-option"], "--no-such-option" },
        { ["--headless", "--soak", "10", "--skill", "expert"], "--skill must be newcomer or full, not \"expert\"" },
        // "@file" is not read as more arguments: an endless device ate the memory and crashed.
        { ["--headless", "@/dev/zero"], "@/dev/zero" },
    };

    static void AssertOneLine(int code, string output, string expected)
    {
        Assert.Equal(2, code);
        // Empty entries and surrounding white space are dropped, so a trailing line break or a
        // carriage return does not count as a second line.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, "expected one line, got:\n" + output);
        Assert.Contains(expected, lines[0]);
        Assert.EndsWith("(see --help)", lines[0]);
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task A_bad_value_prints_one_line_and_exits_2(string[] args, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("np-cli-").FullName;
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, args, underXvfb: false);
            AssertOneLine(code, output, expected);
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableTheory]
    // --script reads aside and gives up after a short wait.
    [InlineData("--script {0}", "a pipe or a device, not a file")]
    // "@file" is not read at all: it is an unknown argument like any other (it waited for ever).
    [InlineData("@{0}", "@{0}")]
    public async Task A_pipe_nobody_writes_is_refused_on_the_command_line_not_waited_for(string arg, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/mkfifo"), "needs mkfifo");
        var dir = Directory.CreateTempSubdirectory("np-cli-").FullName;
        try
        {
            var fifo = Path.Combine(dir, "in.fifo");
            using (var mk = System.Diagnostics.Process.Start("/usr/bin/mkfifo", [fifo])) mk.WaitForExit();
            string[] args = ["--headless", .. string.Format(CultureInfo.InvariantCulture, arg, fifo).Split(' ')];
            var (code, output) = await WindowRun.RunAsync(dir, args, underXvfb: false);
            AssertOneLine(code, output, string.Format(CultureInfo.InvariantCulture, expected, fifo));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableTheory]
    [InlineData(null, "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session, or with --headless)")]
    // The window library speaks X11 only: with Wayland alone it died of a segmentation fault (exit 139).
    [InlineData("wayland-0", "no display: DISPLAY is not set and the window needs an X server, WAYLAND_DISPLAY=wayland-0 alone will not do (start XWayland, or run with --headless)")]
    public async Task Without_a_display_the_window_is_not_opened_and_one_line_says_why(string? wayland, string line)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for Linux desktops");
        var dir = Directory.CreateTempSubdirectory("np-cli-").FullName;
        try
        {
            var (code, output) = await WindowRun.RunAsync(dir, ["--frames", "2"], underXvfb: false,
                environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = wayland });
            Assert.Equal(1, code);
            Assert.Equal(line, output.Trim());
        }
        finally { Directory.Delete(dir, true); }
    }
}
