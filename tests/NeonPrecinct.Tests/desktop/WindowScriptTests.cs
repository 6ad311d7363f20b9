using System.Text.RegularExpressions;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>
/// Every script in bench/scripts runs to its end in the real window, under a virtual screen (the
/// test is skipped, with the reason, where there is none). A script names its command-line options
/// in a "# options:" line and the script whose data folder it continues in an "# after:" line.
/// </summary>
public abstract class WindowScriptTests
{
    // The scripts are shared out over the classes below by their place in the list, so windows
    // run side by side (a class's cases run one after another): one script a class today.
    const int Parts = 6;
    const string NoScript = "(none)";

    public sealed class Part0 : WindowScriptTests
    {
        public static TheoryData<string> Scripts() => Share(0);
        [SkippableTheory, MemberData(nameof(Scripts))]
        public Task Every_script_runs_to_its_end(string name) => RunToItsEnd(name);
    }

    public sealed class Part1 : WindowScriptTests
    {
        public static TheoryData<string> Scripts() => Share(1);
        [SkippableTheory, MemberData(nameof(Scripts))]
        public Task Every_script_runs_to_its_end(string name) => RunToItsEnd(name);
    }

    public sealed class Part2 : WindowScriptTests
    {
        public static TheoryData<string> Scripts() => Share(2);
        [SkippableTheory, MemberData(nameof(Scripts))]
        public Task Every_script_runs_to_its_end(string name) => RunToItsEnd(name);
    }

    public sealed class Part3 : WindowScriptTests
    {
        public static TheoryData<string> Scripts() => Share(3);
        [SkippableTheory, MemberData(nameof(Scripts))]
        public Task Every_script_runs_to_its_end(string name) => RunToItsEnd(name);
    }

    public sealed class Part4 : WindowScriptTests
    {
        public static TheoryData<string> Scripts() => Share(4);
        [SkippableTheory, MemberData(nameof(Scripts))]
        public Task Every_script_runs_to_its_end(string name) => RunToItsEnd(name);
    }

    public sealed class Part5 : WindowScriptTests
    {
        public static TheoryData<string> Scripts() => Share(5);
        [SkippableTheory, MemberData(nameof(Scripts))]
        public Task Every_script_runs_to_its_end(string name) => RunToItsEnd(name);
    }

    static string ScriptsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "NeonPrecinct.sln"))) dir = dir.Parent;
        Assert.True(dir != null, "no solution folder above " + AppContext.BaseDirectory);
        return Path.Combine(dir!.FullName, "bench", "scripts");
    }

    static TheoryData<string> Share(int part)
    {
        var data = new TheoryData<string>();
        var all = Directory.GetFiles(ScriptsFolder(), "*.txt").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        for (int i = part; i < all.Length; i += Parts) data.Add(Path.GetFileName(all[i]));
        // A theory needs a case: with fewer scripts than parts, a part says so as a skip.
        if (data.Count == 0) data.Add(NoScript);
        return data;
    }

    static string? Header(string[] lines, string key)
    {
        foreach (var l in lines)
        {
            var t = l.Trim();
            if (t.StartsWith("# " + key + ":", StringComparison.Ordinal)) return t[(key.Length + 3)..].Trim();
        }
        return null;
    }

    /// <summary>The script with its screenshots sent to a folder of the test's own; answers the shots it writes.</summary>
    static List<string> Relocate(string[] lines, string shots, string copy)
    {
        var written = new List<string>();
        var output = lines.Select(l =>
        {
            var m = Regex.Match(l, @"^\s*shot\s+(.+\.png)\s*$");
            if (!m.Success) return l;
            var path = Path.Combine(shots, Path.GetFileName(m.Groups[1].Value));
            written.Add(path);
            return "shot " + path;
        });
        File.WriteAllLines(copy, output);
        return written;
    }

    static async Task Run(string name, string dir, string data)
    {
        var lines = File.ReadAllLines(Path.Combine(ScriptsFolder(), name));
        var options = Header(lines, "options");
        Assert.True(options != null, name + " has no \"# options:\" line");
        var copy = Path.Combine(dir, name);
        var shots = Relocate(lines, dir, copy);
        var args = new List<string> { "--script", copy, "--data-dir", data };
        if (options != "(none)") args.AddRange(options!.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var (code, output) = await WindowRun.RunAsync(dir, args);
        Assert.True(code == 0, $"{name}: exit code {code}: {output}");
        var failure = output.Split('\n').FirstOrDefault(l => l.StartsWith("script: ", StringComparison.Ordinal) && !l.StartsWith("script: screenshot", StringComparison.Ordinal));
        Assert.True(failure == null, $"{name}: {failure}");
        foreach (var shot in shots)
        {
            Assert.True(File.Exists(shot), $"{name}: {Path.GetFileName(shot)} was not written, the script stopped early: {output}");
            Assert.True(PngProbe.Read(shot).DistinctColours >= 50, $"{name}: {Path.GetFileName(shot)} is blank");
        }
    }

    protected static async Task RunToItsEnd(string name)
    {
        Skip.If(name == NoScript, "no script falls to this part");
        var dir = Path.Combine(Path.GetTempPath(), "np-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var data = Path.Combine(dir, "data");
            var lines = File.ReadAllLines(Path.Combine(ScriptsFolder(), name));
            // A script that continues another's progress runs after it, in the same data folder.
            if (Header(lines, "after") is { } before) await Run(before, dir, data);
            await Run(name, dir, data);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
