/*
 * Runs a headless game whose first scene is the real menu and whose next three scenes hold one
 * marker object each. The constructor loads scene 0 and steps twice, so a test can click as soon
 * as it has a fixture. Tests then find a screen through a property, click a child by name and let
 * the fades end before the next action. Opened addresses land in the recording opener, which is
 * installed through a static property. CultureScope works apart from the fixture and has to be
 * disposed to put both cultures back.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using System.Diagnostics;
using System.Globalization;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.OS;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Tests.Menus;

/// <summary>The real menu scene in front of three small stand-in levels.</summary>
sealed class MenuFixture
{
    public static readonly string[] LevelNames = ["Harbour", "Midtown", "Metropolis"];

    public HeadlessGame Game { get; }
    public InMemoryProgressStore Store { get; }
    public RecordingOpener Opener { get; } = new();

    /// <summary>
    /// A store passed in is used as it is, so a test can fill it beforehand or keep it for a second
    /// fixture; null gives a fresh one.
    /// </summary>
    public MenuFixture(InMemoryProgressStore? store = null)
    {
        Store = store ?? new InMemoryProgressStore();
        var scenes = new List<SceneDefinition> { new("Menu", MenuScene.Assemble) };
        for (int i = 0; i < LevelNames.Length; i++)
        {
            // The menu is scene 0, so level i is scene i + 1 and its marker bears that same
            // number: "Harbour" is scene 1 with LevelMarker1.
            string marker = "LevelMarker" + (i + 1).ToString(CultureInfo.InvariantCulture);
            scenes.Add(new SceneDefinition(LevelNames[i], w => w.CreateObject(marker)));
        }
        // Both of these are static and outlive a fixture, so they are set again before the game is
        // built and the menu loads.
        AppRequests.Reset();
        UrlOpener.Current = Opener;
        Game = new HeadlessGame(scenes, 1, Store);
        Game.World.RethrowExceptions = true;
        Game.LoadScene(0);
        Game.Step(2);
    }

    public World World => Game.World;
    /// <summary>
    /// Each access searches the scene again, so the result follows a scene change. A missing screen
    /// gives null despite the "!" and fails where it is used.
    /// </summary>
    public MainMenu Main => Game.FindObjectOfType<MainMenu>()!;
    public LevelsMenu Levels => Game.FindObjectOfType<LevelsMenu>()!;
    public OptionsMenu Options => Game.FindObjectOfType<OptionsMenu>()!;
    public RateMenu Rate => Game.FindObjectOfType<RateMenu>()!;
    public LoadingMenu Loading => Game.FindObjectOfType<LoadingMenu>()!;
    public SettingsMenu Settings => Game.FindObjectOfType<SettingsMenu>()!;

    /// <summary>Lets every running fade finish.</summary>
    public void Settle() => Game.StepSeconds(0.35f);

    public void Click(GameObject target)
    {
        UiTestDriver.Click(Game, target);
    }

    /// <summary>Clicks a control found by name under a screen, then lets the fades end.</summary>
    public void ClickIn(Component screen, string name)
    {
        Click(Child(screen.GameObject, name));
        Settle();
    }

    /// <summary>
    /// Searches depth first in child order, the root included, and the first match wins. A name
    /// that is not found throws here, so a wrong name shows up before any click.
    /// </summary>
    public static GameObject Child(GameObject root, string name)
    {
        if (string.Equals(root.Name, name, StringComparison.Ordinal)) return root;
        foreach (var c in root.Transform.Children)
        {
            var found = TryChild(c.GameObject, name);
            if (found != null) return found;
        }
        throw new InvalidOperationException($"no \"{name}\" under \"{root.Name}\"");
    }

    /// <summary>
    /// Returns null instead of throwing, so the caller can go on with the next sibling.
    /// </summary>
    static GameObject? TryChild(GameObject go, string name)
    {
        if (string.Equals(go.Name, name, StringComparison.Ordinal)) return go;
        foreach (var c in go.Transform.Children)
            if (TryChild(c.GameObject, name) is { } f) return f;
        return null;
    }

    public static EventSystem Events => EventSystem.Current!;
}

/// <summary>Keeps the addresses it was asked to open instead of starting a process.</summary>
sealed class RecordingOpener : UrlOpener
{
    public List<ProcessStartInfo> Started { get; } = new();

    protected override bool Start(ProcessStartInfo info)
    {
        Started.Add(info);
        return true;
    }
}

/// <summary>Runs a block under another current culture and puts the old one back.</summary>
sealed class CultureScope : IDisposable
{
    readonly CultureInfo culture, ui;

    public CultureScope(string name)
    {
        culture = CultureInfo.CurrentCulture;
        ui = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = TestCultures.Get(name);
        CultureInfo.CurrentUICulture = TestCultures.Get(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = ui;
    }
}
