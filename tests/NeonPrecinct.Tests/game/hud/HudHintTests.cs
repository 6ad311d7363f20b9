using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Hud;

public class HudHintTests
{
    static HeadlessGame Level()
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 3, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        game.Step(2);
        return game;
    }

    static string Shown(HeadlessGame game, string hint) =>
        game.Get("Key" + hint).ActiveInHierarchy ? game.Get("Key" + hint).GetComponent<Text>()!.Value : "(hidden)";

    [Fact]
    public void The_on_foot_controls_show_the_keys_actually_bound()
    {
        var game = TestWorld.Create(w =>
        {
            w.Input.Bindings.Set(InputAction.Fire, InputBinding.Of(Key.K));
            HudBuilder.Build(w);
        });
        game.Step();
        Assert.Equal("K", game.Get("KeyFIRE").GetComponent<Text>()!.Value);
        Assert.Equal("W A S D", game.Get("KeyMOVE").GetComponent<Text>()!.Value);
        // A key rebound later shows at once.
        game.Input.Bindings.SetSlot(InputAction.Fire, 1f, 0, InputBinding.Of(Key.G));
        game.Step();
        Assert.Equal("G", game.Get("KeyFIRE").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void In_a_level_every_hud_action_has_a_key_and_a_pad_button_in_the_strip()
    {
        var game = Level();
        (string Hint, string Key, string Pad)[] expected =
        [
            ("MOVE", "W A S D", "Left Stick"), ("FIRE", "Mouse Left", "Right Trigger"), ("AIM", "Mouse Right", "Left Trigger"),
            ("LOCK", "L", "Right Stick"), ("SWITCH", "Q", "Pad North"), ("PAUSE", "Esc", "Pad Start"),
        ];
        foreach (var (hint, key, _) in expected) Assert.Equal(key, Shown(game, hint));
        game.Input.GamepadConnected = true;
        game.Step();
        foreach (var (hint, _, pad) in expected) Assert.Equal(pad, Shown(game, hint));
        // The free-cursor key has no pad button (a pad has no cursor), so its hint leaves with the keyboard.
        Assert.Equal("(hidden)", Shown(game, "CURSOR"));
    }

    [Fact]
    public void Enter_car_is_offered_only_while_the_get_in_control_is_shown()
    {
        var game = Level();
        var ui = GameUI.Instance!;
        // No car near the cop: no hint for getting into one.
        Assert.Equal("(hidden)", Shown(game, "ENTER CAR"));
        var strip = game.Get("PlayerControls").GetComponent<RectTransform>()!;
        float without = strip.SizeDelta.X;

        var control = UiBuilder.Element(game.Get("HUD").Transform, "GetInTest", new(1, 1), new(-140, -220), new(96, 48));
        ui.panels.getInControl = control;
        game.Step();
        Assert.Equal("F", Shown(game, "ENTER CAR"));
        Assert.True(strip.SizeDelta.X > without, "the strip grows to hold the hint");
        control.SetActive(false);
        game.Step();
        Assert.Equal("(hidden)", Shown(game, "ENTER CAR"));
        Assert.Equal(without, strip.SizeDelta.X);
    }

    [Fact]
    public void The_lock_key_and_the_lock_button_both_toggle_the_aim()
    {
        var game = Level();
        var aim = game.World.FindWithTag("Player")!.GetComponent<ThirdPersonController>()!;
        var button = game.Get("AimLockButton").GetComponent<AimLockButton>()!;
        var label = game.Get("AimLockButton").GetComponentInChildren<Text>()!;
        var offColour = label.Color;
        Assert.False(aim.IsAiming);
        game.Press(Key.L);
        game.Step();
        Assert.True(aim.IsAiming);
        // The button shows that the aim is held, so the player knows why the view is over the shoulder.
        Assert.True(button.IsLit);
        Assert.NotEqual(offColour, label.Color);
        game.Press(Key.L);
        game.Step();
        Assert.False(aim.IsAiming);
        Assert.False(button.IsLit);
        Assert.Equal(offColour, label.Color);

        // The button takes the mouse once the cursor is freed, and the click is not a shot.
        var inventory = game.World.FindWithTag("Player")!.GetComponent<Inventory>()!;
        Assert.False(UiClick(game, "AimLockButton"), "with the cursor held the HUD takes no pointer");
        game.Press(Key.LeftAlt);
        game.StepSeconds(0.5f);
        int ammo = inventory.CurrentAmmo;
        Assert.False(game.Input.CursorCaptured);
        Assert.True(UiClick(game, "AimLockButton"));
        Assert.True(aim.IsAiming);
        Assert.Equal(ammo, inventory.CurrentAmmo);
        // Pressed again, the mouse looks again.
        game.Press(Key.LeftAlt);
        Assert.True(game.Input.CursorCaptured);
    }

    [Fact]
    public void With_the_cursor_freed_the_pause_button_pauses_and_the_free_mouse_turns_nothing()
    {
        var game = Level();
        var cam = game.FindObjectOfType<OrbitCamera>()!;
        game.Press(Key.LeftAlt);
        float yaw = cam.Yaw;
        for (int i = 0; i < 20; i++) { game.Input.AddMouseDelta(new(25, 5)); game.Step(); }
        Assert.Equal(yaw, cam.Yaw);
        Assert.True(UiClick(game, "PauseButton"));
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.True(game.Get("PausePanel").ActiveSelf);
    }

    /// <summary>A click through the real pointer path; answers whether it reached the button.</summary>
    static bool UiClick(HeadlessGame game, string name)
    {
        var button = game.Get(name).GetComponent<Button>()!;
        int clicks = 0;
        void Count() => clicks++;
        button.OnClick.AddListener(Count);
        UiTestDriver.Click(game, name);
        button.OnClick.RemoveListener(Count);
        return clicks > 0;
    }

    [Theory]
    // the mission's vehicle, its upgrade level → the fire key in the strip
    [InlineData(0, 0, false)]  // the patrol car has no gun
    [InlineData(3, 4, true)]   // the armoured car, upgraded far enough for its gun control
    [InlineData(3, 2, false)]  // the armoured car below that: no fire control, no fire key
    public void The_driving_strip_names_the_driving_keys_and_fire_only_with_the_guns_control(int vehicle, int upgrade, bool fire)
    {
        var store = new InMemoryProgressStore();
        store.SetInt(NeonPrecinct.Progress.ProgressKeys.Vehicle, vehicle);
        store.SetInt(NeonPrecinct.Progress.ProgressKeys.Item(NeonPrecinct.Progress.ProgressKeys.Vehicle, vehicle, NeonPrecinct.Progress.ProgressKeys.Upgrade), upgrade);
        var game = new HeadlessGame(GameScenes.BuildList, seed: 3, store: store);
        game.World.RethrowExceptions = true;
        game.LoadScene(1);
        game.Step(2);
        GameUI.Instance!.SetDailyRewardMenuVisible(false);
        game.StepSeconds(1f);
        var car = GameController.Instance!.playerVehicle!;
        var player = game.World.FindWithTag("Player")!;
        player.Transform.Position = car.GetComponent<NeonPrecinct.Vehicles.CarComponents>()!.handleTrigger!.Position with { Y = 0f };
        game.Step(3);
        game.Press(Key.F);
        game.Step(3);
        // The on-foot strip has a FIRE of its own: look in the driving strip.
        var strip = GameUI.Instance!.panels.vehicleControl!;
        Assert.True(strip.ActiveInHierarchy, "the driving strip is up");
        string InStrip(string hint) => strip.Transform.Find("VehicleControlsCell" + hint) is { } cell && cell.GameObject.ActiveSelf
            ? cell.Find("Key" + hint)!.GameObject.GetComponent<Text>()!.Value : "(hidden)";
        Assert.Equal("W A S D", InStrip("DRIVE"));
        Assert.Equal("Space", InStrip("HANDBRAKE"));
        Assert.Equal("V", InStrip("VIEW"));
        Assert.Equal(fire ? "Mouse Left" : "(hidden)", InStrip("FIRE"));
    }
}
