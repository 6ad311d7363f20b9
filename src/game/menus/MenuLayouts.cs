/*
 * Builds the widgets of the front-end screens in code. A layout method takes a screen's transform
 * and its menu behaviour, creates panels, labels, buttons and sliders through UiBuilder and the
 * private helpers at the end, passes the behaviour's methods as click or change handlers, and
 * stores the widgets the behaviour will update in its fields. The class keeps no state of its own,
 * so the result lives in the object tree and in those fields. Levels and Settings append to lists
 * on their behaviour, so a second call on the same behaviour would add the entries again.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Utilities;
using Color = NeonPrecinct.Platform.Rendering.Color;

namespace NeonPrecinct.Menus;

/// <summary>
/// The front-end screens' layouts for a 1280 × 720 canvas: each fills its screen's object with
/// panels, labels and buttons and hands the screen behaviour the widgets it drives.
/// </summary>
public static class MenuLayouts
{
    /// <summary>
    /// Shorthand for positions, sizes and anchors. Anchors run from (0, 0) at the top left to (1,
    /// 1) at the bottom right and y grows downwards, so a widget anchored to the right or bottom
    /// edge needs a negative offset to move inwards.
    /// </summary>
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Has to run before MainMenu.Start, which writes the two record labels once and skips them
    /// when the fields are null; assigned later, they would keep showing "0".
    /// </summary>
    public static void Main(Transform screen, MainMenu main)
    {
        var panel = Panel(screen, "MenuPanel", V(0, 0.5f), V(56, 0), V(440, 660));
        Title(panel.Transform, "NEON PRECINCT", 24, 52, NeonStyle.Cyan);
        Caption(panel.Transform, "Subtitle", "THE NIGHT SHIFT NEVER ENDS", 86, 18, NeonStyle.Magenta);

        // Running top edge of the button column. PLAY is taller, so it advances by 76 and the
        // others by 60: the tops are 132, 208, 268 and so on to 568 for EXIT, whose 50 units end
        // at 618 inside the 660-high panel. Another button needs the steps or the panel changed.
        float y = 132;
        var play = NeonButton(panel.Transform, "PlayButton", "PLAY", V(0.5f, 0), V(0, y), V(360, 64), main.PlayButtonEvent, NeonStyle.Cyan, 30);
        // The way in pulses its neon edge, so a new player's eye finds it first.
        play.GameObject.AddComponent<AnimateUIObject>(a => { a.type = AnimationType.OutlineAlpha; a.targetValue = 0.3f; a.animationSpeed = 0.9f; });
        y += 76;
        // Captions and handlers cross here: "SHOP" opens upgradesMenu, while "STORE" below opens
        // shopMenu. Go by the handler, not the caption, when changing either.
        NeonButton(panel.Transform, "UpgradesButton", "SHOP", V(0.5f, 0), V(0, y), V(360, 50), main.UpgradesButtonEvent, NeonStyle.Gold);
        y += 60;
        NeonButton(panel.Transform, "StoreButton", "STORE", V(0.5f, 0), V(0, y), V(360, 50), main.ShopButtonEvent, NeonStyle.Gold);
        y += 60;
        NeonButton(panel.Transform, "AchievementsButton", "ACHIEVEMENTS", V(0.5f, 0), V(0, y), V(360, 50), main.AchievementsButtonEvent, NeonStyle.Gold);
        y += 60;
        NeonButton(panel.Transform, "OptionsButton", "OPTIONS", V(0.5f, 0), V(0, y), V(360, 50), main.OptionsButtonEvent, NeonStyle.Cyan);
        y += 60;
        NeonButton(panel.Transform, "RateButton", "RATE", V(0.5f, 0), V(0, y), V(360, 50), main.RateButtonEvent, NeonStyle.Magenta);
        y += 60;
        NeonButton(panel.Transform, "LeaderboardsButton", "LEADERBOARDS", V(0.5f, 0), V(0, y), V(360, 50), main.LeaderboardsButtonEvent, NeonStyle.TextDim);
        y += 60;
        NeonButton(panel.Transform, "ExitButton", "EXIT", V(0.5f, 0), V(0, y), V(360, 50), main.ExitButtonEvent, new Color(1f, 0.35f, 0.3f));
        // Focus target for keyboard and pad; MainMenu also calls FocusFirstSelected when the rate
        // prompt hands control back.
        main.firstSelected = play.GameObject;

        var sound = UiBuilder.Button(screen, "SoundButton", "", V(1, 0), V(-32, 32), V(68, 68), main.SoundButtonEvent, NeonStyle.ButtonBase);
        var icon = sound.GetComponent<Image>()!;
        // Half of the 68-unit side, which makes the button a circle; change both together.
        icon.CornerRadius = 34;
        // Only a starting picture: MainMenu picks the sprite from the stored sound setting in
        // Start, on each Show and on each press.
        icon.SpriteId = main.soundEnabledSprite;
        sound.GameObject.AddComponent<Outline>(o => { o.EffectColor = NeonStyle.Cyan.WithAlpha(0.9f); o.Width = 2; });
        // MainMenu reaches the icon through this button's own Image component, so the sprite has
        // to stay on the button object and not move to a child.
        main.soundButton = sound;

        var records = Panel(screen, "RecordsPanel", V(1, 1), V(-32, -32), V(360, 140));
        UiBuilder.Label(records.Transform, "HighscoreCaption", "HIGH SCORE", V(0, 0), V(24, 18), V(200, 28), 18, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);
        main.highscoreText = UiBuilder.Label(records.Transform, "HighscoreText", "0", V(1, 0), V(-24, 14), V(200, 40), 32, TextAlignment.MiddleRight, NeonStyle.Cyan, true);
        UiBuilder.Label(records.Transform, "KillStreakCaption", "BEST KILL STREAK", V(0, 0), V(24, 78), V(220, 28), 18, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);
        main.bestKillStreakText = UiBuilder.Label(records.Transform, "BestKillStreakText", "0", V(1, 0), V(-24, 74), V(140, 40), 32, TextAlignment.MiddleRight, NeonStyle.Magenta, true);
    }

    /// <summary>
    /// Makes one card per scene except scene 0, so card i stands for scene i + 1. The cards are
    /// built from the scene list as it is at the time of the call.
    /// </summary>
    public static void Levels(World world, Transform screen, LevelsMenu levels)
    {
        var panel = Panel(screen, "LevelsPanel", V(0.5f, 0.5f), V(0, 0), V(1160, 620));
        Title(panel.Transform, "SELECT LEVEL", 22, 42, NeonStyle.Cyan);
        Caption(panel.Transform, "LevelsHint", "Every district is open. Pick your beat.", 72, 18, NeonStyle.TextDim);

        // Scene 0 gets no card. Math.Max keeps the count at zero for an empty scene list, where
        // the subtraction gives -1 and the array allocation would throw.
        int count = Math.Max(0, world.SceneCount - 1);
        var buttons = new Button[count];
        var names = new List<string>();
        var nameLabels = new List<Text>();
        if (count == 0)
            Caption(panel.Transform, "NoLevels", "No levels in this build", 280, 26, NeonStyle.TextDim);
        // Shares 1080 units between the cards and their gaps, then holds the width between 200 and
        // 340. Three cards would get 346.7 and are cut to 340, four get 255, and five get exactly
        // 200. Zero cards are handled apart to avoid dividing by zero.
        float gap = 20, width = count == 0 ? 0 : Math.Clamp((1080 - gap * (count - 1)) / count, 200, 340);
        float total = count * width + Math.Max(0, count - 1) * gap;
        for (int i = 0; i < count; i++)
        {
            // A fresh variable for each pass, because the click handler below captures it.
            // Capturing i instead would make every card use the value i has after the loop ends.
            int level = i + 1;
            // Centre of card i, measured from the panel's middle, so the row stays centred for any
            // count. With three cards the total is 3 × 340 + 2 × 20 = 1060 and the centres fall at
            // -360, 0 and 360.
            float x = -total * 0.5f + width * 0.5f + i * (width + gap);
            // The object name is formatted with the invariant culture, so it doesn't vary with the
            // player's locale. The handler passes the scene index, not the card index.
            var card = UiBuilder.Button(panel.Transform, "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Button", "",
                V(0.5f, 0), V(x, 116), V(width, 400), () => levels.SelectLevel(level), NeonStyle.CardFill);
            card.GetComponent<Image>()!.CornerRadius = 16;
            card.GameObject.AddComponent<Outline>(o => { o.EffectColor = (i % 2 == 0 ? NeonStyle.Cyan : NeonStyle.Magenta).WithAlpha(0.85f); o.Width = 2; });
            var t = card.Transform;
            string levelName = world.Scenes[level].Name;
            var nameLabel = UiBuilder.Label(t, "Name", levelName, V(0.5f, 0), V(0, 18), V(width - 24, 44), 28, TextAlignment.MiddleCenter, Color.White, true);
            UiBuilder.Label(t, "Number", "DISTRICT " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), V(0.5f, 0), V(0, 60), V(width - 24, 24), 16, TextAlignment.MiddleCenter, i % 2 == 0 ? NeonStyle.Cyan : NeonStyle.Magenta, true);
            // The first card is left out of both lists, so they run one behind the buttons:
            // levelNames[0] and levelNameLabels[0] belong to levelButtons[1]. The two lists must
            // grow together to stay parallel.
            if (i > 0) { names.Add(levelName); nameLabels.Add(nameLabel); }
            var stats = new StatsUI
            {
                killsText = Stat(t, "KillsText", 104, width),
                coinsText = Stat(t, "CoinsText", 140, width),
                collectedText = Stat(t, "CollectedText", 176, width),
                timeText = Stat(t, "TimeText", 212, width),
                walkText = Stat(t, "WalkText", 248, width),
                driveText = Stat(t, "DriveText", 284, width),
            };
            UiBuilder.Label(t, "PlayHint", "PLAY  ▶", V(0.5f, 1), V(0, -22), V(width - 40, 40), 24, TextAlignment.MiddleCenter, NeonStyle.Gold, true);
            // Added in card order, so entry i matches levelButtons[i] as long as the list was
            // empty when the method began.
            levels.levelStatsUI.Add(stats);
            buttons[i] = card;
        }
        levels.levelButtons = buttons;
        levels.levelNames = names.ToArray();
        levels.levelNameLabels = nameLabels.ToArray();
        var back = NeonButton(panel.Transform, "LevelsBackButton", "BACK", V(0, 1), V(40, -28), V(200, 52), levels.BackToMainMenu, NeonStyle.TextDim);
        // With no level cards the focus falls to BACK, so keyboard and pad players can still leave
        // the screen.
        levels.firstSelected = count > 0 ? buttons[0].GameObject : back.GameObject;
    }

    /// <summary>
    /// The label starts empty and is returned for StatsUI to hold. An inset of 20 with a width of
    /// card minus 40 leaves equal margins on both sides, whatever width the cards were given.
    /// </summary>
    static Text Stat(Transform card, string name, float y, float width) =>
        UiBuilder.Label(card, name, "", V(0, 0), V(20, y), V(width - 40, 30), 18, TextAlignment.MiddleLeft, new Color(0.86f, 0.9f, 1f));

    public static void Options(Transform screen, OptionsMenu options)
    {
        // Placed to pair with the volume panel: centred at -292 and 620 wide it covers -602 to 18,
        // and the other, at 322 and 560 wide, covers 42 to 602. The pair is thus centred with a
        // gap of 24; resizing one means moving both.
        var panel = Panel(screen, "OptionsPanel", V(0.5f, 0.5f), V(-292, 0), V(620, 560));
        Title(panel.Transform, "OPTIONS", 24, 44, NeonStyle.Cyan);
        var sound = NeonButton(panel.Transform, "OptionsSoundButton", OptionsMenu.SoundOnText, V(0.5f, 0), V(0, 96), V(420, 56), options.SoundButtonEvent, NeonStyle.Magenta);
        // The caption is the button's child Text, kept so that the menu can rewrite it when the
        // sound is switched. The text given above is only the initial one.
        options.soundButtonText = sound.GetComponentInChildren<Text>();

        options.carSlider = AmountRow(panel.Transform, "Car", "TRAFFIC", 180, out var carCounter, options.OnCarsAmountChanged);
        options.carCounterText = carCounter;
        options.humanSlider = AmountRow(panel.Transform, "Human", "PEDESTRIANS", 270, out var humanCounter, options.OnHumansAmountChanged);
        options.humanCounterText = humanCounter;

        NeonButton(panel.Transform, "SettingsButton", "DISPLAY & CONTROLS", V(0.5f, 0), V(0, 370), V(420, 56), options.SettingsButtonEvent, NeonStyle.Cyan);
        NeonButton(panel.Transform, "OptionsBackButton", "BACK", V(0.5f, 1), V(0, -32), V(240, 52), options.BackToMainMenu, NeonStyle.TextDim);
        options.firstSelected = sound.GameObject;

        // Beside the options: how loud, all together and the effects and the music apart.
        var volumes = Panel(screen, "VolumePanel", V(0.5f, 0.5f), V(322, 0), V(560, 560));
        Title(volumes.Transform, "VOLUME", 24, 44, NeonStyle.Cyan);
        options.masterVolumeSlider = VolumeRow(volumes.Transform, "MasterVolume", "MASTER", 110, out options.masterVolumeText, options.OnMasterVolumeChanged);
        options.effectsVolumeSlider = VolumeRow(volumes.Transform, "EffectsVolume", "EFFECTS", 220, out options.effectsVolumeText, options.OnEffectsVolumeChanged);
        options.musicVolumeSlider = VolumeRow(volumes.Transform, "MusicVolume", "MUSIC", 330, out options.musicVolumeText, options.OnMusicVolumeChanged);
    }

    /// <summary>
    /// Builds caption and counter on one line with a 0 to 100 slider 40 units below. The row takes
    /// 66 units, and the callers space rows 110 apart. The "100 %" text and the slider's starting
    /// value of 100 are set separately and must agree.
    /// </summary>
    static Slider VolumeRow(Transform panel, string prefix, string caption, float y, out Text? counter, Action changed)
    {
        UiBuilder.Label(panel, prefix + "Caption", caption, V(0, 0), V(50, y), V(260, 28), 20, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);
        counter = UiBuilder.Label(panel, prefix + "Text", "100 %", V(1, 0), V(-50, y), V(120, 28), 24, TextAlignment.MiddleRight, NeonStyle.Cyan, true);
        var slider = UiBuilder.Slider(panel, prefix + "Slider", V(0.5f, 0), V(0, y + 40), V(460, 26), 0f, 100f, 100f, wholeNumbers: true);
        // Attached after the slider has its starting value, so building the row cannot trigger the
        // handler while the menu's slider field is still unassigned. The new value is dropped: the
        // handler takes no argument and has to read the slider itself.
        slider.OnValueChanged.AddListener(_ => changed());
        return slider;
    }

    /// <summary>
    /// Same shape as VolumeRow, but for an amount from 0 to 20. The counter's "10" repeats the
    /// slider's starting value, so change the two together.
    /// </summary>
    static Slider AmountRow(Transform panel, string prefix, string caption, float y, out Text counter, Action changed)
    {
        UiBuilder.Label(panel, prefix + "Caption", caption, V(0, 0), V(70, y), V(300, 28), 20, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);
        counter = UiBuilder.Label(panel, prefix + "CounterText", "10", V(1, 0), V(-70, y), V(100, 28), 24, TextAlignment.MiddleRight, NeonStyle.Cyan, true);
        // Not whole numbers: the counter shows the value cut towards zero.
        var slider = UiBuilder.Slider(panel, prefix + "Slider", V(0.5f, 0), V(0, y + 40), V(500, 26), 0f, 20f, 10f, wholeNumbers: false);
        slider.OnValueChanged.AddListener(_ => changed());
        return slider;
    }

    public static void Settings(Transform screen, SettingsMenu settings)
    {
        // Two columns of 520 units share the 1180-wide panel: x 40 to 560 for display and 620 to
        // 1140 for the bindings, with a margin of 40 at either side. Rows in the left column are
        // 46 high and start every 54.
        var panel = Panel(screen, "SettingsPanel", V(0.5f, 0.5f), V(0, 0), V(1180, 660));
        Title(panel.Transform, "DISPLAY & CONTROLS", 20, 40, NeonStyle.Cyan);
        var t = panel.Transform;
        UiBuilder.Label(t, "DisplayCaption", "DISPLAY", V(0, 0), V(40, 72), V(300, 26), 18, TextAlignment.MiddleLeft, NeonStyle.Magenta, true);
        UiBuilder.Label(t, "ControlsCaption", "KEYBOARD & MOUSE", V(0, 0), V(620, 72), V(400, 26), 18, TextAlignment.MiddleLeft, NeonStyle.Magenta, true);


        // The only row whose button is kept, because it becomes the screen's first focus; the
        // other rows need just their text.
        var resolution = SettingRow(t, 40, "ResolutionButton", 106, settings.ResolutionButtonEvent, out var resText);
        settings.resolutionText = resText;
        SettingRow(t, 40, "FullscreenButton", 160, settings.FullscreenButtonEvent, out var fsText);
        settings.fullscreenText = fsText;
        SettingRow(t, 40, "VSyncButton", 214, settings.VSyncButtonEvent, out var vsText);
        settings.vsyncText = vsText;
        SettingRow(t, 40, "FrameCapButton", 268, settings.FrameCapButtonEvent, out var capText);
        settings.frameCapText = capText;
        settings.fovText = UiBuilder.Label(t, "FovText", "", V(0, 0), V(40, 326), V(520, 28), 18, TextAlignment.MiddleLeft, Color.White, true);
        settings.fovSlider = UiBuilder.Slider(t, "FovSlider", V(0, 0), V(40, 358), V(520, 22), GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView, 60f, wholeNumbers: true);
        // Hooked up after the slider is stored, so the handler can already read settings.fovSlider
        // the first time it runs.
        settings.fovSlider.OnValueChanged.AddListener(_ => settings.OnFieldOfViewChanged());
        settings.sensitivityText = UiBuilder.Label(t, "SensitivityText", "", V(0, 0), V(40, 398), V(520, 28), 18, TextAlignment.MiddleLeft, Color.White, true);
        settings.sensitivitySlider = UiBuilder.Slider(t, "SensitivitySlider", V(0, 0), V(40, 430), V(520, 22), GameSettings.MinSensitivity, 1f, 0.15f);
        settings.sensitivitySlider.OnValueChanged.AddListener(_ => settings.OnSensitivityChanged());
        SettingRow(t, 40, "InvertLookButton", 474, settings.InvertLookButtonEvent, out var invText);
        settings.invertText = invText;
        // Two switches share the last row of the column.
        settings.keepReplaysText = NeonButton(t, "KeepReplaysButton", "", V(0, 0), V(40, 528), V(255, 46), settings.KeepReplaysButtonEvent, NeonStyle.Cyan, 15)
            .GetComponentInChildren<Text>()!;
        // The two half-width buttons fill the same 520 units as a full row: 40 to 295, a gap of
        // 10, then 305 to 560.
        settings.dynamicResolutionText = NeonButton(t, "DynamicResolutionButton", "", V(0, 0), V(305, 528), V(255, 46), settings.DynamicResolutionButtonEvent, NeonStyle.Cyan, 15)
            .GetComponentInChildren<Text>()!;

        // Each action the game reads: its title, then its primary and secondary key or mouse button.
        UiBuilder.Label(t, "PrimaryCaption", "PRIMARY", V(0, 0), V(850, 78), V(150, 20), 14, TextAlignment.MiddleCenter, NeonStyle.TextDim, true);
        UiBuilder.Label(t, "SecondaryCaption", "SECONDARY", V(0, 0), V(1010, 78), V(130, 20), 14, TextAlignment.MiddleCenter, NeonStyle.TextDim, true);
        var rows = ControlRows.All;
        // The rows share the column's height above the bottom buttons, however many actions it lists.
        float step = MathF.Min(40f, 470f / rows.Count);
        // Up to 11 rows keep the full step of 40, with sizes 18 and 17. Twenty rows get 470 / 20 =
        // 23.5, so a height of 19.5 and text of about 16.9 and 16; the last one ends at 106 + 470
        // - 4 = 572, above the bottom buttons that start near 580. An empty list is harmless, as
        // the float division gives infinity and the minimum picks 40.
        float rowHeight = step - 4f, titleSize = MathF.Min(18f, step * 0.72f), slotSize = MathF.Min(17f, step * 0.68f);
        for (int i = 0; i < rows.Count; i++)
        {
            // Copied for the click handlers, which run long after the loop, when i has already
            // reached rows.Count.
            int index = i;
            var row = rows[i];
            float y = 106 + i * step;
            // The suffix keeps object names distinct when one action has a row for each direction.
            string id = "Bind" + row.Action + (row.Direction < 0 ? "Negative" : "");
            UiBuilder.Label(t, id + "Title", row.Title, V(0, 0), V(620, y), V(220, rowHeight), titleSize, TextAlignment.MiddleLeft, Color.White, true);
            // Makes one key button on the current row and returns its text. It closes over this
            // pass's y and index; slot 0 is the primary key and slot 1 the secondary, and that
            // number goes to RebindButtonEvent with the row index.
            Text Slot(string name, float x, float w, int slot)
            {
                var b = NeonButton(t, name, "", V(0, 0), V(x, y), V(w, rowHeight), () => settings.RebindButtonEvent(index, slot), NeonStyle.TextDim, slotSize);
                return b.GetComponentInChildren<Text>()!;
            }
            // Appended in the order of ControlRows.All, so a row's place in bindingRows equals the
            // index its buttons send. Sorting or skipping rows here would break that match.
            settings.bindingRows.Add(new BindingRow
            {
                action = row.Action,
                direction = row.Direction,
                title = row.Title,
                context = row.Context,
                label = Slot(id + "Button", 850, 150, 0),
                secondaryLabel = Slot(id + "SecondaryButton", 1010, 130, 1),
            });
        }
        // Sits between the two bottom buttons: centred at 590 and 560 wide it covers 310 to 870,
        // while BACK ends at 260 and RESET CONTROLS starts at 880.
        settings.messageText = UiBuilder.Label(t, "ControlsMessage", "", V(0.5f, 1), V(0, -30), V(560, 46), 16, TextAlignment.MiddleCenter, NeonStyle.Gold, true);
        NeonButton(t, "ResetControlsButton", "RESET CONTROLS", V(1, 1), V(-40, -28), V(260, 50), settings.ResetControlsButtonEvent, NeonStyle.Magenta, 20);
        NeonButton(t, "SettingsBackButton", "BACK", V(0, 1), V(40, -28), V(220, 50), settings.BackButtonEvent, NeonStyle.TextDim);
        NeonButton(t, "AccessibilityTabButton", "MORE SETTINGS →", V(1, 0), V(-40, 16), V(250, 40), settings.AccessibilityTabEvent, NeonStyle.Magenta, 18);
        settings.firstSelected = resolution.GameObject;
    }

    /// <summary>The second page of settings: accessibility and comfort on the left, graphics on the right.</summary>
    public static void Accessibility(Transform screen, AccessibilityMenu menu)
    {
        // Same panel size and column positions as the Settings page, so the frame stays put when
        // the player moves between the two pages with the tab buttons.
        var panel = Panel(screen, "AccessibilityPanel", V(0.5f, 0.5f), V(0, 0), V(1180, 660));
        Title(panel.Transform, "ACCESSIBILITY & GRAPHICS", 24, 32, NeonStyle.Cyan);
        var t = panel.Transform;
        NeonButton(t, "DisplayTabButton", "← DISPLAY & CONTROLS", V(0, 0), V(40, 16), V(290, 40), menu.DisplayTabEvent, NeonStyle.Magenta, 18);
        UiBuilder.Label(t, "ComfortCaption", "COMFORT & READABILITY", V(0, 0), V(40, 72), V(400, 26), 18, TextAlignment.MiddleLeft, NeonStyle.Magenta, true);


        menu.uiScaleText = UiBuilder.Label(t, "UiScaleText", "", V(0, 0), V(40, 106), V(520, 28), 18, TextAlignment.MiddleLeft, Color.White, true);
        menu.uiScaleSlider = UiBuilder.Slider(t, "UiScaleSlider", V(0, 0), V(40, 138), V(520, 22), GameSettings.MinUiScale, GameSettings.MaxUiScale, 1f);
        // As on the other sliders, the listener comes after the starting value and the field
        // assignment, so construction alone never calls the menu.
        menu.uiScaleSlider.OnValueChanged.AddListener(_ => menu.OnUiScaleChanged());
        var vision = SettingRow(t, 40, "ColorVisionButton", 178, menu.ColorVisionButtonEvent, out var visionText);
        menu.colorVisionText = visionText;
        SettingRow(t, 40, "CameraShakeButton", 232, menu.CameraShakeButtonEvent, out var shakeText);
        menu.cameraShakeText = shakeText;
        SettingRow(t, 40, "FlashesButton", 286, menu.FlashesButtonEvent, out var flashText);
        menu.flashesText = flashText;
        SettingRow(t, 40, "AimModeButton", 340, menu.AimButtonEvent, out var aimText);
        menu.aimText = aimText;
        SettingRow(t, 40, "CaptionsButton", 394, menu.CaptionsButtonEvent, out var captionText);
        menu.captionsText = captionText;
        menu.messageTimeText = UiBuilder.Label(t, "MessageTimeText", "", V(0, 0), V(40, 452), V(520, 28), 18, TextAlignment.MiddleLeft, Color.White, true);
        menu.messageTimeSlider = UiBuilder.Slider(t, "MessageTimeSlider", V(0, 0), V(40, 484), V(520, 22), GameSettings.MinMessageTime, GameSettings.MaxMessageTime, 1f);
        menu.messageTimeSlider.OnValueChanged.AddListener(_ => menu.OnMessageTimeChanged());
        UiBuilder.Label(t, "AccessibilityHint", "These take effect from the next mission.", V(0, 0), V(40, 530), V(520, 26), 16, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);

        UiBuilder.Label(t, "GraphicsCaption", "GRAPHICS", V(0, 0), V(620, 72), V(400, 26), 18, TextAlignment.MiddleLeft, NeonStyle.Magenta, true);
        // Second column, using the same 54-unit row pitch as the first.
        SettingRow(t, 620, "QualityButton", 106, menu.QualityButtonEvent, out var qualityText);
        menu.qualityText = qualityText;
        SettingRow(t, 620, "PixelLightsButton", 160, menu.PixelLightsButtonEvent, out var lightsText);
        menu.pixelLightsText = lightsText;
        SettingRow(t, 620, "DrawDistanceButton", 214, menu.DrawDistanceButtonEvent, out var distanceText);
        menu.drawDistanceText = distanceText;
        SettingRow(t, 620, "EffectsButton", 268, menu.EffectsButtonEvent, out var effectsText);
        menu.effectsText = effectsText;
        SettingRow(t, 620, "RainButton", 322, menu.RainButtonEvent, out var rainText);
        menu.rainText = rainText;
        UiBuilder.Label(t, "GraphicsHint", "Quality changes show at once.", V(0, 0), V(620, 380), V(520, 26), 16, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);

        NeonButton(t, "AccessibilityBackButton", "BACK", V(0, 1), V(40, -28), V(220, 50), menu.BackButtonEvent, NeonStyle.TextDim);
        menu.firstSelected = vision.GameObject;
    }

    public static void Rate(Transform screen, RateMenu rate)
    {
        // The dimmer takes every press meant for the main menu behind the prompt.
        var dim = UiBuilder.Stretched(screen, "RateDimmer");
        dim.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0.02f, 0.62f));
        // Created after the dimmer so that it lies over it. Its two buttons are offset by 130
        // either way and are 230 wide, which leaves 30 between them.
        var panel = Panel(screen, "RatePanel", V(0.5f, 0.5f), V(0, 0), V(600, 320));
        Title(panel.Transform, "ENJOYING NEON PRECINCT?", 34, 34, NeonStyle.Magenta);
        Caption(panel.Transform, "RateText", "A rating on the store page helps the precinct grow.", 100, 20, NeonStyle.TextDim);
        var rateNow = NeonButton(panel.Transform, "RateNowButton", "RATE NOW", V(0.5f, 1), V(-130, -44), V(230, 58), rate.RateButtonEvent, NeonStyle.Cyan);
        NeonButton(panel.Transform, "CancelButton", "NOT NOW", V(0.5f, 1), V(130, -44), V(230, 58), rate.CancelButtonEvent, NeonStyle.TextDim);
        rate.firstSelected = rateNow.GameObject;
    }

    /// <summary>The notice over the main menu after a level whose data could not be loaded.</summary>
    public static void LoadFailed(Transform screen, NoticeMenu notice)
    {
        var dim = UiBuilder.Stretched(screen, "LoadFailedDimmer");
        dim.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0.02f, 0.7f));
        var panel = Panel(screen, "LoadFailedPanel", V(0.5f, 0.5f), V(0, 0), V(1040, 300));
        Title(panel.Transform, "THIS LEVEL COULD NOT BE LOADED", 30, 32, NeonStyle.Magenta);
        // Left empty here; the notice's text is supplied through messageText.
        notice.messageText = UiBuilder.Label(panel.Transform, "LoadFailedText", "", V(0.5f, 0), V(0, 96), V(980, 90), 18, TextAlignment.MiddleCenter, NeonStyle.TextDim);
        var ok = NeonButton(panel.Transform, "LoadFailedOkButton", "OK", V(0.5f, 1), V(0, -40), V(220, 56), notice.OkButtonEvent, NeonStyle.Cyan);
        notice.firstSelected = ok.GameObject;
    }

    /// <summary>
    /// Has no buttons and sets no first focus, since LoadingMenu takes no input and loads the scene
    /// when its fade-in ends.
    /// </summary>
    public static void Loading(Transform screen, LoadingMenu loading)
    {
        var cover = UiBuilder.Stretched(screen, "LoadingCover");
        // Fully opaque, unlike the dimmers of the prompts, and created first so that the title,
        // bar and tip appear over it.
        cover.AddComponent<Image>(i => i.Color = new Color(0.01f, 0.015f, 0.04f, 1f));
        var t = screen;
        UiBuilder.Label(t, "LoadingTitle", "LOADING", V(0.5f, 0.5f), V(0, -90), V(600, 60), 44, TextAlignment.MiddleCenter, NeonStyle.Cyan, true);
        // Filled by LoadingMenu.Show with the target scene's name, or with an empty string when
        // the index is out of range.
        loading.levelNameText = UiBuilder.Label(t, "LoadingLevelName", "", V(0.5f, 0.5f), V(0, -36), V(600, 36), 24, TextAlignment.MiddleCenter, NeonStyle.Magenta, true);
        var track = UiBuilder.Panel(t, "ProgressTrack", V(0.5f, 0.5f), V(0, 30), V(640, 18), new Color(0.08f, 0.1f, 0.18f, 1f), 9);
        var fill = UiBuilder.Stretched(track.Transform, "ProgressFill");
        // LoadingMenu drives this image's FillAmount; while the field is null its Update does
        // nothing. The fill stretches over the 640-wide track, so an alpha of 0.5 gives 0.45, or
        // 288 units. The fade alone reaches 0.9, and ShowActions sets the last tenth just before
        // loading.
        loading.progressBar = fill.AddComponent<Image>(i =>
        {
            i.Color = NeonStyle.Cyan;
            i.CornerRadius = 9;
            i.Type = ImageType.Filled;
            i.FillDirection = FillDirection.LeftToRight;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        UiBuilder.Label(t, "LoadingTip", "Tip: cars carry guns, and you carry a badge. Take what you need.", V(0.5f, 1), V(0, -60), V(900, 30), 18, TextAlignment.MiddleCenter, NeonStyle.TextDim);
    }

    // ---- widgets ----

    static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Callers parent their widgets to the returned image's Transform, so offsets inside a
        // screen count from this panel's edges and not from the canvas.
        var panel = UiBuilder.Panel(parent, name, anchor, position, size, NeonStyle.PanelFill, 22);
        panel.GameObject.AddComponent<Outline>(o => { o.EffectColor = NeonStyle.Cyan.WithAlpha(0.35f); o.Width = 1.5f; });
        return panel;
    }

    static void Title(Transform panel, string text, float y, float size, Color color)
    {
        // The box is 1000 wide whatever the panel's width, and centred, so it can reach past a
        // narrow panel such as the 440-wide main one without moving the text. Its height follows
        // the font: size 52 gives 67.6.
        var label = UiBuilder.Label(panel, "Title", text, V(0.5f, 0), V(0, y), V(1000, size * 1.3f), size, TextAlignment.MiddleCenter, color, true);
        // Keeps a long title on one line; a second line would not fit in a box only 1.3 times the
        // font size high.
        label.Wrap = false;
        label.GameObject.AddComponent<Outline>(o => { o.EffectColor = color.WithAlpha(0.35f); o.Width = 3; });
    }

    static void Caption(Transform panel, string name, string text, float y, float size, Color color) =>
        UiBuilder.Label(panel, name, text, V(0.5f, 0), V(0, y), V(560, size * 1.6f), size, TextAlignment.MiddleCenter, color, true);

    /// <summary>A dark rounded button with a neon outline and a bold label.</summary>
    /// <summary>A settings row: a wide button whose own text shows the setting, at x along the panel.</summary>
    static Button SettingRow(Transform t, float x, string name, float y, Action click, out Text label)
    {
        // The empty caption is safe to pass because NeonButton swaps it for a space, and the label
        // handed out is that button's child Text. The menu must write the setting into it, or the
        // row looks blank.
        var b = NeonButton(t, name, "", V(0, 0), V(x, y), V(520, 46), click, NeonStyle.Cyan, 20);
        label = b.GetComponentInChildren<Text>()!;
        return b;
    }

    static Button NeonButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action click, Color accent, float fontSize = 24)
    {
        // An empty label becomes a single space before it reaches UiBuilder. Callers such as
        // SettingRow and Slot fetch the child Text with a null-forgiving operator and depend on it
        // being there.
        var b = UiBuilder.Button(parent, name, label.Length == 0 ? " " : label, anchor, position, size, click, NeonStyle.ButtonBase, fontSize);
        // Never more than half the height, so low buttons get round ends at most: a height of 64
        // keeps 14, while a binding row 19.5 high gets 9.75.
        b.GetComponent<Image>()!.CornerRadius = Math.Min(14, size.Y * 0.5f);
        b.GameObject.AddComponent<Outline>(o => { o.EffectColor = accent.WithAlpha(0.9f); o.Width = 2; });
        if (b.GetComponentInChildren<Text>() is { } text) text.Color = Color.Lerp(Color.White, accent, 0.35f);
        // Focus (keyboard or pad) and hover both light the button in its accent colour.
        var lit = Color.Lerp(Color.White, accent, 0.5f) * 1.6f;
        // Only these two states differ from the default block. The tint is half white, half accent
        // and then multiplied by 1.6, so its channels can go above 1 and brighten the dark button
        // instead of merely tinting it.
        b.Colors = ColorBlock.Default with { Highlighted = lit, Selected = lit };
        return b;
    }
}
