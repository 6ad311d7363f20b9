/*
 * Builds the front end in one pass through Assemble and keeps no state beyond its colour palette.
 * Assemble applies the stored controls, makes the 3D backdrop and the music, creates the screens
 * as siblings on one canvas, then adds the menu components and links them to one another. Only
 * then do the Build methods fill the screens, because their buttons bind to methods on those
 * components and their labels and sliders are stored in the components' fields. Starting
 * visibility is set once everything is wired. Small helpers such as Panel, Title and NeonButton
 * give the screens a common look.
 */
using NeonPrecinct.Utilities;
using System.Numerics;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using Color = NeonPrecinct.Platform.Rendering.Color;

namespace NeonPrecinct.Content;

/// <summary>
/// The menu scene (scene 0): a small night street with the display cop under a lamp, the menu
/// music, and every front-end screen on one canvas laid out for 1280 × 720. The main menu starts
/// shown; the other screens start hidden, each behind its own canvas group.
/// </summary>
public static class MenuScene
{
    // Neon palette shared by every screen.
    static readonly Color PanelColor = new(0.035f, 0.045f, 0.09f, 0.84f);
    static readonly Color CardColor = new(0.07f, 0.09f, 0.16f, 0.92f);
    static readonly Color Cyan = new(0.0f, 0.88f, 1.0f);
    static readonly Color Magenta = new(1.0f, 0.2f, 0.68f);
    static readonly Color Amber = new(1.0f, 0.72f, 0.25f);
    static readonly Color Muted = new(0.62f, 0.68f, 0.8f);
    /// <summary>
    /// Shared by NeonButton and the round sound button, so a change here recolours both; the level
    /// cards use CardColor instead.
    /// </summary>
    static readonly Color ButtonBase = new(0.09f, 0.12f, 0.22f, 0.96f);

    /// <summary>
    /// Shorthand for the anchors, offsets and sizes below. Anchor (0, 0) is the top left corner and
    /// y grows downwards, so an item tied to the bottom edge (anchor y of 1) needs a negative y
    /// offset to stay inside its parent.
    /// </summary>
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The order of steps matters here: screens, then components, then links, then contents, then
    /// visibility. A button built before its menu component existed would have no method to bind
    /// to.
    /// </summary>
    public static void Assemble(World world)
    {
        // Stored controls are in force from the first frame in the menu.
        world.Input.Bindings = GameSettings.Load(world.Store).CreateBindings();

        UiBuilder.EventSystem(world);
        // The store screen's DOUBLE IT asks this controller for its video.
        world.CreateObject("AdController").AddComponent<NeonPrecinct.Ads.AdController>();
        // The backdrop hands back the display cop, which the main menu receives below as its
        // character.
        var character = BuildBackdrop(world);
        var music = world.CreateObject("MenuMusic").AddComponent<AudioSource>(s =>
        {
            // A clip found under the name "menu_music" wins; the built-in MenuMusic is used when
            // Find returns null.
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
        var rateGo = Screen(root, "RateMenu");
        var noticeGo = Screen(root, "LoadFailedMenu");
        // Added ahead of the other menu components because the store builder on the next step
        // takes it as an argument. The position of that call also matters: it puts the store after
        // the screens above and before the loading cover in sibling order.
        var main = mainGo.AddComponent<MainMenu>();
        // The store screen (mystery boxes for gems) lies above the other screens, below the loading cover.
        var store = NeonPrecinct.Hud.StoreScreenBuilder.Build(root, main);
        var loadingGo = Screen(root, "LoadingMenu");

        var levels = levelsGo.AddComponent<LevelsMenu>();
        var options = optionsGo.AddComponent<OptionsMenu>();
        var settings = settingsGo.AddComponent<SettingsMenu>();
        var rate = rateGo.AddComponent<RateMenu>();
        var loading = loadingGo.AddComponent<LoadingMenu>();

        // The menus hold direct references to one another, so a new screen needs its links set
        // here as well as its own object and component. Levels leads on to loading, options leads
        // on to settings, and settings leads back to options rather than to the main menu.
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

        BuildMain(mainGo.Transform, main);
        BuildLevels(world, levelsGo.Transform, levels);
        BuildOptions(optionsGo.Transform, options);
        BuildSettings(settingsGo.Transform, settings);
        BuildRate(rateGo.Transform, rate);
        BuildLoading(loadingGo.Transform, loading);
        // Unlike the other builders, this one takes the bare screen object, adds the menu
        // component itself and returns it, so the notice can join the hidden list below.
        var notice = BuildLoadFailed(noticeGo, main);
        main.shopMenu = store;

        Back(levelsGo, levels, levels.BackToMainMenu);
        Back(optionsGo, options, options.BackToMainMenu);
        // Escape from settings is conditional. The check is passed as a function, not a value, so
        // the key component can ask for the current state of SwallowsBack instead of the state at
        // build time.
        Back(settingsGo, settings, settings.BackButtonEvent, () => settings.SwallowsBack);
        Back(rateGo, rate, rate.CancelButtonEvent);

        main.SetInitiallyVisible(true);
        // A new BaseMenu screen built here belongs in this list, or nothing in this method gives
        // it a starting state.
        foreach (var hidden in new BaseMenu[] { levels, options, settings, rate, loading, notice }) hidden.SetInitiallyVisible(false);
        // Back from a level whose data could not be loaded: say so over the main menu.
        if (world.SceneLoadFailure is { } failure)
        {
            // Cleared before showing, so the same failure is not reported again the next time the
            // menu is assembled. The block must stay after the loop above, which would otherwise
            // hide the notice that has just been shown.
            world.SceneLoadFailure = null;
            notice.ShowNotice(failure);
        }
    }

    /// <summary>
    /// Builds the notice for a failed level load and wires it completely, including its back key.
    /// OK and the back key run the same handler, so the two ways of closing it cannot drift apart.
    /// </summary>
    static NoticeMenu BuildLoadFailed(GameObject screen, MainMenu main)
    {
        var notice = screen.AddComponent<NoticeMenu>(n => n.mainMenu = main);
        // Created before the panel because later siblings are drawn on top; the other way round,
        // the dimmer would darken the message too.
        var dim = UiBuilder.Stretched(screen.Transform, "LoadFailedDimmer");
        dim.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0.02f, 0.7f));
        var panel = Panel(screen.Transform, "LoadFailedPanel", V(0.5f, 0.5f), V(0, 0), V(1040, 300));
        Title(panel.Transform, "THIS LEVEL COULD NOT BE LOADED", 30, 32, Magenta);
        // Starts empty, since the text depends on the failure that Assemble passes to ShowNotice.
        // The 90-unit height leaves room for several lines at size 18.
        notice.messageText = UiBuilder.Label(panel.Transform, "LoadFailedText", "", V(0.5f, 0), V(0, 96), V(980, 90), 18, TextAlignment.MiddleCenter, Muted);
        var ok = NeonButton(panel.Transform, "LoadFailedOkButton", "OK", V(0.5f, 1), V(0, -40), V(220, 56), notice.OkButtonEvent, Cyan);
        notice.firstSelected = ok.GameObject;
        Back(screen, notice, notice.OkButtonEvent);
        return notice;
    }

