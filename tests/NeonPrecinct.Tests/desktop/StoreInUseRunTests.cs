/*
 * Runs the desktop executable against a progress store that a separate probe process already
 * holds, and checks what the game prints, draws and leaves in the file. Each test waits for the
 * probe to report its hold before starting the game, since otherwise the game could get to the
 * store first. Two tests keep the store held for the game's whole run; the third lets the write
 * lock go once the frames are done and expects the waiting values in the file.
 */
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Tests.Storage;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>The executable started on a data folder that another copy of the game, or another program, holds.</summary>
public sealed class StoreInUseRunTests : IDisposable
{
    const string InUse = "is in use by another copy of the game";
    /// <summary>
    /// xUnit creates an instance per test, so each test has its own folder, removed by Dispose.
    /// </summary>
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Searches again one character after each hit, so overlapping hits count too: "aa" occurs
    /// twice in "aaa".
    /// </summary>
    static int Occurrences(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public async Task A_second_headless_game_says_once_that_it_plays_without_saving_and_leaves_the_store_alone()
    {
        var data = Path.Combine(dir.Path, "data");
        using var first = new StoreProbeProcess("--hold-store", data, "coins", "1000");
        first.Expect("open sqlite");

        var (code, output) = await WindowRun.RunAsync(dir.Path, ["--headless", "--frames", "120", "--scene", "1", "--data-dir", data], underXvfb: false);
        Assert.True(code == 0, $"exit code {code}: {output}");
        // The output joins standard output and standard error, so the notice may appear in only
        // one of them, and once.
        Assert.Equal(1, Occurrences(output, InUse));
        Assert.Contains("in memory for this run only", output);

        // The probe must have closed the store before it is opened here, or this test would meet
        // the same hold as the game.
        first.Send("close");
        first.Expect("closed");
        using var store = SqliteProgressStore.Open(Path.Combine(data, "progress.db"));
        Assert.Equal(1000, store.GetInt("coins"));
    }

    [SkippableFact]
    public async Task A_second_window_shows_the_notice_and_writes_it_to_the_log()
    {
        var data = Path.Combine(dir.Path, "data");
        using var first = new StoreProbeProcess("--hold-store", data, "coins", "1000");
        first.Expect("open sqlite");

        var shot = Path.Combine(dir.Path, "notice.png");
        var (code, output) = await WindowRun.RunAsync(dir.Path, ["--screenshot", shot, "--frames", "30", "--scene", "0", "--data-dir", data]);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains(InUse, File.ReadAllText(Path.Combine(data, "neon-precinct.log")));

        // The notice's red frame across the top middle of the window, where the menu draws none.
        var (w, h, rgb) = PngProbe.ReadPixels(shot);
        // Counts red pixels in the top tenth and middle third. At 1280x720 that is rows 0 to 71
        // and columns 426 to 852, so one unbroken red row gives 427, above the threshold of 320.
        int framed = 0;
        for (int y = 0; y < h / 10; y++)
            for (int x = w / 3; x < w * 2 / 3; x++)
            {
                // Rows follow one another with three bytes a pixel: at width 1280, x 1 and y 2
                // start at byte 7683.
                int i = (y * w + x) * 3;
                if (rgb[i] > 200 && rgb[i + 1] < 120 && rgb[i + 2] < 140) framed++;
            }
        Assert.True(framed > w / 4, $"no notice frame at the top of the window ({framed} red pixels)");
    }
    [Fact]
    public void A_headless_game_under_a_held_write_lock_plays_its_frames_and_saves_what_waited_when_it_closes()
    {
        var data = Path.Combine(dir.Path, "data");
        var file = Path.Combine(data, "progress.db");
        // Creates the store file first, so the probe has an existing database to lock.
        SqliteProgressStore.Open(file).Dispose();
        using var holder = new StoreProbeProcess("--hold-write-lock", file);
        holder.Expect("locked");

        // Started by hand because WindowRun.RunAsync returns only after the game has ended, and
        // the lock has to be released while it is still running.
        var psi = new System.Diagnostics.ProcessStartInfo(StoreProbeProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir.Path,
        };
        foreach (var a in new[] { WindowRun.DesktopDll(), "--headless", "--frames", "300", "--scene", "1", "--seed", "7", "--data-dir", data })
            psi.ArgumentList.Add(a);
        var output = new System.Text.StringBuilder();
        using var framesDone = new ManualResetEventSlim();
        using var game = new System.Diagnostics.Process { StartInfo = psi };
        void Collect(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            // This line from the game marks the end of the frames and is what allows the test to
            // release the lock.
            if (line.StartsWith("headless: scene", StringComparison.Ordinal)) framesDone.Set();
        }
        game.OutputDataReceived += (_, e) => Collect(e.Data);
        game.ErrorDataReceived += (_, e) => Collect(e.Data);
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // All the frames ran while the file was locked; the lock goes while the game closes its store.
            // The message is built even when the check passes, while the game's output threads may
            // still be appending: read the log under its lock.
            string Log() { lock (output) return output.ToString(); }
            Assert.True(framesDone.Wait(TimeSpan.FromSeconds(60)), "the frames did not finish: " + Log());
            holder.Send("go");
            holder.Expect("released");
            Assert.True(game.WaitForExit(60_000), "the game did not end: " + Log());
            // The wait with a timeout can return before the output callbacks have finished; this
            // one also waits for them, so the text checked below is complete.
            game.WaitForExit();
        }
        finally
        {
            // Reached with the game still running when a check above failed; it must not outlive
            // the test and keep using the folder.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        string text;
        lock (output) text = output.ToString();
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {text}");
        Assert.Contains("frames 300", text);
        // Together these messages trace the path expected: a save fails, values wait for the
        // close, then writing succeeds with nothing reported lost.
        Assert.Contains("could not save", text);
        Assert.Contains("not saved yet; closing the store writes them", text);
        Assert.Contains("saving works again", text);
        Assert.DoesNotContain("are lost", text);
        using var again = SqliteProgressStore.Open(file);
        Assert.True(again.Count > 0, "nothing the level set reached the file: " + text);
        Assert.True(again.HasKey(NeonPrecinct.Progress.ProgressKeys.SessionHalo), "the level's first set is not in the file: " + text);
    }
}
