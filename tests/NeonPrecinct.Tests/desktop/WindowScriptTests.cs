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

    public sealed class Part0 : WindowScriptTests<Part0>, IScriptPart { public static int Index => 0; }
    public sealed class Part1 : WindowScriptTests<Part1>, IScriptPart { public static int Index => 1; }
    public sealed class Part2 : WindowScriptTests<Part2>, IScriptPart { public static int Index => 2; }
    public sealed class Part3 : WindowScriptTests<Part3>, IScriptPart { public static int Index => 3; }
    public sealed class Part4 : WindowScriptTests<Part4>, IScriptPart { public static int Index => 4; }
    public sealed class Part5 : WindowScriptTests<Part5>, IScriptPart { public static int Index => 5; }

    static string ScriptsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "NeonPrecinct.sln"))) dir = dir.Parent;
        Assert.True(dir != null, "no solution folder above " + AppContext.BaseDirectory);
        return Path.Combine(dir!.FullName, "bench", "scripts");
    }

    protected static TheoryData<string> Share(int part)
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

/// <summary>Which share of the scripts a class runs.</summary>
public interface IScriptPart
{
    static abstract int Index { get; }
}

/// <summary>The scripts of one share, run one after another.</summary>
public abstract class WindowScriptTests<TPart> : WindowScriptTests where TPart : IScriptPart
{
    public static TheoryData<string> Scripts() => Share(TPart.Index);

    [SkippableTheory, MemberData(nameof(Scripts))]
    public Task Every_script_runs_to_its_end(string name) => RunToItsEnd(name);
}
