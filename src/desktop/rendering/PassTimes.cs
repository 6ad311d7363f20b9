using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>The stages of a frame that <see cref="PassTimes"/> times.</summary>
/// <remarks>The last two are not passes but ways of drawing that can be left out all the same: the
/// moving parts merged into a few meshes, and the city sent to the GPU before the rest.</remarks>
enum Pass { Sky, Lights, Depth, OpaqueCity, OpaqueMoving, Reflections, GlassCity, GlassMoving, Effects, Blit, Ui, MergeMoving, EarlyFlush }

/// <summary>
/// Where a frame's raster time goes, for the developer, two ways. Timed: after each pass the
/// renderer flushes its batch and waits for the GPU to finish, so the time up to that point is the
/// pass's own; the waits cost the pipelining a renderer normally enjoys, so frames timed this way
/// are slower than untimed ones, and the shares are what it is for. Skipped: the passes named are
/// not drawn at all, and the frame's cost without them is measured as usual.
/// </summary>
sealed class PassTimes(bool timed, IReadOnlySet<Pass> skipped)
{
    /// <summary>The passes that can be left out, by the names the command line takes, in frame order.</summary>
    public static IReadOnlyList<string> PassNames => Names.Where((_, i) => Skippable((Pass)i)).ToArray();

    static bool Skippable(Pass p) => p is not (Pass.Lights or Pass.Blit or Pass.Ui);

    public static bool TryParse(string name, out Pass pass)
    {
        int i = Array.IndexOf(Names, name);
        pass = (Pass)Math.Max(0, i);
        return i >= 0 && Skippable(pass);
    }

    /// <summary>False for a pass the developer asked to leave out.</summary>
    public bool Runs(Pass pass) => !skipped.Contains(pass);

    static readonly string[] Names = ["sky", "lights", "depth", "city", "moving", "reflections", "glass-city", "glass-moving", "effects", "blit", "ui", "merge", "flush"];
    readonly List<double>[] samples = Enumerable.Range(0, Names.Length).Select(_ => new List<double>()).ToArray();
    // The drawing thread's own CPU time in each pass: its vertex work and binning, without the waits.
    readonly List<double>[] mainSamples = Enumerable.Range(0, Names.Length).Select(_ => new List<double>()).ToArray();
    long last;
    TimeSpan lastMain;
    bool available = true;

    /// <summary>Off, nothing is recorded (the bench's warm-up).</summary>
    public bool Recording { get; set; }

    /// <summary>Waits for everything drawn so far, so the next pass starts from an idle GPU.</summary>
    public void Start()
    {
        if (!timed) return;
        Finish();
        last = Stopwatch.GetTimestamp();
        lastMain = ThreadCpu.Current() ?? TimeSpan.Zero;
    }

    /// <summary>Waits for the pass just drawn and books the time since the last mark to it.</summary>
    public void Mark(Pass pass)
    {
        if (!timed) return;
        Finish();
        long now = Stopwatch.GetTimestamp();
        var main = ThreadCpu.Current() ?? TimeSpan.Zero;
        if (Recording)
        {
            samples[(int)pass].Add((now - last) * 1000.0 / Stopwatch.Frequency);
            mainSamples[(int)pass].Add((main - lastMain).TotalMilliseconds);
        }
        last = now;
        lastMain = main;
    }

    void Finish()
    {
        if (!GlQueue.Finish()) available = false;
    }

    /// <summary>"sky 0.41 lights 0.02 …": each pass's median in milliseconds, over the frames recorded.</summary>
    public string Summary() => Summary(samples);

    /// <summary>The same for the drawing thread's CPU time alone (what it spent issuing each pass).</summary>
    public string MainSummary() => ThreadCpu.Current() == null ? "unavailable (no thread clock)" : Summary(mainSamples);

    string Summary(List<double>[] from)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Names.Length; i++)
        {
            var s = from[i];
            if (s.Count == 0) continue;
            s.Sort();
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(CultureInfo.InvariantCulture, $"{Names[i]} {s[s.Count / 2]:F2}");
        }
        if (!timed) return "not timed";
        return available ? sb.ToString() : "unavailable (no glFinish)";
    }
}
