using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

// Usage: dotnet run --project tools/ContentFuzz -- [--runs N] [--seed S] [--jobs J] [--timeout SECONDS] [--game DIR] [--only FILE]
// For every file under the built game's content/data/ folder: N runs, each a copy of the file with random
// bytes flipped, a random cut, or both; the game is started headless on a scene that loads it. A run
// passes when the game loads (exit 0) or ends with exit 1 and exactly one line "ERR [content] <file>: ...".
// A stack trace, a hang past the timeout, another exit code or more lines is a failure; the first few
// of each kind are kept under the work folder for a look.

int runs = 300, seed = 1, jobs = Math.Max(1, Environment.ProcessorCount / 2), timeoutSeconds = 60;
string? gameDir = null, only = null;
bool keepAll = false;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--timeout": timeoutSeconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--game": gameDir = Next(); break;
        case "--only": only = Next(); break;
        case "--keep": keepAll = true; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

gameDir ??= FindGame();
if (gameDir == null || !File.Exists(Path.Combine(gameDir, "NeonPrecinct.Desktop.dll")))
{
    Console.Error.WriteLine("no built game: run dotnet build NeonPrecinct.sln first, or give --game DIR");
    return 2;
}
var contentRoot = Path.Combine(gameDir, "content", "data");
var files = Directory.GetFiles(contentRoot, "*.json", SearchOption.AllDirectories)
    .Select(f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/'))
    .Where(f => only == null || f == only)
    .OrderBy(f => f, StringComparer.Ordinal).ToList();
var work = Directory.CreateTempSubdirectory("np-fuzz-").FullName;
Console.WriteLine($"fuzz: {files.Count} files x {runs} runs, seed {seed}, {jobs} jobs, timeout {timeoutSeconds} s, work {work}");

// One copy of the game per job, so runs never see each other's spoiled files.
var copies = new ConcurrentBag<string>();
for (int j = 0; j < jobs; j++) copies.Add(CopyGame(gameDir, Path.Combine(work, "job" + j.ToString(CultureInfo.InvariantCulture))));

// The untouched game must load every scene the runs use, or no count below means anything.
foreach (var scene in new[] { "1", "2", "3" })
{
    var (code, output, timedOut) = Run(copies.First(), ["--headless", "--scene", scene, "--frames", "30"], timeoutSeconds);
    if (code != 0 || timedOut)
    {
        Console.Error.WriteLine($"fuzz: the untouched game does not run scene {scene} (exit {code}):\n{output}");
        return 2;
    }
}

var results = new ConcurrentDictionary<(string File, string Kind), int>();
var kept = new ConcurrentDictionary<string, int>();
var sampleLines = new ConcurrentDictionary<string, string>();
var clock = Stopwatch.StartNew();
int finished = 0;
var all = files.SelectMany(f => Enumerable.Range(0, runs).Select(r => (File: f, Run: r))).ToList();
Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = jobs }, item =>
{
    copies.TryTake(out var copy);
    try
    {
        var (kind, output, bytes) = RunOne(copy!, item.File, item.Run);
        results.AddOrUpdate((item.File, kind), 1, (_, n) => n + 1);
        if (kind is "refused" or "refused-by-reference") sampleLines.TryAdd(item.File, output.Split('\n').First(l => l.Contains("[content]", StringComparison.Ordinal)).Trim());
        if (keepAll || kind is not ("loaded" or "refused") && kept.AddOrUpdate(kind, 1, (_, n) => n + 1) <= 5)
        {
            var name = Path.Combine(work, $"{kind}-{item.File.Replace('/', '_')}-{item.Run}");
            File.WriteAllBytes(name + ".json", bytes);
            File.WriteAllText(name + ".txt", output);
        }
    }
    finally
    {
        copies.Add(copy!);
        int done = Interlocked.Increment(ref finished);
        if (done % Math.Max(1, all.Count / 10) == 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {done} of {all.Count} runs, {clock.Elapsed.TotalSeconds:F0} s"));
    }
});

Console.WriteLine($"{"file",-28} {"runs",6} {"loaded",7} {"refused",8} {"failed",7}");
int totalFailed = 0;
foreach (var f in files)
{
    int Get(string k) => results.TryGetValue((f, k), out int n) ? n : 0;
    int loaded = Get("loaded"), refused = Get("refused") + Get("refused-by-reference");
    int failed = runs - loaded - refused;
    totalFailed += failed;
    var kinds = results.Where(r => r.Key.File == f && r.Key.Kind is not ("loaded" or "refused")).Select(r => $"{r.Key.Kind} {r.Value}");
    Console.WriteLine($"{f,-28} {runs,6} {loaded,7} {refused,8} {failed,7}  {string.Join(", ", kinds)}");
}
foreach (var f in files)
    if (sampleLines.TryGetValue(f, out var line)) Console.WriteLine("  e.g. " + line);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fuzz: {all.Count} runs in {clock.Elapsed.TotalSeconds:F0} s, {totalFailed} failed{(totalFailed > 0 ? " (samples in " + work + ")" : "")}"));
foreach (var c in copies) Directory.Delete(c, true);
if (totalFailed == 0 && !keepAll) Directory.Delete(work, true);
return totalFailed == 0 ? 0 : 1;