    // ---- screens ----

    static GameObject Screen(Transform root, string name)
    {
        // Fills the whole canvas, so anchors inside a screen refer to the canvas edges. The canvas
        // group lets a screen be faded or switched off as one unit, without touching its children.
        var go = UiBuilder.Stretched(root, name);
        go.AddComponent<CanvasGroup>();
        return go;
    }

    /// <summary>
    /// Attaches the back key to the screen's own object. With suppressed left null, no condition is
    /// supplied; settings is the one caller here that gives one.
    /// </summary>
    static void Back(GameObject screen, BaseMenu menu, Action back, Func<bool>? suppressed = null) =>
        screen.AddComponent<MenuBackKey>(k => { k.menu = menu; k.onBack = back; k.suppressed = suppressed; });

    /// <summary>
    /// Fills the main menu: a button column on the left, the sound button at the top right and the
    /// records at the bottom right. The button to focus first, the sound button and the two record
    /// texts are stored on the component for its later use.
    /// </summary>
    static void BuildMain(Transform screen, MainMenu main)
    {
        var panel = Panel(screen, "MenuPanel", V(0, 0.5f), V(56, 0), V(440, 620));
        Title(panel.Transform, "NEON PRECINCT", 24, 52, Cyan);
        Caption(panel.Transform, "Subtitle", "THE NIGHT SHIFT NEVER ENDS", 86, 18, Magenta);

        // Running top edge of the button column. PLAY is 64 high and advances by 80, leaving a gap
        // of 16; the others are 54 high and advance by 66, leaving 12. EXIT therefore starts at
        // 484 and ends at 538, inside the 620-high panel.
        float y = 140;
        var play = NeonButton(panel.Transform, "PlayButton", "PLAY", V(0.5f, 0), V(0, y), V(360, 64), main.PlayButtonEvent, Cyan, 30);
        y += 80;
        NeonButton(panel.Transform, "StoreButton", "STORE", V(0.5f, 0), V(0, y), V(360, 54), main.ShopButtonEvent, Amber);
        y += 66;
        NeonButton(panel.Transform, "OptionsButton", "OPTIONS", V(0.5f, 0), V(0, y), V(360, 54), main.OptionsButtonEvent, Cyan);
        y += 66;
        NeonButton(panel.Transform, "RateButton", "RATE", V(0.5f, 0), V(0, y), V(360, 54), main.RateButtonEvent, Magenta);
        y += 66;
        NeonButton(panel.Transform, "LeaderboardsButton", "LEADERBOARDS", V(0.5f, 0), V(0, y), V(360, 54), main.LeaderboardsButtonEvent, Muted);
        y += 66;
        NeonButton(panel.Transform, "ExitButton", "EXIT", V(0.5f, 0), V(0, y), V(360, 54), main.ExitButtonEvent, new Color(1f, 0.35f, 0.3f));
        main.firstSelected = play.GameObject;

        var sound = UiBuilder.Button(screen, "SoundButton", "", V(1, 0), V(-32, 32), V(68, 68), main.SoundButtonEvent, ButtonBase);
        var icon = sound.GetComponent<Image>()!;
        // Half of the 68-unit side, which turns the square button into a circle. Change both
        // numbers together.
        icon.CornerRadius = 34;
        // Read from the MainMenu component at build time, so the field must already have its value
        // when BuildMain runs. The button has an empty label, and this sprite is what it shows.
        icon.SpriteId = main.soundEnabledSprite;
        sound.GameObject.AddComponent<Outline>(o => { o.EffectColor = Cyan.WithAlpha(0.9f); o.Width = 2; });
        main.soundButton = sound;

        var records = Panel(screen, "RecordsPanel", V(1, 1), V(-32, -32), V(360, 140));
        UiBuilder.Label(records.Transform, "HighscoreCaption", "HIGH SCORE", V(0, 0), V(24, 18), V(200, 28), 18, TextAlignment.MiddleLeft, Muted, true);
        // The "0" is only a starting text; keeping the label on the component is what allows the
        // score to be written in later.
        main.highscoreText = UiBuilder.Label(records.Transform, "HighscoreText", "0", V(1, 0), V(-24, 14), V(200, 40), 32, TextAlignment.MiddleRight, Cyan, true);
        UiBuilder.Label(records.Transform, "KillStreakCaption", "BEST KILL STREAK", V(0, 0), V(24, 78), V(220, 28), 18, TextAlignment.MiddleLeft, Muted, true);
        main.bestKillStreakText = UiBuilder.Label(records.Transform, "BestKillStreakText", "0", V(1, 0), V(-24, 74), V(140, 40), 32, TextAlignment.MiddleRight, Magenta, true);
    }

