using NeonPrecinct.Content.Definitions;
using Xunit;

namespace NeonPrecinct.Tests.Content;

/// <summary>
/// Only a regular file is content: every data file, vehicles.json too, goes through the one reader
/// with its cap, and anything else ends the load with one line naming the file.
/// </summary>
public sealed class ContentFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("np-content-file-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static readonly string Vehicles = File.ReadAllText(ContentPaths.Vehicles);

    // Each loader the catalogue uses, by how it reads its file.
    static readonly Dictionary<string, Action<string>> Loaders = new()
    {
        ["weapons"] = p => WeaponDataLoader.Load(p),
        ["vehicles"] = p => VehicleDataLoader.Load(p),
    };

    /// <summary>Runs a load aside so a reader that waits on a pipe fails the test instead of hanging it.</summary>
    static Exception? LoadWithin(string loader, string path, Action? unblock = null)
    {
        var load = Task.Run(() => Loaders[loader](path));
        try
        {
            if (!load.Wait(TimeSpan.FromSeconds(30)))
            {
                unblock?.Invoke();
                Assert.Fail($"loading {path} did not end: the reader waited on it");
            }
            return null;
        }
        catch (AggregateException e) { return e.InnerException; }
    }

    string Link(string name, string target)
    {
        var path = Path.Combine(dir, name);
        File.CreateSymbolicLink(path, target);
        return path;
    }

    public static TheoryData<string, string> Loads => new() { { "weapons", "weapons.json" }, { "vehicles", "vehicles.json" } };

    [SkippableTheory]
    [MemberData(nameof(Loads))]
    public void A_pipe_is_refused_without_waiting_for_a_writer(string loader, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/mkfifo"), "needs mkfifo");
        var path = Path.Combine(dir, name);
        using (var mk = System.Diagnostics.Process.Start("/usr/bin/mkfifo", [path])) mk.WaitForExit();
        // Opening the pipe for writing lets a stuck reader go, so the run ends either way.
        var e = LoadWithin(loader, path, () => { using var w = new FileStream(path, FileMode.Open, FileAccess.Write); });
        Assert.Equal($"{name}: (file): expected a regular file with data (it is empty, a pipe or a device)", Assert.IsType<ContentException>(e).Message);
    }

    [SkippableTheory]
    [MemberData(nameof(Loads))]
    public void An_endless_device_is_refused_before_a_byte_is_read(string loader, string name)
    {
        // /dev/zero says it holds 0 bytes: the old size check let it through to eat 4 GB.
        Skip.IfNot(File.Exists("/dev/zero"), "needs /dev/zero");
        var e = LoadWithin(loader, Link(name, "/dev/zero"));
        Assert.Equal($"{name}: (file): expected a regular file with data (it is empty, a pipe or a device)", Assert.IsType<ContentException>(e).Message);
    }

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_link_to_nothing_names_the_file_and_what_it_points_at(string loader, string name)
    {
        var missing = Path.Combine(dir, "gone.json");
        var path = Link(name, missing);
        var e = LoadWithin(loader, path);
        Assert.Equal($"{name}: (file): expected the file at {path} (a link to {missing}, which is missing)", Assert.IsType<ContentException>(e).Message);
    }

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_link_to_a_good_file_loads(string loader, string name)
    {
        var target = Path.Combine(dir, "real-" + name);
        File.Copy(loader == "vehicles" ? ContentPaths.Vehicles : ContentPaths.Weapons, target);
        Assert.Null(LoadWithin(loader, Link(name, target)));
    }

    [Theory]
    [MemberData(nameof(Loads))]
    public void An_empty_file_is_refused(string loader, string name)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, []);
        Assert.Equal($"{name}: (file): expected a regular file with data (it is empty, a pipe or a device)", Assert.IsType<ContentException>(LoadWithin(loader, path)).Message);
    }

    [Fact]
    public void Vehicles_json_past_the_cap_is_refused_like_every_other_file()
    {
        // It skipped the shared reader: a 50 MB vehicles.json was read whole.
        var path = Path.Combine(dir, "vehicles.json");
        File.WriteAllText(path, Vehicles.Replace("\"vehicles\"", new string(' ', JsonFields.MaxFileBytes) + "\"vehicles\"", StringComparison.Ordinal));
        Assert.Equal("vehicles.json: (file): expected a file of at most 4096 KiB", Assert.IsType<ContentException>(LoadWithin("vehicles", path)).Message);
    }

    [Theory]
    // The reader kept one of the two without a word.
    [InlineData("""{ "a": 1, "a": 2 }""", "a", "a")]
    [InlineData("""{ "vehicles": [ { "id": "x" }, { "id": "y", "mass": 1, "mass": 2 } ] }""", "vehicles[1].mass", "mass")]
    [InlineData("""{ "w": { "stick": { "damage": 5 }, "stick": { "damage": 9 } } }""", "w.stick", "stick")]
    public void A_key_given_twice_is_refused_naming_it(string json, string field, string key)
    {
        var e = Assert.Throws<ContentException>(() => JsonFields.Parse("t.json", json));
        Assert.Equal($"t.json: {field}: expected each key once (\"{key}\" is given twice)", e.Message);
    }

    [Fact]
    public void The_same_key_in_two_objects_is_not_a_duplicate()
    {
        var r = JsonFields.Parse("t.json", """{ "a": { "id": 1 }, "b": { "id": 2 } }""");
        Assert.Equal(2, r.Object("b").Int("id"));
    }
}
