using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>
/// The window closed in the middle of a mission: what the level keeps until it ends (time played,
/// the distance walked) is in the store all the same.
/// </summary>
public class ClosingTheGameTests
{
    [SkippableFact]
    public async Task Closing_the_window_in_a_mission_keeps_its_time_played()
    {
        WindowRun.VirtualScreen();
        var dir = Directory.CreateTempSubdirectory("np-close-").FullName;
        var data = Path.Combine(dir, "data");
        try
        {
            Directory.CreateDirectory(data);
            // Today's reward already taken: the panel that holds time until COLLECT stays shut.
            using (var seed = SqliteProgressStore.Open(Path.Combine(data, "progress.db")))
                seed.SetString(ProgressKeys.LastBonus, GameController.FormatLastBonus(DateTime.Now));
            var script = Path.Combine(dir, "walk.txt");
            File.WriteAllLines(script, ["wait 30", "down W", "wait 150", "up W", "wait 20", "quit"]);
            var (code, output) = await WindowRun.RunAsync(dir, ["--data-dir", data, "--scene", "1", "--script", script]);
            Assert.True(code == 0, $"exit code {code}: {output}");

            using var store = SqliteProgressStore.Open(Path.Combine(data, "progress.db"));
            float played = store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.TimeSeconds, 1), 0f);
            Assert.True(played > 1f, $"{played} s played in level 1 kept");
            Assert.True(store.GetFloat(ProgressKeys.TotalTimeSeconds, 0f) >= played, "the total time played did not take the level's");
            Assert.True(store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.DistanceWalked, 1), 0f) > 1f, "the walk was not kept");
        }
        finally { Directory.Delete(dir, true); }
    }
}