    /// <summary>
    /// Makes a card for each level scene in the world's list, so adding a level to the build list
    /// adds a card without changes here. The buttons and the stats share the card order, while the
    /// name arrays leave out the first level.
    /// </summary>
    static void BuildLevels(World world, Transform screen, LevelsMenu levels)
    {
        var panel = Panel(screen, "LevelsPanel", V(0.5f, 0.5f), V(0, 0), V(1160, 620));
        Title(panel.Transform, "SELECT LEVEL", 22, 42, Cyan);
        Caption(panel.Transform, "LevelsHint", "Every district is open. Pick your beat.", 72, 18, Muted);

        // Scene 0 is the menu itself, so it is not counted. The lower limit of 0 keeps the array
        // size valid when the world has no scenes at all.
        int count = Math.Max(0, world.SceneCount - 1);
        var buttons = new Button[count];
        var names = new List<string>();
        var nameLabels = new List<Text>();
        if (count == 0)
            Caption(panel.Transform, "NoLevels", "No levels in this build", 280, 26, Muted);
        // Shares 1080 units among the cards after taking out the gaps, then holds the width
        // between 200 and 340. Three levels give (1080 - 40) / 3, about 347, which is cut to 340;
        // four give 255 and five give exactly 200.
        float gap = 20, width = count == 0 ? 0 : Math.Clamp((1080 - gap * (count - 1)) / count, 200, 340);
        float total = count * width + Math.Max(0, count - 1) * gap;
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            // Centre of the card, measured from the middle of the panel. With three cards of 340
            // the total is 1060, so the centres fall at -360, 0 and 360.
            float x = -total * 0.5f + width * 0.5f + i * (width + gap);
            // The click handler captures level, which is declared inside the loop and so is
            // separate for each card. Capturing i instead would leave the handlers sharing one
            // variable, which holds count after the loop.
            var card = UiBuilder.Button(panel.Transform, "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Button", "",
                V(0.5f, 0), V(x, 116), V(width, 400), () => levels.SelectLevel(level), CardColor);
            card.GetComponent<Image>()!.CornerRadius = 16;
            card.GameObject.AddComponent<Outline>(o => { o.EffectColor = (i % 2 == 0 ? Cyan : Magenta).WithAlpha(0.85f); o.Width = 2; });
            var t = card.Transform;
            // The level number doubles as the scene index, because the menu takes index 0.
            string levelName = world.Scenes[level].Name;
            var nameLabel = UiBuilder.Label(t, "Name", levelName, V(0.5f, 0), V(0, 18), V(width - 24, 44), 28, TextAlignment.MiddleCenter, Color.White, true);
            UiBuilder.Label(t, "Number", "DISTRICT " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), V(0.5f, 0), V(0, 60), V(width - 24, 24), 16, TextAlignment.MiddleCenter, i % 2 == 0 ? Cyan : Magenta, true);
            // The first level is skipped, so entry 0 of both lists belongs to level 2. Names and
            // labels are added together to keep their indexes in step; with three levels each list
            // has two entries.
            if (i > 0) { names.Add(levelName); nameLabels.Add(nameLabel); }
            // Rows sit 36 apart and are 30 high. The last one ends at 314, clear of the play hint,
            // which starts at 338 in the 400-high card.
            var stats = new StatsUI
            {
                killsText = Stat(t, "KillsText", 104, width),
                coinsText = Stat(t, "CoinsText", 140, width),
                collectedText = Stat(t, "CollectedText", 176, width),
                timeText = Stat(t, "TimeText", 212, width),
                walkText = Stat(t, "WalkText", 248, width),
                driveText = Stat(t, "DriveText", 284, width),
            };
            UiBuilder.Label(t, "PlayHint", "PLAY  ▶", V(0.5f, 1), V(0, -22), V(width - 40, 40), 24, TextAlignment.MiddleCenter, Amber, true);
            // Appended once per pass, so entry i describes the same level as levelButtons[i],
            // provided the list was empty when the loop began.
            levels.levelStatsUI.Add(stats);
            buttons[i] = card;
        }
        levels.levelButtons = buttons;
        levels.levelNames = names.ToArray();
        levels.levelNameLabels = nameLabels.ToArray();
        var back = NeonButton(panel.Transform, "BackButton", "BACK", V(0, 1), V(40, -28), V(200, 52), levels.BackToMainMenu, Muted);
        // With no levels there is no card to focus, so BACK takes the first focus and keyboard or
        // pad users still have a way out.
        levels.firstSelected = count > 0 ? buttons[0].GameObject : back.GameObject;
    }

    /// <summary>
    /// One empty line of card statistics. The width less 40 leaves a margin of 20 on both sides,
    /// whatever width the card was given.
    /// </summary>
    static Text Stat(Transform card, string name, float y, float width) =>
        UiBuilder.Label(card, name, "", V(0, 0), V(20, y), V(width - 40, 30), 18, TextAlignment.MiddleLeft, new Color(0.86f, 0.9f, 1f));

    static void BuildOptions(Transform screen, OptionsMenu options)
    {
        var panel = Panel(screen, "OptionsPanel", V(0.5f, 0.5f), V(0, 0), V(640, 560));
        Title(panel.Transform, "OPTIONS", 24, 44, Cyan);
        var sound = NeonButton(panel.Transform, "SoundButton", OptionsMenu.SoundOnText, V(0.5f, 0), V(0, 96), V(420, 56), options.SoundButtonEvent, Magenta);
        // The caption text is kept, not the button, because it is the part that differs between
        // sound on and sound off.
        options.soundButtonText = sound.GetComponentInChildren<Text>();

        // The slider comes back as the result and its counter through the out parameter. Both must
        // be stored on the component, because OnCarsAmountChanged gets no value passed in and so
        // has to look it up.
        options.carSlider = AmountRow(panel.Transform, "Car", "TRAFFIC", 180, out var carCounter, options.OnCarsAmountChanged);
        options.carCounterText = carCounter;
        options.humanSlider = AmountRow(panel.Transform, "Human", "PEDESTRIANS", 270, out var humanCounter, options.OnHumansAmountChanged);
        options.humanCounterText = humanCounter;

        NeonButton(panel.Transform, "SettingsButton", "DISPLAY & CONTROLS", V(0.5f, 0), V(0, 370), V(420, 56), options.SettingsButtonEvent, Cyan);
        NeonButton(panel.Transform, "BackButton", "BACK", V(0.5f, 1), V(0, -32), V(240, 52), options.BackToMainMenu, Muted);
        options.firstSelected = sound.GameObject;
    }

    /// <summary>
    /// Builds a caption, a counter and a slider that belong together; the prefix keeps the object
    /// names of the two rows apart. The slider lies 40 below the caption, so a row needs about 66
    /// units of height.
    /// </summary>
    static Slider AmountRow(Transform panel, string prefix, string caption, float y, out Text counter, Action changed)
    {
        UiBuilder.Label(panel, prefix + "Caption", caption, V(0, 0), V(70, y), V(300, 28), 20, TextAlignment.MiddleLeft, Muted, true);
        counter = UiBuilder.Label(panel, prefix + "CounterText", "10", V(1, 0), V(-70, y), V(100, 28), 24, TextAlignment.MiddleRight, Cyan, true);
        // Not whole numbers: the counter shows the value cut towards zero.
        var slider = UiBuilder.Slider(panel, prefix + "Slider", V(0.5f, 0), V(0, y + 40), V(500, 26), 0f, 20f, 10f, wholeNumbers: false);
        // Attached after the slider already has its starting value of 10, so creating the row does
        // not call the handler. The new value is dropped here, and changed takes no argument.
        slider.OnValueChanged.AddListener(_ => changed());
        return slider;
    }

    /// <summary>
    /// Lays out two columns in the 1180-wide panel: display options from x = 40 to 560 and key
    /// bindings from 620 to 1140. Captions that depend on a setting start empty, and their labels
    /// are stored on the component.
    /// </summary>
    static void BuildSettings(Transform screen, SettingsMenu settings)
    {
        var panel = Panel(screen, "SettingsPanel", V(0.5f, 0.5f), V(0, 0), V(1180, 660));
        Title(panel.Transform, "DISPLAY & CONTROLS", 20, 40, Cyan);
        var t = panel.Transform;
        UiBuilder.Label(t, "DisplayCaption", "DISPLAY", V(0, 0), V(40, 72), V(300, 26), 18, TextAlignment.MiddleLeft, Magenta, true);
        UiBuilder.Label(t, "ControlsCaption", "KEYBOARD & MOUSE", V(0, 0), V(620, 72), V(400, 26), 18, TextAlignment.MiddleLeft, Magenta, true);

        Button Row(string name, float y, Action click, out Text label)
        {
            // The label is passed empty because the text depends on the current setting.
            // NeonButton turns it into a space, and the lookup on the next line relies on a Text
            // child being there.
            var b = NeonButton(t, name, "", V(0, 0), V(40, y), V(520, 46), click, Cyan, 20);
            label = b.GetComponentInChildren<Text>()!;
            return b;
        }

        var resolution = Row("ResolutionButton", 106, settings.ResolutionButtonEvent, out var resText);
        settings.resolutionText = resText;
        Row("FullscreenButton", 160, settings.FullscreenButtonEvent, out var fsText);
        settings.fullscreenText = fsText;
        Row("VSyncButton", 214, settings.VSyncButtonEvent, out var vsText);
        settings.vsyncText = vsText;
        Row("FrameCapButton", 268, settings.FrameCapButtonEvent, out var capText);
        settings.frameCapText = capText;
        settings.fovText = UiBuilder.Label(t, "FovText", "", V(0, 0), V(40, 326), V(520, 28), 18, TextAlignment.MiddleLeft, Color.White, true);
        settings.fovSlider = UiBuilder.Slider(t, "FovSlider", V(0, 0), V(40, 358), V(520, 22), GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView, 60f, wholeNumbers: true);
        // The field is assigned before the listener is added, so the handler, which receives no
        // value, can find its slider from the first change onwards.
        settings.fovSlider.OnValueChanged.AddListener(_ => settings.OnFieldOfViewChanged());
        settings.sensitivityText = UiBuilder.Label(t, "SensitivityText", "", V(0, 0), V(40, 398), V(520, 28), 18, TextAlignment.MiddleLeft, Color.White, true);
        // Runs from the game's minimum up to 1 and starts at 0.15. Unlike the field of view
        // slider, it does not ask for whole numbers, which would leave almost no choice in this
        // range.
        settings.sensitivitySlider = UiBuilder.Slider(t, "SensitivitySlider", V(0, 0), V(40, 430), V(520, 22), GameSettings.MinSensitivity, 1f, 0.15f);
        settings.sensitivitySlider.OnValueChanged.AddListener(_ => settings.OnSensitivityChanged());
        Row("InvertLookButton", 474, settings.InvertLookButtonEvent, out var invText);
        settings.invertText = invText;

        (InputAction Action, float Direction, string Title)[] rows =
        [
            (InputAction.MoveY, 1f, "Move Forward"), (InputAction.MoveY, -1f, "Move Back"),
            (InputAction.MoveX, -1f, "Move Left"), (InputAction.MoveX, 1f, "Move Right"),
            (InputAction.Fire, 1f, "Fire"), (InputAction.Aim, 1f, "Aim"),
            (InputAction.SwitchWeapon, 1f, "Switch Weapon"), (InputAction.EnterLeave, 1f, "Enter / Leave Vehicle"),
            (InputAction.Boost, 1f, "Boost"), (InputAction.Run, 1f, "Run"),
            (InputAction.Jump, 1f, "Jump"), (InputAction.Pause, 1f, "Pause"),
        ];
        // A row is an action plus a direction, so the two movement axes appear twice, once for
        // each sign. The twelfth row starts at 106 + 11 × 40 = 546 and ends at 580, just above
        // RESET CONTROLS at 582; another row needs a new layout.
        for (int i = 0; i < rows.Length; i++)
        {
            // A copy for the click handler. The loop variable is shared by the closures, so
            // without the copy a later click on any row would pass 12, one past the last row.
            int index = i;
            // "Negative" keeps the names apart where one action has two rows: MoveY gives
            // BindMoveYButton and BindMoveYNegativeButton.
            var b = NeonButton(t, "Bind" + rows[i].Action + (rows[i].Direction < 0 ? "Negative" : "") + "Button", "", V(0, 0), V(620, 106 + i * 40), V(520, 34),
                () => settings.RebindButtonEvent(index), Muted, 18);
            var label = b.GetComponentInChildren<Text>()!;
            label.Alignment = TextAlignment.MiddleLeft;
            label.GetComponent<RectTransform>()!.Stretch(16, 0, 16, 0);
            // Added in the same order as the buttons, because the index given to RebindButtonEvent
            // is the row's position. Inserting or sorting rows on one side only would rebind the
            // wrong action.
            settings.bindingRows.Add(new BindingRow { action = rows[i].Action, direction = rows[i].Direction, title = rows[i].Title, label = label });
        }
        NeonButton(t, "ResetControlsButton", "RESET CONTROLS", V(1, 1), V(-40, -28), V(260, 50), settings.ResetControlsButtonEvent, Magenta, 20);
        NeonButton(t, "BackButton", "BACK", V(0, 1), V(40, -28), V(220, 50), settings.BackButtonEvent, Muted);
        settings.firstSelected = resolution.GameObject;
    }

    /// <summary>
    /// Builds a prompt that covers only part of the screen, so the main menu stays visible through
    /// the dimmer. The two buttons are centred at -130 and 130 and are 230 wide, which leaves 30
    /// between them.
    /// </summary>
    static void BuildRate(Transform screen, RateMenu rate)
    {
        // The dimmer takes every press meant for the main menu behind the prompt.
        var dim = UiBuilder.Stretched(screen, "RateDimmer");
        dim.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0.02f, 0.62f));
        var panel = Panel(screen, "RatePanel", V(0.5f, 0.5f), V(0, 0), V(600, 320));
        Title(panel.Transform, "ENJOYING NEON PRECINCT?", 34, 34, Magenta);
        Caption(panel.Transform, "RateText", "A rating on the store page helps the precinct grow.", 100, 20, Muted);
        var rateNow = NeonButton(panel.Transform, "RateNowButton", "RATE NOW", V(0.5f, 1), V(-130, -44), V(230, 58), rate.RateButtonEvent, Cyan);
        NeonButton(panel.Transform, "CancelButton", "NOT NOW", V(0.5f, 1), V(130, -44), V(230, 58), rate.CancelButtonEvent, Muted);
        rate.firstSelected = rateNow.GameObject;
    }

    static void BuildLoading(Transform screen, LoadingMenu loading)
    {
        // Fully opaque, unlike the dimmers of the two prompts, so nothing of the menu shows
        // through. It is created first to stay behind the texts and the progress bar.
        var cover = UiBuilder.Stretched(screen, "LoadingCover");
        cover.AddComponent<Image>(i => i.Color = new Color(0.01f, 0.015f, 0.04f, 1f));
        var t = screen;
        UiBuilder.Label(t, "LoadingTitle", "LOADING", V(0.5f, 0.5f), V(0, -90), V(600, 60), 44, TextAlignment.MiddleCenter, Cyan, true);
        loading.levelNameText = UiBuilder.Label(t, "LoadingLevelName", "", V(0.5f, 0.5f), V(0, -36), V(600, 36), 24, TextAlignment.MiddleCenter, Magenta, true);
        var track = UiBuilder.Panel(t, "ProgressTrack", V(0.5f, 0.5f), V(0, 30), V(640, 18), new Color(0.08f, 0.1f, 0.18f, 1f), 9);
        var fill = UiBuilder.Stretched(track.Transform, "ProgressFill");
        // Stretched over the track, so the fill amount alone sets the visible length: 0.5 would
        // cover 320 of the 640 units. It starts at 0, an empty bar, and ignores the pointer
        // because it is only a display.
        loading.progressBar = fill.AddComponent<Image>(i =>
        {
            i.Color = Cyan;
            i.CornerRadius = 9;
            i.Type = ImageType.Filled;
            i.FillDirection = FillDirection.LeftToRight;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        UiBuilder.Label(t, "LoadingTip", "Tip: cars carry guns, and you carry a badge. Take what you need.", V(0.5f, 1), V(0, -60), V(900, 30), 18, TextAlignment.MiddleCenter, Muted);
    }

    // ---- widgets ----

    static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Callers get the Image back and place children through its Transform, so anchors inside a
        // panel refer to the panel's edges and not to the screen's.
        var panel = UiBuilder.Panel(parent, name, anchor, position, size, PanelColor, 22);
        panel.GameObject.AddComponent<Outline>(o => { o.EffectColor = Cyan.WithAlpha(0.35f); o.Width = 1.5f; });
        return panel;
    }

    /// <summary>
    /// The box is 1000 wide whatever the panel's width and wrapping is off, so a long title stays
    /// on one line and may be wider than its panel. The box height follows the font size: 40 gives
    /// 52.
    /// </summary>
    static void Title(Transform panel, string text, float y, float size, Color color)
    {
        var label = UiBuilder.Label(panel, "Title", text, V(0.5f, 0), V(0, y), V(1000, size * 1.3f), size, TextAlignment.MiddleCenter, color, true);
        label.Wrap = false;
        label.GameObject.AddComponent<Outline>(o => { o.EffectColor = color.WithAlpha(0.35f); o.Width = 3; });
    }

    static void Caption(Transform panel, string name, string text, float y, float size, Color color) =>
        UiBuilder.Label(panel, name, text, V(0.5f, 0), V(0, y), V(560, size * 1.6f), size, TextAlignment.MiddleCenter, color, true);

    /// <summary>A dark rounded button with a neon outline and a bold label.</summary>
    static Button NeonButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action click, Color accent, float fontSize = 24)
    {
        // An empty label becomes one space. The settings rows pass an empty label and then fetch
        // the Text child to fill it in later, so they depend on a button that has one.
        var b = UiBuilder.Button(parent, name, label.Length == 0 ? " " : label, anchor, position, size, click, ButtonBase, fontSize);
        // Never more than half the height, beyond which the corners would meet. The 34-high
        // binding buttons still get 14, as half is 17; only buttons lower than 28 get less.
        b.GetComponent<Image>()!.CornerRadius = Math.Min(14, size.Y * 0.5f);
        b.GameObject.AddComponent<Outline>(o => { o.EffectColor = accent.WithAlpha(0.9f); o.Width = 2; });
        if (b.GetComponentInChildren<Text>() is { } text) text.Color = Color.Lerp(Color.White, accent, 0.35f);
        // Focus (keyboard or pad) and hover both light the button in its accent colour.
        var lit = Color.Lerp(Color.White, accent, 0.5f) * 1.6f;
        // The remaining states keep their defaults. For cyan, halfway from white is (0.5, 0.94,
        // 1), and times 1.6 that works out at (0.8, 1.504, 1.6); the values above 1 are what lift
        // the dark button base.
        b.Colors = ColorBlock.Default with { Highlighted = lit, Selected = lit };
        return b;
    }

    // ---- 3D backdrop ----

    /// <summary>A short night street: camera, moonlight, lamps, a few lit towers, and the display cop. Answers the cop.</summary>
    static GameObject BuildBackdrop(World world)
    {
        var camGo = world.CreateObject("MenuCamera");
        camGo.Transform.Position = new Vector3(0f, 1.7f, -7f);
        // Angles here are in radians, unlike the degrees given to MathUtil.Euler in the city
        // scenes. The view runs along +Z, and a pitch of 0.08 tips it down by about 4.6 degrees.
        camGo.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.08f, 0f);
        camGo.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.Background = new Color(0.015f, 0.02f, 0.06f); c.FarClip = 300f; });
        camGo.AddComponent<AudioListener>();

        var moon = world.CreateObject("Moonlight");
        moon.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0f);
        moon.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(0.55f, 0.65f, 1f); l.Intensity = 0.35f; });

        // The materials are made once and shared by the parts below, so changing one recolours
        // every part that uses it. Those meant to glow also set Emissive, which keeps them bright
        // in the dim night light.
        var asphalt = new Material("MenuAsphalt", new Color(0.06f, 0.065f, 0.08f)) { TextureId = "asphalt", TextureScale = 8f };
        var sidewalk = new Material("MenuSidewalk", new Color(0.14f, 0.14f, 0.16f));
        var tower = new Material("MenuTower", new Color(0.07f, 0.08f, 0.12f)) { TextureId = "windows", Emissive = new Color(0.05f, 0.04f, 0.02f) };
        var neonCyan = new Material("MenuNeonCyan", Cyan) { Emissive = Cyan };
        var neonMagenta = new Material("MenuNeonMagenta", Magenta) { Emissive = Magenta };
        var metal = new Material("MenuPole", new Color(0.2f, 0.21f, 0.24f));
        var lamp = new Material("MenuLamp", Amber) { Emissive = new Color(1f, 0.62f, 0.25f) };

        var backdrop = world.CreateObject("MenuBackdrop");
        Part(backdrop.Transform, "Street", Mesh.Plane, asphalt, new Vector3(0, 0, 10), new Vector3(80, 1, 60), isStatic: true);
        Part(backdrop.Transform, "Sidewalk", Mesh.Box, sidewalk, new Vector3(0, 0.08f, 3f), new Vector3(40, 0.16f, 4f), isStatic: true);
        (float X, float Z, float W, float H, float D)[] towers =
        [
            (-14, 26, 8, 26, 8), (-5, 30, 7, 38, 7), (4, 24, 6, 18, 6), (12, 30, 9, 32, 8), (22, 26, 7, 22, 7), (-24, 30, 9, 30, 8),
        ];
        for (int i = 0; i < towers.Length; i++)
        {
            var (x, z, w, h, d) = towers[i];
            // The position is the box's centre, so half the height puts its foot on the ground: a
            // tower 26 high is centred at 13.
            Part(backdrop.Transform, "Tower" + i, Mesh.Box, tower, new Vector3(x, h * 0.5f, z), new Vector3(w, h, d), isStatic: true);
            // A neon edge on every other tower, for the skyline's glow.
            var neon = i % 2 == 0 ? neonCyan : neonMagenta;
            // Lies along the top edge facing the camera, at z less half the depth. For the first
            // tower that is y = 26.1 and z = 22. Every tower gets a strip, and the parity of its
            // index decides between cyan and magenta.
            Part(backdrop.Transform, "TowerNeon" + i, Mesh.Box, neon, new Vector3(x, h + 0.1f, z - d * 0.5f), new Vector3(w, 0.2f, 0.2f), isStatic: true);
        }
        Part(backdrop.Transform, "NeonSign", Mesh.Box, neonMagenta, new Vector3(-3.5f, 3.2f, 8f), new Vector3(3.2f, 0.5f, 0.1f), isStatic: true);
        Part(backdrop.Transform, "NeonSignUnder", Mesh.Box, neonCyan, new Vector3(-3.5f, 2.7f, 8f), new Vector3(2.4f, 0.12f, 0.1f), isStatic: true);

        // The street lamp that lights the cop's corner.
        Part(backdrop.Transform, "LampPole", Mesh.Cylinder, metal, new Vector3(3.6f, 2.2f, -1.6f), new Vector3(0.14f, 4.4f, 0.14f), isStatic: true);
        Part(backdrop.Transform, "LampHead", Mesh.Box, lamp, new Vector3(3.1f, 4.4f, -1.8f), new Vector3(0.8f, 0.14f, 0.34f), isStatic: true);
        // The lights are placed by world Position, while Part uses LocalPosition. The two agree
        // because the backdrop is not moved from where it was created; moving it before this point
        // would separate the lamps from their meshes.
        var lampLight = world.CreateObject("LampLight", backdrop.Transform);
        lampLight.Transform.Position = new Vector3(3.0f, 4.2f, -2.0f);
        // A quarter turn of pitch aims the spot from the lamp head straight down.
        lampLight.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI * 0.5f, 0f);
        lampLight.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Color = new Color(1f, 0.66f, 0.32f); l.Intensity = 2.6f; l.Range = 9f; l.SpotAngle = 70f; });
        var rim = world.CreateObject("RimLight", backdrop.Transform);
        rim.Transform.Position = new Vector3(1.2f, 1.8f, -1.4f);
        rim.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = Magenta; l.Intensity = 1.4f; l.Range = 5f; });
        var fillLight = world.CreateObject("FillLight", backdrop.Transform);
        fillLight.Transform.Position = new Vector3(3.2f, 1.6f, -5f);
        fillLight.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(0.4f, 0.8f, 1f); l.Intensity = 0.8f; l.Range = 6f; });
        var street = world.CreateObject("StreetLight", backdrop.Transform);
        street.Transform.Position = new Vector3(-6f, 4f, 6f);
        street.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.62f, 0.25f); l.Intensity = 1.8f; l.Range = 14f; });

        // A patrol car's light bar drifting down the far side of the street, over and over.
        var patrolEnd = world.CreateObject("PatrolEnd", backdrop.Transform);
        patrolEnd.Transform.Position = new Vector3(34f, 1.4f, 15f);
        var patrol = world.CreateObject("PatrolLights", backdrop.Transform);
        patrol.Transform.Position = new Vector3(-34f, 1.4f, 15f);
        // Left non-static, unlike the street parts, because the parent moves. The offsets of -0.35
        // and 0.35 are relative to that parent, so both bars travel with it.
        Part(patrol.Transform, "BarRed", Mesh.Box, new Material("PatrolRed", new Color(1f, 0.1f, 0.15f)) { Emissive = new Color(1f, 0.08f, 0.12f) }, new Vector3(-0.35f, 0, 0), new Vector3(0.6f, 0.15f, 0.25f));
        Part(patrol.Transform, "BarBlue", Mesh.Box, new Material("PatrolBlue", new Color(0.15f, 0.35f, 1f)) { Emissive = new Color(0.1f, 0.3f, 1f) }, new Vector3(0.35f, 0, 0), new Vector3(0.6f, 0.15f, 0.25f));
        var patrolGlow = world.CreateObject("PatrolGlow", patrol.Transform);
        patrolGlow.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(0.6f, 0.3f, 1f); l.Intensity = 1.6f; l.Range = 8f; });
        patrol.AddComponent<SimpleObjectMove>(m => { m.toPoint = patrolEnd.Transform; m.moveTime = 14f; });

        // The developer's screenshot keys (they act only with --dev-keys).
        world.CreateObject("ScreenMaker").AddComponent<ScreenMaker>();

        return BuildCop(world);
    }

    /// <summary>The display cop (the selected cop's model), turned a little towards the camera.</summary>
    static GameObject BuildCop(World world) =>
        // Facing the camera (-Z), turned a little towards the menu panel.
        CharacterTemplates.CreateDisplayCop(world, new Vector3(2.3f, 0.16f, -2.6f), Quaternion.CreateFromYawPitchRoll(MathF.PI + 0.35f, 0f, 0f));

    /// <summary>
    /// Creates a mesh object under the parent, taking the world from the parent so callers need not
    /// pass it. Position and scale are local. Set isStatic only for parts that stay put, as nothing
    /// under a moving parent does.
    /// </summary>
    static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 localScale, bool isStatic = false)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.IsStatic = isStatic; });
        return go;
    }
}
