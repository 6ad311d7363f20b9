using NeonPrecinct.Achievements;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Shop;
using NeonPrecinct.Utilities;

namespace NeonPrecinct.Content.Scenes;

/// <summary>
/// The menu scene (scene 0): a small night street with the display cop under a lamp, the menu
/// music, and every front-end screen on one canvas laid out for 1280 × 720. The main menu starts
/// shown; the other screens start hidden, each behind its own canvas group.
/// </summary>
public static class MenuScene
{
    public static void Assemble(World world)
    {
        // Stored controls are in force from the first frame in the menu.
        world.Input.Bindings = GameSettings.Load(world.Store).CreateBindings();

        UiBuilder.EventSystem(world);
        // The store screen's DOUBLE IT asks this controller for its video.
        world.CreateObject("AdController").AddComponent<NeonPrecinct.Ads.AdController>();
        var character = MenuBackdrop.Build(world);
        // The developer's screenshot keys (they act only with --dev-keys).
        world.CreateObject("ScreenMaker").AddComponent<ScreenMaker>();
        var music = world.CreateObject("MenuMusic").AddComponent<AudioSource>(s =>
        {
            s.Music = true;
            s.Clip = AudioClips.Find("menu_music") ?? AudioClips.MenuMusic;
            s.Loop = true;
        });

        var canvas = UiBuilder.Canvas(world, "MenuCanvas");
        var root = canvas.Transform;

        // Screens first, so every button below can reach every screen. Sibling order is drawing
        // order: the rate prompt lies over the main menu and the loading cover over everything.
        var mainGo = Screen(root, "MainMenu");
        var levelsGo = Screen(root, "LevelsMenu");
        var optionsGo = Screen(root, "OptionsMenu");
        var settingsGo = Screen(root, "SettingsMenu");
        var accessibilityGo = Screen(root, "AccessibilityMenu");
        var rateGo = Screen(root, "RateMenu");
        var noticeGo = Screen(root, "LoadFailedMenu");
        var main = mainGo.AddComponent<MainMenu>();
        // The store screen (mystery boxes for gems) lies above the other screens, below the loading cover.
        var store = StoreScreenBuilder.Build(root, main);
        // The shop (cops, vehicles, weapons) with its models on the street, and its notices above it.
        var data = ContentCatalog.Shipped;
        var stage = ShopStage.Build(world, data.Shop, new VehicleTemplateSet(data.Vehicles));
        var shop = ShopScreenBuilder.Build(root, main, data.Shop, data.Weapons, stage.Cop, stage.Vehicles, stage.Weapons);
        var achievements = AchievementsScreen(root, main);
        var loadingGo = Screen(root, "LoadingMenu");

        var levels = levelsGo.AddComponent<LevelsMenu>();
        var options = optionsGo.AddComponent<OptionsMenu>();
        var settings = settingsGo.AddComponent<SettingsMenu>();
        var accessibility = accessibilityGo.AddComponent<AccessibilityMenu>();
        var rate = rateGo.AddComponent<RateMenu>();
        var loading = loadingGo.AddComponent<LoadingMenu>();
        var notice = noticeGo.AddComponent<NoticeMenu>(n => n.mainMenu = main);

        main.levelsMenu = levels;
        main.rateMenu = rate;
        main.optionsMenu = options;
        main.music = music;
        main.character = character;
        levels.mainMenu = main;
        levels.loadingMenu = loading;
        options.mainMenu = main;
        options.music = music;
        options.settingsMenu = settings;
        settings.optionsMenu = options;
        settings.accessibilityMenu = accessibility;
        accessibility.optionsMenu = options;
        accessibility.displayMenu = settings;

        MenuLayouts.Main(mainGo.Transform, main);
        MenuLayouts.Levels(world, levelsGo.Transform, levels);
        MenuLayouts.Options(optionsGo.Transform, options);
        MenuLayouts.Settings(settingsGo.Transform, settings);
        MenuLayouts.Accessibility(accessibilityGo.Transform, accessibility);
        MenuLayouts.Rate(rateGo.Transform, rate);
        MenuLayouts.Loading(loadingGo.Transform, loading);
        MenuLayouts.LoadFailed(noticeGo.Transform, notice);
        main.shopMenu = store;
        main.upgradesMenu = shop;
        main.achievementsMenu = achievements;

        Back(levelsGo, levels, levels.BackToMainMenu);
        Back(optionsGo, options, options.BackToMainMenu);
        Back(settingsGo, settings, settings.BackButtonEvent, () => settings.SwallowsBack);
        Back(accessibilityGo, accessibility, accessibility.BackButtonEvent);
        Back(rateGo, rate, rate.CancelButtonEvent);
        Back(noticeGo, notice, notice.OkButtonEvent);

        main.SetInitiallyVisible(true);
        foreach (var hidden in new BaseMenu[] { levels, options, settings, accessibility, rate, loading, notice }) hidden.SetInitiallyVisible(false);
        // Back from a level whose data could not be loaded: say so over the main menu.
        if (world.SceneLoadFailure is { } failure)
        {
            world.SceneLoadFailure = null;
            notice.ShowNotice(failure);
        }
    }

    // ---- screens ----

    /// <summary>The achievements list with its back control, filled from the shipped records each time it is shown.</summary>
    static AchievementsMenu AchievementsScreen(Transform root, MainMenu main)
    {
        var go = Screen(root, "AchievementsMenu");
        var records = AchievementDataLoader.Load(AchievementDataLoader.DefaultPath);
        AchievementsMenu? menu = null;
        menu = AchievementsLayout.List(go.Transform, records.Count, () => menu!.BackButtonEvent(), "BACK");
        AchievementsLayout.SetRecords(menu, records);
        menu.mainMenu = main;
        menu.SetInitiallyVisible(false);
        go.AddComponent<MenuBackKey>(k => { k.menu = menu; k.onBack = menu.BackButtonEvent; });
        return menu;
    }

    static GameObject Screen(Transform root, string name)
    {
        var go = UiBuilder.Stretched(root, name);
        go.AddComponent<CanvasGroup>();
        return go;
    }

    static void Back(GameObject screen, BaseMenu menu, Action back, Func<bool>? suppressed = null) =>
        screen.AddComponent<MenuBackKey>(k => { k.menu = menu; k.onBack = back; k.suppressed = suppressed; });
}
