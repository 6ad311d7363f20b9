/*
 * Drives a shop purchase through the real desktop executable in a child process, then judges it by
 * the SQLite store the process leaves behind. The test seeds coins, writes a click script and
 * starts the game, under a virtual screen where there is one. The game's own output line about the
 * screenshot is the signal to kill it, and Game finds the process to kill. The store file changes
 * hands in turn: the seeding store is closed before the game starts, and the checking one opens
 * only after the process has ended.
 */
using System.Diagnostics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Platform.Storage;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>
/// The real game in a window buys and upgrades the shotgun by clicks, draws the result, and is
/// killed (SIGKILL) the moment that picture is on disk: what the player saw is in the store.
/// </summary>
public class ShopKillTests
{
    [SkippableFact]
    public async Task A_purchase_and_upgrade_the_player_saw_survive_a_kill_the_next_moment()
    {
        var dir = Directory.CreateTempSubdirectory("np-shop-kill-").FullName;
        var data = Path.Combine(dir, "data");
        var db = Path.Combine(data, "progress.db");
        // Index 2 ties three things together: two clicks on NextItemButton reach this weapon, and
        // its keys in the store begin with weapon2.
        var shotgun = ContentCatalog.Shipped.Shop.Weapons[2];
        var level1 = shotgun.Levels.list[1];
        try
        {
            Directory.CreateDirectory(data);
            // Exactly both prices plus 7, so the 7 coins left at the end show that purchase and
            // upgrade were each charged once.
            using (var seed = SqliteProgressStore.Open(db)) seed.SetInt("coins", shotgun.Price + level1.price + 7);
            var seen = Path.Combine(dir, "seen.png");
            var script = Path.Combine(dir, "shop.txt");
            // The long last wait keeps the game running after the shot, so it ends by the kill and
            // not by finishing its script.
            File.WriteAllLines(script,
            [
                "wait 40", "click UpgradesButton", "wait 30", "click WeaponsTabButton", "wait 5",
                "click NextItemButton", "click NextItemButton", "wait 5", "click PurchaseButton", "wait 2",
                "click UpgradeButton", "wait 2", "shot " + seen, "wait 100000",
            ]);

            var xvfb = WindowRun.VirtualScreen();
            var psi = new ProcessStartInfo(xvfb ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            IDisposable? lease = null;
            if (xvfb != null)
            {
                (var screen, lease) = await WindowRun.VirtualScreenAsync();
                foreach (var a in screen.Append("dotnet")) psi.ArgumentList.Add(a);
            }
            using var held = lease;
            foreach (var a in new[] { WindowRun.FindDesktopDll(), "--data-dir", data, "--script", script }) psi.ArgumentList.Add(a);

            // Without asynchronous continuations the test could resume inside the output callback
            // and do its kill and wait there.
            var shown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var output = new System.Text.StringBuilder();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (output) output.AppendLine(e.Data);
                if (e.Data.StartsWith("script: screenshot", StringComparison.Ordinal)) shown.TrySetResult();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            bool drawn;
            // False when HangGuard passes first; the assertion on it waits until the process has
            // been cleaned up.
            try { drawn = await Task.WhenAny(shown.Task, Task.Delay(WindowRun.HangGuard)) == shown.Task; }
            finally
            {
                // SIGKILL on Unix to the game itself: no dispose, no checkpoint. The virtual screen's
                // wrapper then sees its child gone and tidies up after itself.
                if (!p.HasExited) Game(p.Id)?.Kill();
                using var late = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                try { await p.WaitForExitAsync(late.Token); }
                catch (OperationCanceledException) { p.Kill(entireProcessTree: true); await p.WaitForExitAsync(); }
            }
            Assert.True(drawn, "the shop never drew the bought shotgun: " + output);
            Assert.True(File.Exists(seen));

            using var store = SqliteProgressStore.Open(db);
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(1, store.GetInt("weapon2"));
            Assert.Equal(1, store.GetInt("weapon2upgrade"));
            Assert.Equal((level1.ammo, level1.damage), (store.GetInt("weapon2ammo"), store.GetInt("weapon2damage")));
            Assert.Equal(7, store.GetInt("coins"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The game's own process: the one started, or under the virtual screen's wrapper its descendant that runs the game.</summary>
    static Process? Game(int root)
    {
        if (!OperatingSystem.IsLinux()) return Process.GetProcessById(root);
        var pending = new Queue<int>([root]);
        while (pending.Count > 0)
        {
            int pid = pending.Dequeue();
            // A process may end between being listed and being read; it is then passed over and
            // the search goes on.
            try
            {
                // Arguments are separated by NUL. The wrapper's command line also names dotnet and
                // the dll, so the first argument must itself be dotnet.
                var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
                if (Path.GetFileName(args[0]) == "dotnet" && args.Any(a => a.EndsWith("NeonPrecinct.Desktop.dll", StringComparison.Ordinal)))
                    return Process.GetProcessById(pid);
                // Linux lists children under the thread that started them, so each thread's list
                // is read.
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        pending.Enqueue(int.Parse(child, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        // With no match the caller kills nothing here, and its 20-second wait ends in killing the
        // whole tree.
        return null;
    }
}
