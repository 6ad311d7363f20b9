using System.Diagnostics;
using System.Globalization;
using NeonPrecinct.Platform.Storage;
using Xunit;

namespace NeonPrecinct.Tests.Storage;

/// <summary>
/// A child process writes to the store and acknowledges each step after its writes returned;
/// it is killed (SIGKILL) at a random moment, and every acknowledged write must be in the file.
/// </summary>
public sealed class DurabilityTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>Runs the probe until the kill; answers the last step it acknowledged (-1 for none).</summary>
    static int RunAndKill(string storeFile, int killAfterMs)
    {
        var psi = new ProcessStartInfo(StoreProbeProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(StoreProbeProcess.ProbeDll());
        psi.ArgumentList.Add(storeFile);

        int last = -1;
        var ready = new ManualResetEventSlim();
        var stderr = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data == "ready") ready.Set();
            // A line cut by the kill reads as a smaller number: still acknowledged, never more.
            else if (e.Data.StartsWith("ack ", StringComparison.Ordinal)
                     && int.TryParse(e.Data.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                Volatile.Write(ref last, Math.Max(Volatile.Read(ref last), n));
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(15)) , $"probe did not start: {stderr}");
            Assert.False(p.HasExited, $"probe ended early: {stderr}");
            Thread.Sleep(killAfterMs);
            Assert.False(p.HasExited, $"probe ended before the kill: {stderr}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(); // SIGKILL on Unix: no finally blocks, no dispose, no checkpoint
            p.WaitForExit();
        }
        return Volatile.Read(ref last);
    }

    [Fact]
    public void Every_acknowledged_write_survives_a_kill_at_a_random_moment()
    {
        int seed = Environment.TickCount;
        var random = new Random(seed);
        for (int round = 0; round < 3; round++)
        {
            var file = dir.File($"round{round}.db");
            int killAfter = random.Next(100, 900);
            int last = RunAndKill(file, killAfter);
            string where = $"(seed {seed}, round {round}, killed after {killAfter} ms, last acknowledged step {last})";
            Assert.True(last >= 20, $"too few steps to tell anything {where}");

            using var store = SqliteProgressStore.Open(file);
            Assert.Null(store.MovedAsidePath);
            for (int n = 0; n <= last; n++)
            {
                var key = "n" + n.ToString(CultureInfo.InvariantCulture);
                // "n{n}" is deleted by step n + 3 when n is a multiple of 3.
                bool deletedBy = n % 3 == 0;
                if (deletedBy && n + 3 <= last) Assert.False(store.HasKey(key), $"{key} was deleted {where}");
                else if (deletedBy && n + 3 == last + 1) Assert.True(!store.HasKey(key) || store.GetInt(key, -1) == n, $"{key} {where}");
                else Assert.True(store.GetInt(key, -1) == n, $"{key} lost {where}");
            }
            // The step after the last acknowledged one may or may not have landed, never beyond it.
            Assert.Contains(store.GetInt("total"), new[] { last + 1, last + 2 });
            Assert.Contains(store.GetFloat("f", -1f), new[] { last * 0.5f, (last + 1) * 0.5f });
            Assert.Contains(store.GetString("s"), new[] { last.ToString(CultureInfo.InvariantCulture), (last + 1).ToString(CultureInfo.InvariantCulture) });
            Assert.False(store.HasKey("n" + (last + 2).ToString(CultureInfo.InvariantCulture)), $"a write beyond the next step {where}");
        }
    }
}