(string Kind, string Output, byte[] Bytes) RunOne(string copy, string file, int run)
{
    var original = File.ReadAllBytes(Path.Combine(gameDir!, "content", "data", file));
    var rng = new Random(unchecked(seed * 1_000_003 + StableHash(file) * 7919 + run));
    var bytes = Spoil(original, rng);
    var target = Path.Combine(copy, "content", "data", file);
    File.WriteAllBytes(target, bytes);
    try
    {
        // Level files belong to their own scene; the theme and the achievements to every level.
        string scene = file.EndsWith("level2.json", StringComparison.Ordinal) ? "2" : file.EndsWith("level3.json", StringComparison.Ordinal) ? "3" : "1";
        var (code, output, timedOut) = Run(copy, ["--headless", "--scene", scene, "--frames", "30"], timeoutSeconds);
        return (Classify(file, code, output, timedOut), output, bytes);
    }
    finally { File.WriteAllBytes(target, original); }
}

// The same runs on every machine: string hash codes differ per process, this one does not.
static int StableHash(string s)
{
    uint h = 2166136261;
    foreach (char c in s) h = (h ^ c) * 16777619;
    return (int)(h & 0x7fffffff);
}

static byte[] Spoil(byte[] original, Random rng)
{
    var b = (byte[])original.Clone();
    switch (rng.Next(4))
    {
        case 0: // a few bytes turned into anything
            for (int k = 1 + rng.Next(4); k > 0 && b.Length > 0; k--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            return b;
        case 1: // a cut: the file ends early
            return b.Length == 0 ? b : b[..rng.Next(b.Length)];
        case 2: // one bit flipped (a letter or digit turns into a neighbour)
            if (b.Length > 0) { int at = rng.Next(b.Length); b[at] = (byte)(b[at] ^ (1 << rng.Next(8))); }
            return b;
        default: // a number made huge, negative, tiny or fractional: the file stays well-formed
            {
                var digits = Enumerable.Range(0, b.Length).Where(i => b[i] >= '0' && b[i] <= '9' && (i + 1 == b.Length || b[i + 1] < '0' || b[i + 1] > '9')).ToList();
                if (digits.Count == 0) return b;
                int at = digits[rng.Next(digits.Count)] + 1;
                string[] tails = ["e30", "e-30", "000000", "999999999999", ".5", "e308", "0"];
                var tail = System.Text.Encoding.ASCII.GetBytes(tails[rng.Next(tails.Length)]);
                var grown = b[..at].Concat(tail).Concat(b[at..]).ToArray();
                // Now and then the number also turns negative.
                if (rng.Next(3) == 0)
                {
                    int first = at - 1;
                    while (first > 0 && grown[first - 1] >= '0' && grown[first - 1] <= '9') first--;
                    if (first == 0 || grown[first - 1] != '-') grown = grown[..first].Append((byte)'-').Concat(grown[first..]).ToArray();
                }
                return grown;
            }
    }
}

static string Classify(string file, int code, string output, bool timedOut)
{
    if (timedOut) return "hang";
    if (output.Contains("   at ", StringComparison.Ordinal) || output.Contains("Unhandled", StringComparison.Ordinal)) return "stack-trace";
    var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Where(l => !l.Contains(" INF [", StringComparison.Ordinal)).ToArray();
    if (code == 0) return "loaded";
    if (code == 1 && lines.Length == 1 && lines[0].Contains("ERR [content] " + file + ": ", StringComparison.Ordinal)) return "refused";
    if (code == 1 && lines.Any(l => l.StartsWith("headless:", StringComparison.Ordinal))) return "exceptions-in-play";
    // A changed id is reported by the file that refers to it ("missions/level1.json: ... expected a weapon
    // pickup id of pickups.json"): one clear line all the same.
    if (code == 1 && lines.Length == 1 && lines[0].Contains("ERR [content] ", StringComparison.Ordinal)) return "refused-by-reference";
    return code == 1 ? "several-lines" : "exit-" + code.ToString(CultureInfo.InvariantCulture);
}

static (int Code, string Output, bool TimedOut) Run(string dir, string[] arguments, int timeout)
{
    var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add(Path.Combine(dir, "NeonPrecinct.Desktop.dll"));
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var output = new StringBuilder();
    var stdout = p.StandardOutput.ReadToEndAsync();
    var stderr = p.StandardError.ReadToEndAsync();
    if (!p.WaitForExit(timeout * 1000))
    {
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        return (-1, "", true);
    }
    return (p.ExitCode, stdout.Result + stderr.Result, false);
}

static string CopyGame(string from, string to)
{
    Directory.CreateDirectory(to);
    foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    Directory.CreateSymbolicLink(Path.Combine(to, "runtimes"), Path.Combine(from, "runtimes"));
    foreach (var f in Directory.GetFiles(Path.Combine(from, "content"), "*", SearchOption.AllDirectories))
    {
        var dest = Path.Combine(to, "content", Path.GetRelativePath(Path.Combine(from, "content"), f));
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.Copy(f, dest);
    }
    return to;
}

static string? FindGame()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "NeonPrecinct.sln"))) dir = dir.Parent;
    return dir == null ? null : Path.Combine(dir.FullName, "src", "desktop", "bin", "Debug", "net10.0");
}
