/*
 * Checks that spoiled content data ends in one error line and exit code 1 at start-up, or in a
 * notice when a level is picked from the menu. The start-up tests each make a GameCopy, damage one
 * file under its content/data, run the copy's own DLL through WindowRun and judge the exit code
 * and output; disposing the copy deletes its folder. The menu test runs in this process instead:
 * it steps a HeadlessGame whose scene list holds a level without a file, and clicks through the
 * menus with UiTestDriver.
 */
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using Xunit;

namespace NeonPrecinct.Tests.Desktop;

/// <summary>
/// A copy of the built game whose content can be spoiled without touching the real build: the
/// executable's files copied, its native libraries linked.
/// </summary>
public sealed class GameCopy : IDisposable
{
    public string Dir { get; }
    public string Dll => Path.Combine(Dir, "NeonPrecinct.Desktop.dll");

    public GameCopy()
    {
        var from = Path.GetDirectoryName(WindowRun.FindDesktopDll())!;
        Dir = Directory.CreateTempSubdirectory("np-copy-").FullName;
        // Takes the top-level files only; the two subfolders the copy needs are handled separately
        // below.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(Dir, Path.GetFileName(f)));
        // A link saves copying the libraries, but anything written under it would land in the real
        // build, so tests may damage only content.
        Directory.CreateSymbolicLink(Path.Combine(Dir, "runtimes"), Path.Combine(from, "runtimes"));
        foreach (var f in Directory.GetFiles(Path.Combine(from, "content"), "*", SearchOption.AllDirectories))
        {
            // The path relative to content is kept, so content/data/levels/level1.json lands under
            // the same subfolders of the copy.
            var to = Path.Combine(Dir, "content", Path.GetRelativePath(Path.Combine(from, "content"), f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    /// <summary>A data file of the copy, by its path under content/data/.</summary>
    public string Content(string relative) => Path.Combine(Dir, "content", "data", relative);

    /// <summary>
    /// The recursive delete removes the runtimes link itself and does not follow it into the real
    /// build.
    /// </summary>
    public void Dispose() => Directory.Delete(Dir, true);
}

/// <summary>Bad level data is caught where it is loaded: one line naming the file under content/data/, never a stack trace.</summary>
public class ContentErrorTests
{
    static void AssertOneContentLine(string output, string file)
    {
        // Information lines and blank lines do not count towards the one line allowed.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.Contains("INF [", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "expected one line, got:\n" + output);
        Assert.Contains("ERR [content] " + file + ": ", lines[0]);
        // Searched in the raw output because the indent that marks a stack frame is trimmed off in
        // lines.
        Assert.DoesNotContain("   at ", output);
    }

    [Theory]
    [InlineData("levels/level1.json", "truncate")]
    [InlineData("missions/level1.json", "truncate")]
    [InlineData("themes/city.json", "not json")]
    [InlineData("achievements.json", "missing")]
    // A stack trace, and an OutOfMemoryException after 4 GB.
    [InlineData("vehicles.json", "dangling link")]
    [InlineData("weapons.json", "device")]
    public async Task A_bad_file_at_start_up_prints_its_line_and_exits_1(string file, string damage)
    {
        using var copy = new GameCopy();
        var path = copy.Content(file);
        switch (damage)
        {
            // Cuts the JSON off after 40 bytes; a file shorter than that would make the range
            // throw.
            case "truncate": File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]); break;
            case "not json": File.WriteAllText(path, "<theme/>"); break;
            // The file must go first, since a link cannot be created over an existing path. Its
            // target does not exist, so the name is listed but cannot be opened.
            case "dangling link": File.Delete(path); File.CreateSymbolicLink(path, path + ".gone"); break;
            case "device": File.Delete(path); File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Serves "missing", but a misspelt damage name would also end up here and delete the
            // file.
            default: File.Delete(path); break;
        }
        var (code, output) = await WindowRun.RunAsync(copy.Dir, ["--headless", "--scene", "1", "--frames", "2"], underXvfb: false, desktopDll: copy.Dll);
        Assert.Equal(1, code);
        AssertOneContentLine(output, file);
    }

    [SkippableFact]
    public async Task In_the_window_too_a_bad_file_at_start_up_prints_its_line_writes_it_to_the_log_and_exits_1()
    {
        using var copy = new GameCopy();
        File.WriteAllText(copy.Content("levels/level2.json"), "{ \"width\": ");
        // Inside the copy, so the log can be read below and is deleted along with it.
        var data = Path.Combine(copy.Dir, "data");
        var (code, output) = await WindowRun.RunAsync(copy.Dir, ["--scene", "2", "--frames", "2", "--data-dir", data], desktopDll: copy.Dll);
        Assert.Equal(1, code);
        // The window's libraries say their own things about the machine; ours is one line.
        var ours = output.Split('\n').Where(l => l.Contains("[content]", StringComparison.Ordinal)).ToArray();
        Assert.Single(ours);
        Assert.Contains("ERR [content] levels/level2.json: ", ours[0]);
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Unhandled", output);
        Assert.Contains("ERR [content] levels/level2.json: ", File.ReadAllText(Path.Combine(data, "neon-precinct.log")));
    }

    [Fact]
    public void A_level_that_fails_to_load_from_the_menu_returns_to_the_menu_with_a_notice()
    {
        // Position in the array is the scene index: 0 is the game's own first scene, 1 the level
        // that cannot load.
        var scenes = new[] { GameScenes.BuildList[0], CityLevelScene.Scene("Broken", "no-such-level.json", "level1.json") };
        var game = new HeadlessGame(scenes, seed: 3, store: new InMemoryProgressStore());
        game.World.System<UiSystem>().SetScreen(1280, 720, 96f);
        game.LoadScene(0);
        game.Step(2);
        game.StepSeconds(0.4f);
        UiTestDriver.Click(game, "PlayButton");
        game.StepSeconds(0.4f);
        UiTestDriver.Click(game, "Level1Button");
        Assert.True(game.StepUntil(() => game.World.FindObjectOfType<NoticeMenu>() is { IsShown: true }, 300), "no notice");
        // The failed load must leave scene 0 active, not a half-built scene 1.
        Assert.Equal(0, game.World.ActiveSceneIndex);
        var text = game.Get("LoadFailedText").GetComponent<Text>()!.Value;
        Assert.StartsWith("levels/no-such-level.json: ", text, StringComparison.Ordinal);
        // The load failure has to be handled on the way to the notice, not counted as an exception
        // in the world.
        Assert.Equal(0, game.World.ExceptionCount);

        // OK gives the main menu back, and the same level can be asked for again.
        UiTestDriver.Click(game, "LoadFailedOkButton");
        game.StepSeconds(0.4f);
        Assert.False(game.World.FindObjectOfType<NoticeMenu>()!.IsShown);
        UiTestDriver.Click(game, "PlayButton");
        game.StepSeconds(0.4f);
        Assert.True(game.World.FindObjectOfType<LevelsMenu>()!.IsShown);
    }
}
