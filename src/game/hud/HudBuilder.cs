/*
 * Assembles the HUD in code under a single canvas and hands back the GameUI component that sits on
 * it. Build runs the section builders in a fixed order; they create elements through UiBuilder,
 * wire clicks to GameUI methods and store the references GameUI will need in its fields. The order
 * matters twice: later elements lie above earlier ones, and RegisterDialogs comes last because it
 * reads those fields and finds buttons by name. The hint strips keep delegates rather than
 * finished text, so key names come from the bindings passed in when a delegate is called. Small
 * factories at the end give cards, buttons, icons and bars their common look.
 */
using NeonPrecinct.Utilities;
using System.Numerics;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Hud;

/// <summary>
/// Builds the mission HUD for the 1280 × 720 reference layout: the event system, the canvas with
/// the readouts, crosshair, damage ring and minimap, and every panel of the end-of-mission flow,
/// wired to a configured <see cref="GameUI"/>. Element names are stable so tests press buttons by name.
/// </summary>
public static class HudBuilder
{
    /// <summary>One hint: the word shown, the action whose inputs it names, and when the action exists.</summary>
    public readonly record struct HintSpec(string Action, InputAction Input, Func<bool>? Available = null);

    /// <summary>The on-foot hints; ENTER CAR only while the get-in control is shown (a car's door is near).</summary>
    public static IReadOnlyList<HintSpec> OnFootHints(GameUI ui) =>
    [
        new("MOVE", InputAction.MoveY), new("AIM", InputAction.Aim), new("FIRE", InputAction.Fire),
        new("LOCK", InputAction.AimLock), new("SWITCH", InputAction.SwitchWeapon), new("RUN", InputAction.Run),
        new("ENTER CAR", InputAction.EnterLeave, () => ui.panels.getInControl is { ActiveInHierarchy: true }),
        new("BOOSTERS", InputAction.Boosters), new("HEAL", InputAction.RestoreHealth), new("AWARDS", InputAction.Achievements),
        new("PAUSE", InputAction.Pause), new("CURSOR", InputAction.FreeCursor),
    ];

    /// <summary>
    /// The hints for the strip used at the wheel. The FIRE condition reads ui.vehicleShootButton
    /// when it is called, not when this list is made, so the button may be assigned after the strip
    /// is built; while the field is null the pattern fails and the hint counts as unavailable.
    /// </summary>
    public static IReadOnlyList<HintSpec> DrivingHints(GameUI ui) =>
    [
        new("DRIVE", InputAction.Throttle), new("HANDBRAKE", InputAction.Handbrake), new("BOOST", InputAction.Boost),
        new("VIEW", InputAction.CameraView),
        // Only while the vehicle's gun control is shown (a gun, and the shop's say-so).
        new("FIRE", InputAction.VehicleFire, () => ui.vehicleShootButton is { ActiveSelf: true }),
        new("LEAVE", InputAction.EnterLeave), new("BOOSTERS", InputAction.Boosters), new("REPAIR", InputAction.RestoreVehicle),
        new("PAUSE", InputAction.Pause),
    ];

    /// <summary>The name a hint shows for an action: its first input of the side in use; the move keys as "W A S D", the driving ones as throttle, left, brake, right.</summary>
    public static string HintKeys(InputBindings b, InputAction action, bool gamepad)
    {
        // Either move axis stands for the whole cluster, which is why the on-foot list names only
        // MoveY and still shows four keys or a stick.
        if (action is InputAction.MoveX or InputAction.MoveY)
            return gamepad ? StickName(b) : MoveKeys(b);
        // On a gamepad the throttle, brake and steer names are joined, and empty ones are dropped
        // first, so an unbound brake gives two names with one space between them rather than a
        // gap.
        if (action is InputAction.Throttle)
            return gamepad ? string.Join(' ', new[] { PadName(b, InputAction.Throttle), PadName(b, InputAction.BrakeReverse), PadName(b, InputAction.Steer) }.Where(n => n.Length > 0)) : DriveKeys(b);
        // The first binding of the wanted side wins, in the order Get returns them, so alternate
        // bindings of the same action are not shown.
        foreach (var binding in b.Get(action))
            if (binding.IsGamepad == gamepad) return binding.DisplayName;
        // An action with nothing bound on this side yields an empty string, never null.
        return "";
    }

    /// <summary>
    /// Display name of the first gamepad binding, or an empty string, which HintKeys filters out
    /// before joining.
    /// </summary>
    static string PadName(InputBindings b, InputAction action)
    {
        foreach (var binding in b.Get(action))
            if (binding.IsGamepad) return binding.DisplayName;
        return "";
    }

    /// <summary>Throttle, steer left, brake, steer right ("W A S D" by default), from the driving actions.</summary>
    static string DriveKeys(InputBindings b)
    {
        // Two keys share one axis and differ only in the sign of Scale: on Steer a negative scale
        // is left and a positive one right. A scale of zero fails the "> 0" test and so counts as
        // the negative side. Only keyboard bindings are considered.
        string Key(InputAction action, bool positive)
        {
            foreach (var binding in b.Get(action))
                if (binding.Source == BindingSource.Key && (binding.Scale > 0f) == positive) return binding.DisplayName;
            // A placeholder keeps the four positions readable when a key is unbound: without a
            // left key the result is "W ? S D", not three keys whose meaning has shifted.
            return "?";
        }
        // The brake is asked for with a positive scale because it is an action of its own, not the
        // negative side of Throttle.
        return string.Join(' ', Key(InputAction.Throttle, true), Key(InputAction.Steer, false), Key(InputAction.BrakeReverse, true), Key(InputAction.Steer, true));
    }

    /// <summary>The stick that moves, as a player names it ("Left Stick", not its Y axis).</summary>
    static string StickName(InputBindings b)
    {
        // Only MoveY is examined, so the stick that moves forward and back gives the name even if
        // MoveX is bound elsewhere.
        foreach (var binding in b.Get(InputAction.MoveY))
        {
            if (binding.Source != BindingSource.GamepadAxis) continue;
            // Code is read as a GamepadAxis only after the Source check above, since its meaning
            // depends on the kind of binding. An axis that belongs to neither stick falls back to
            // the binding's own name.
            return (GamepadAxis)binding.Code switch
            {
                GamepadAxis.LeftX or GamepadAxis.LeftY => "Left Stick",
                GamepadAxis.RightX or GamepadAxis.RightY => "Right Stick",
                _ => binding.DisplayName,
            };
        }
        // Reached when no gamepad axis drives MoveY, for example when it is bound to buttons only.
        return b.GetDisplayName(InputAction.MoveY, true);
    }

    /// <summary>The four keys that push the move axes, in W A S D order ("W A S D" by default).</summary>
    static string MoveKeys(InputBindings b)
    {
        // Same sign rule as in DriveKeys, but here both directions of each axis come from one
        // action: forward is MoveY positive and back is MoveY negative.
        string Pick(InputAction axis, bool positive)
        {
            foreach (var binding in b.Get(axis))
                if (binding.Source == BindingSource.Key && (binding.Scale > 0f) == positive) return binding.DisplayName;
            return "?";
        }
        return string.Join(' ', Pick(InputAction.MoveY, true), Pick(InputAction.MoveX, false), Pick(InputAction.MoveY, false), Pick(InputAction.MoveX, true));
    }

    /// <summary>
    /// Anchors are fractions of the parent with Y running downwards, so (0, 0) is the top left and
    /// (1, 1) the bottom right. Offsets from a right or bottom edge are therefore negative: the
    /// weapon panel at (-20, -20) sits 20 units in from both.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0);
    static readonly Vector2 Center = new(0.5f, 0.5f);
    static readonly Vector2 BottomLeft = new(0, 1), BottomCenter = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>
    /// Creates the HUD and returns its GameUI. Without a player argument the object tagged "Player"
    /// is used; if there is none either, the HUD is still built and its health, inventory and
    /// transform references stay null. The booster set is only passed on to the booster panels.
    /// </summary>
    public static GameUI Build(World world, GameObject? player = null, NeonPrecinct.Content.Definitions.BoosterSet? boosters = null)
    {
        player ??= world.FindWithTag("Player");
        // An event system already in the world is reused, and one is created only when none is
        // found.
        var eventSystem = world.FindObjectOfType<EventSystem>() ?? UiBuilder.EventSystem(world);
        var canvas = UiBuilder.Canvas(world, "HUD", sortOrder: 10);
        // The settings are read once, here. Scale, colour palette and captions are chosen from
        // this copy, so this method does not pick up a later change to them.
        var settings = NeonPrecinct.Progress.GameSettings.Load(world.Store);
        canvas.UserScale = settings.UiScale;
        var root = canvas.Transform;
        // GameUI is added before the sections because they write into its fields and bind its
        // methods as click handlers. It sits on the canvas object, which lets RegisterDialogs
        // search the whole HUD from its transform.
        var ui = canvas.GameObject.AddComponent<GameUI>(g =>
        {
            g.eventSystem = eventSystem;
            g.player = player;
        });

        BuildReadouts(root, ui);
        BuildCombat(root, player, VisionPalette.For(settings.ColorVision));
        if (settings.SoundCaptions) SoundCaptions.Build(root, world);
        BuildMinimap(root, world, player);
        BuildControls(root, ui);
        HudBoosterWidgets.BuildControls(root, ui);
        HudVehicleWidgets.Build(root, ui);
        // From here on come mostly the layers that cover the screen, placed after the readouts and
        // controls so they lie above them. A new panel's place in this sequence decides what it
        // covers.
        BuildPausePanel(root, ui);
        BuildExitDialog(root, ui);
        HudBoosterWidgets.BuildPanels(root, ui, boosters);
        BuildContinueOffer(root, ui);
        BuildBoxPanel(root, ui);
        BuildPrizePanel(root, ui);
        BuildSummary(root, ui);
        BuildWinPanel(root, ui);
        // Above the end panels: a tier reached by the death waits for the continue offer to be
        // answered, then shows over the summary that follows.
        HudBoosterWidgets.BuildAchievementCompleted(root, ui);
        BuildDailyReward(root, ui);
        BuildLoading(root, ui);
        // Must follow the builders: it copies menu references out of ui and looks buttons up by
        // name, so a dialog built after this call would be registered with nulls.
        RegisterDialogs(ui);
        return ui;
    }

    // ---- readouts ----

    static void BuildReadouts(Transform root, GameUI ui)
    {
        // The children below are placed relative to this panel, so they move with it but have to
        // fit its size: the kills counter starts at 272 and is 62 wide, ending at 334 of the 340
        // available.
        var stats = UiBuilder.Panel(root, "Stats", TopLeft, new Vector2(20, 20), new Vector2(340, 132), NeonStyle.PanelFill, 16f);
        Accent(stats.GameObject, NeonStyle.Cyan);
        var st = stats.Transform;
        UiBuilder.Label(st, "ScoreCaption", "SCORE", TopLeft, new Vector2(18, 10), new Vector2(120, 20), 15f, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);
        ui.totalScoreText = UiBuilder.Label(st, "ScoreText", "0", TopLeft, new Vector2(18, 28), new Vector2(270, 44), 38f, TextAlignment.MiddleLeft, Color.White, true);
        Icon(st, "GemIcon", "gem", TopLeft, new Vector2(18, 84), 28f);
        ui.sessionCoinsText = UiBuilder.Label(st, "SessionCoinsText", "0", TopLeft, new Vector2(52, 80), new Vector2(130, 36), 26f, TextAlignment.MiddleLeft, NeonStyle.Cyan, true);
        UiBuilder.Label(st, "KillsCaption", "KILLS", TopLeft, new Vector2(214, 84), new Vector2(56, 28), 15f, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);
        ui.sessionKillsText = UiBuilder.Label(st, "SessionKillsText", "0", TopLeft, new Vector2(272, 80), new Vector2(62, 36), 26f, TextAlignment.MiddleLeft, NeonStyle.Magenta, true);

        // Below the stats panel and left of the minimap, so a long message covers no readout.
        // One line between the HUD's buttons and the minimap: a long message shrinks to fit rather than wrap.
        var message = UiBuilder.Label(root, "MissionText", "", TopCenter, new Vector2(0, 168), new Vector2(700, 44), 30f, TextAlignment.MiddleCenter, NeonStyle.Gold, true);
        message.Wrap = false;
        message.ShrinkToFit = true;
        // Keeps the gold but starts fully transparent, so the line stays unseen until something
        // raises its alpha; setting the text alone does not show it.
        message.Color = message.Color.WithAlpha(0f);
        message.GameObject.AddComponent<Outline>(o => { o.EffectColor = new Color(0, 0, 0, 0.8f); o.Width = 2f; });
        ui.missionText = message;

        // The offset of -244 clears the minimap, which takes a 20 margin plus its 200 side, and
        // leaves a gap of 24. Changing the side in BuildMinimap means moving this button too.
        var pause = UiBuilder.Button(root, "PauseButton", "", TopRight, new Vector2(-244, 20), new Vector2(64, 64), () => ui.SetPaused(true), NeonStyle.PanelFill);
        // Toggles the aim lock for players without a second mouse button or trigger; it sits above
        // the hint strip, whose widest on-foot row reaches under the right-hand corner.
        var aimLock = UiBuilder.Button(root, "AimLockButton", "LOCK", BottomRight, new Vector2(-24, -180), new Vector2(96, 48), null, NeonStyle.PanelFill, 18f);
        // The button was created with a null click action; its behaviour is left to this component
        // on the same object.
        aimLock.GameObject.AddComponent<NeonPrecinct.Mission.AimLockButton>();
        Accent(pause.GameObject, NeonStyle.Cyan);
        Icon(pause.Transform, "PauseIcon", "pause", Center, Vector2.Zero, 34f);
        ui.pauseButton = pause;
    }

    /// <summary>
    /// Builds what the player needs in a fight: health and shield bars, the weapon readout,
    /// crosshair, damage arcs and enemy arrows. The palette supplies the hit, kill, damage and
    /// hostile colours, so the colour vision setting reaches these marks through it.
    /// </summary>
    static void BuildCombat(Transform root, GameObject? player, VisionPalette palette)
    {
        // The status bars and the damage ring share this one reference. It is null when there is
        // no player or the player has no CharacterHealth.
        var health = player?.GetComponent<CharacterHealth>();
        var status = UiBuilder.Panel(root, "Status", BottomLeft, new Vector2(20, -20), new Vector2(340, 96), NeonStyle.PanelFill, 16f);
        Accent(status.GameObject, NeonStyle.Cyan);
        // The component is added first and its fill and text fields are set as the elements are
        // made, so it is only complete at the end of this block.
        var bars = status.GameObject.AddComponent<HudStatusBars>(b => b.health = health);
        var s = status.Transform;
        UiBuilder.Label(s, "HealthCaption", "HP", TopLeft, new Vector2(16, 14), new Vector2(40, 30), 18f, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);
        bars.healthFill = Bar(s, "HealthBar", new Vector2(60, 18), new Vector2(200, 22), NeonStyle.Cyan);
        bars.healthText = UiBuilder.Label(s, "HealthText", "", TopLeft, new Vector2(268, 10), new Vector2(64, 38), 28f, TextAlignment.MiddleLeft, Color.White, true);
        Icon(s, "ShieldIcon", "shield", TopLeft, new Vector2(18, 56), 26f);
        bars.shieldFill = Bar(s, "ShieldBar", new Vector2(60, 60), new Vector2(200, 16), NeonStyle.Magenta);
        bars.shieldText = UiBuilder.Label(s, "ShieldText", "", TopLeft, new Vector2(268, 50), new Vector2(64, 36), 22f, TextAlignment.MiddleLeft, NeonStyle.Magenta, true);

        var weapon = UiBuilder.Panel(root, "Weapon", BottomRight, new Vector2(-20, -20), new Vector2(260, 96), NeonStyle.PanelFill, 16f);
        Accent(weapon.GameObject, NeonStyle.Magenta);
        var readout = weapon.GameObject.AddComponent<WeaponReadout>(w => w.inventory = player?.GetComponent<Inventory>());
        readout.weaponText = UiBuilder.Label(weapon.Transform, "WeaponText", "UNARMED", TopLeft, new Vector2(18, 10), new Vector2(230, 28), 20f, TextAlignment.MiddleLeft, NeonStyle.TextDim, true);
        readout.ammoText = UiBuilder.Label(weapon.Transform, "AmmoText", "", TopLeft, new Vector2(18, 38), new Vector2(230, 50), 44f, TextAlignment.MiddleRight, Color.White, true);

        // Crosshair with its hit ticks, and the ring on which hits show where they came from.
        var cross = UiBuilder.Element(root, "Crosshair", Center, Vector2.Zero, new Vector2(44, 44));
        cross.AddComponent<Image>(i => { i.SpriteId = "crosshair"; i.Color = new Color(1, 1, 1, 0.9f); i.RaycastTarget = false; });
        var ticks = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // The low bit of i picks the column and i < 2 the row, giving (-22, -22), (22, -22),
            // (-22, 22) and (22, 22): top left, top right, bottom left, bottom right. Those are
            // the corners of the 44-unit crosshair.
            float dx = (i & 1) == 0 ? -1 : 1, dy = i < 2 ? -1 : 1;
            var tick = UiBuilder.Element(cross.Transform, "HitTick" + (char)('A' + i), Center, new Vector2(dx * 22, dy * 22), new Vector2(8, 8));
            // Ticks start transparent and ignore the pointer; HitMarker receives them below
            // together with the two colours to use.
            ticks[i] = tick.AddComponent<Image>(img => { img.Color = Color.White.WithAlpha(0f); img.CornerRadius = 2f; img.RaycastTarget = false; });
            tick.GetComponent<RectTransform>()!.Pivot = Center;
        }
        cross.AddComponent<HitMarker>(h => { h.ticks = ticks; h.shooter = player; h.hitColor = palette.Hit; h.killColor = palette.Kill; });

        // The ring has no size and serves as a centre point for its marks. They all start there,
        // transparent, and DamageIndicator gets them with the player's transform and health.
        var ring = UiBuilder.Element(root, "DamageRing", Center, Vector2.Zero, Vector2.Zero);
        var marks = new Image[4];
        for (int i = 0; i < marks.Length; i++)
        {
            // An arc on a ring near the screen's edge, turned towards the shot.
            var mark = UiBuilder.Element(ring.Transform, "DamageMark" + (char)('A' + i), Center, Vector2.Zero, new Vector2(150, 150));
            mark.GetComponent<RectTransform>()!.Pivot = Center;
            marks[i] = mark.AddComponent<Image>(img => { img.SpriteId = "hit_arc"; img.Color = palette.Damage.WithAlpha(0f); img.RaycastTarget = false; });
        }
        ring.AddComponent<DamageIndicator>(d =>
        {
            d.health = health;
            d.player = player?.Transform;
            d.marks = marks;
        });

        // Same arrangement as the damage ring: a sizeless parent, four transparent images and a
        // component that owns them. The array length sets how many arrows exist.
        var edge = UiBuilder.Element(root, "EnemyArrows", Center, Vector2.Zero, Vector2.Zero);
        var arrows = new Image[4];
        for (int i = 0; i < arrows.Length; i++)
        {
            var arrow = UiBuilder.Element(edge.Transform, "EnemyArrow" + (char)('A' + i), Center, Vector2.Zero, new Vector2(40, 40));
            arrow.GetComponent<RectTransform>()!.Pivot = Center;
            arrows[i] = arrow.AddComponent<Image>(img => { img.SpriteId = "edge_arrow"; img.Color = palette.Hostile.WithAlpha(0f); img.RaycastTarget = false; });
        }
        edge.AddComponent<EnemyEdgeArrows>(e => { e.player = player?.Transform; e.arrows = arrows; });
    }

    static void BuildMinimap(Transform root, World world, GameObject? player)
    {
        // One constant feeds the frame, both layers, the view's size and the centre of the player
        // dot, so the map can be resized here without the parts drifting apart.
        const float side = 200f;
        var data = world.System<MinimapData>();
        // A Player already set on the shared minimap data is kept, and a missing player leaves the
        // data untouched.
        if (player != null) data.Player ??= player.Transform;
        var frame = UiBuilder.Panel(root, "Minimap", TopRight, new Vector2(-20, 20), new Vector2(side, side), new Color(0.02f, 0.03f, 0.07f, 0.88f), 18f);
        Accent(frame.GameObject, NeonStyle.Cyan);
        // The corner radius repeats the one given to the frame above; the two have to agree for
        // the map to end where the frame's rounded corners do.
        var view = frame.GameObject.AddComponent<MinimapView>(v => { v.size = side; v.cornerRadius = 18f; });
        // Roads are created before markers, and both before the dots, so the player's position
        // stays on top.
        view.roadLayer = UiBuilder.Element(frame.Transform, "Roads", TopLeft, Vector2.Zero, new Vector2(side, side)).Transform;
        view.markerLayer = UiBuilder.Element(frame.Transform, "Markers", TopLeft, Vector2.Zero, new Vector2(side, side)).Transform;
        var dot = UiBuilder.Element(frame.Transform, "PlayerDot", TopLeft, new Vector2(side / 2, side / 2), new Vector2(14, 14));
        // With the pivot at its centre the 14-unit dot sits exactly on (100, 100), the middle of
        // the map, rather than hanging off that point by a corner.
        dot.GetComponent<RectTransform>()!.Pivot = Center;
        view.playerDot = dot.AddComponent<Image>(i => { i.Color = NeonStyle.Cyan; i.CornerRadius = 7f; i.RaycastTarget = false; });
        // The way the cop faces: an arrowhead just ahead of his dot, turned with him.
        var nub = UiBuilder.Element(frame.Transform, "HeadingDot", TopLeft, new Vector2(side / 2, side / 2 - 12), new Vector2(14, 14));
        nub.GetComponent<RectTransform>()!.Pivot = Center;
        view.headingDot = nub.AddComponent<Image>(i => { i.SpriteId = "edge_arrow"; i.Color = Color.White; i.RaycastTarget = false; i.SpriteRotation = -90f; });
        UiBuilder.Label(frame.Transform, "North", "N", TopCenter, new Vector2(0, 4), new Vector2(20, 18), 14f, TextAlignment.MiddleCenter, NeonStyle.TextDim, true);
    }

    /// <summary>
    /// Builds both hint strips in the same place along the bottom edge. The on-foot strip starts
    /// active and the driving one inactive; ui.panels holds both so they can be swapped.
    /// </summary>
    static void BuildControls(Transform root, GameUI ui)
    {
        var foot = HintStrip(root, "PlayerControls", OnFootHints(ui));
        foot.AddComponent<CanvasGroup>();
        ui.panels.playerControl = foot;
        var drive = HintStrip(root, "VehicleControls", DrivingHints(ui));
        drive.SetActive(false);
        ui.panels.vehicleControl = drive;
    }

    /// <summary>
    /// Makes one cell per hint, with a key label and a word label, and registers each with the
    /// strip's ControlHints. The widths and positions given here are only starting values, and the
    /// key text stays empty until it is filled from the keys delegate.
    /// </summary>
    static GameObject HintStrip(Transform root, string name, IReadOnlyList<HintSpec> specs)
    {
        // One thin row along the bottom edge, under the health and weapon panels: it never
        // covers the cop on foot nor his car in the chase view. Cells size to their words; the backing
        // is dark enough that a key stays legible over a lit lane marking.
        var strip = UiBuilder.Panel(root, name, BottomCenter, new Vector2(0, -1), new Vector2(400, ControlHints.RowHeight), NeonStyle.PanelFill.WithAlpha(0.6f), 6f);
        strip.RaycastTarget = false;
        var hints = strip.GameObject.AddComponent<ControlHints>(h => h.strip = strip.GetComponent<RectTransform>());
        for (int i = 0; i < specs.Count; i++)
        {
            var spec = specs[i];
            // The cell name carries the strip's name and loses its spaces, as in
            // "PlayerControlsCellENTERCAR". The labels inside are named by action alone, so
            // "KeyFIRE" occurs in both strips, and a search for it should start from the right
            // strip.
            var go = UiBuilder.Element(strip.Transform, name + "Cell" + spec.Action.Replace(" ", "", StringComparison.Ordinal), TopLeft, Vector2.Zero, new Vector2(100, ControlHints.RowHeight));
            // Keeps the hints from taking the pointer, so a click passes through the row to
            // whatever is behind it.
            go.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
            var key = UiBuilder.Label(go.Transform, "Key" + spec.Action, "", TopLeft, Vector2.Zero, new Vector2(50, ControlHints.RowHeight), ControlHints.KeySize, TextAlignment.MiddleLeft, NeonStyle.Cyan, true);
            key.Wrap = false;
            var word = UiBuilder.Label(go.Transform, "Hint" + spec.Action, spec.Action, TopLeft, new Vector2(50, 0), new Vector2(50, ControlHints.RowHeight), ControlHints.WordSize, TextAlignment.MiddleLeft, NeonStyle.TextDim);
            word.Wrap = false;
            // The keys delegate below captures the action and computes the text when called, using
            // the bindings and the gamepad flag of that moment. A rebind or a change of device
            // needs no rebuild.
            var input = spec.Input;
            hints.hints.Add(new ControlHint
            {
                action = spec.Action,
                input = input,
                keys = (b, pad) => HintKeys(b, input, pad),
                available = spec.Available,
                cell = go,
                keyText = key,
                wordText = word,
            });
        }
        return strip.GameObject;
    }

    // ---- panels ----

    static void BuildPausePanel(Transform root, GameUI ui)
    {
        // This panel is shown and hidden through SetActive and has no canvas group, unlike the
        // fading dialogs. That is why RegisterDialogs enters it by activeObject.
        var panel = Backdrop(root, "PausePanel");
        var card = Card(panel.Transform, "PauseCard", new Vector2(460, 330), NeonStyle.Cyan);
        Title(card, "PAUSED", NeonStyle.Cyan);
        Button(card, "ResumeButton", "RESUME", new Vector2(0, -10), () => ui.SetPaused(false), NeonStyle.ButtonFill, NeonStyle.Cyan);
        Button(card, "ExitButton", "LEAVE MISSION", new Vector2(0, 80), ui.PrepareExitOnPause, NeonStyle.ButtonAccent, NeonStyle.Magenta);
        panel.SetActive(false);
        ui.panels.pausePanel = panel;
    }

    static void BuildExitDialog(Transform root, GameUI ui)
    {
        // Built after the pause panel, so it lies above it when leaving is chosen there. The menu
        // reference goes on ui, and both answers go back to GameUI.
        var (menu, card) = Modal<BaseMenu>(root, "ConfirmExitMenu", new Vector2(520, 300), NeonStyle.Magenta);
        Title(card, "LEAVE THE MISSION?", NeonStyle.Magenta);
        UiBuilder.Label(card, "ConfirmExitText", "Your streak turns into mystery boxes.", Center, new Vector2(0, -30), new Vector2(460, 40), 20f, TextAlignment.MiddleCenter, NeonStyle.TextDim);
        SmallButton(card, "ConfirmExitButton", "LEAVE", new Vector2(-110, 80), ui.ConfirmExitOnPause, NeonStyle.ButtonAccent, NeonStyle.Magenta);
        SmallButton(card, "CancelExitButton", "STAY", new Vector2(110, 80), ui.CancelExitOnPause, NeonStyle.ButtonFill, NeonStyle.Cyan);
        ui.confirmExitMenu = menu;
    }

    static void BuildContinueOffer(Transform root, GameUI ui)
    {
        var (menu, card) = Modal<BaseMenu>(root, "ContinuePanel", new Vector2(520, 420), NeonStyle.Cyan);
        Title(card, "CONTINUE?", NeonStyle.Cyan);
        ui.panels.continueCounterText = UiBuilder.Label(card, "ContinueCounterText", "5", Center, new Vector2(0, -70), new Vector2(200, 110), 96f, TextAlignment.MiddleCenter, NeonStyle.Magenta, true);
        Icon(card, "HaloIcon", "halo", Center, new Vector2(-75, 30), 44f);
        ui.halosNeededText = UiBuilder.Label(card, "HalosNeededText", "for 1", Center, new Vector2(40, 30), new Vector2(160, 50), 32f, TextAlignment.MiddleLeft, Color.White, true);
        SmallButton(card, "UseHaloButton", "REVIVE", new Vector2(-110, 130), ui.UseHaloButtonEvent, NeonStyle.ButtonFill, NeonStyle.Cyan);
        SmallButton(card, "UseHaloCancelButton", "NO THANKS", new Vector2(110, 130), ui.UseHaloCancelButtonEvent, NeonStyle.ButtonAccent, NeonStyle.Magenta);
        // The field holds the canvas group rather than the menu. RegisterDialogs gets the BaseMenu
        // back with GetComponent, which works because Modal puts both on one object.
        ui.panels.rewardContinuePanel = menu.GetComponent<CanvasGroup>();
        // The object is also switched off, so raising the group's alpha is not enough to show it;
        // it has to be activated first.
        menu.GameObject.SetActive(false);
    }

    static void BuildBoxPanel(Transform root, GameUI ui)
    {
        var (menu, card) = Modal<BaseMenu>(root, "MisteryBoxPanel", new Vector2(480, 420), NeonStyle.Magenta);
        Title(card, "MYSTERY BOX", NeonStyle.Magenta);
        MysteryBoxArt(card);
        // RegisterDialogs looks this name up as a plain string, so a change of spelling has to be
        // made in both places.
        Button(card, "OpenMisteryBoxButton", "OPEN", new Vector2(0, 140), ui.OpenMisteryBox, NeonStyle.ButtonAccent, NeonStyle.Magenta);
        ui.misteryBoxPanel = menu;
    }

    static void BuildPrizePanel(Transform root, GameUI ui)
    {
        var (prize, card) = PrizeCard(root, "PrizeWonPanel");
        // This button's reference is kept on ui, while the continue button beside it is found by
        // name as the dialog's default.
        ui.doublePrizeButton = SmallButton(card, "DoublePrizeButton", "DOUBLE IT", new Vector2(-110, 140), ui.DoublePrizeButtonEvent, NeonStyle.ButtonAccent, NeonStyle.Magenta);
        SmallButton(card, "ContinuePrizeButton", "CONTINUE", new Vector2(110, 140), ui.ContinueToNextMisteryBox, NeonStyle.ButtonFill, NeonStyle.Cyan);
        ui.prizeWonPanel = prize;
    }

    static void BuildSummary(Transform root, GameUI ui)
    {
        // Uses a plain group panel without a menu behaviour, so the summary is registered as a
        // dialog by its canvas group.
        var group = GroupPanel(root, "LoosePanel");
        var card = Card(group.Transform, "SummaryCard", new Vector2(680, 560), NeonStyle.Magenta);
        Title(card, "MISSION OVER", NeonStyle.Magenta);
        ui.endScoreText = UiBuilder.Label(card, "EndScoreText", "", TopCenter, new Vector2(0, 96), new Vector2(600, 44), 32f, TextAlignment.MiddleCenter, Color.White, true);
        ui.endCoinsText = UiBuilder.Label(card, "EndCoinsText", "", TopCenter, new Vector2(0, 144), new Vector2(600, 38), 26f, TextAlignment.MiddleCenter, NeonStyle.Cyan, true);
        ui.endKillsText = UiBuilder.Label(card, "EndKillsText", "", TopCenter, new Vector2(0, 186), new Vector2(600, 38), 26f, TextAlignment.MiddleCenter, NeonStyle.Magenta, true);
        UiBuilder.Label(card, "PrizesCaption", "PRIZES", TopCenter, new Vector2(0, 238), new Vector2(300, 26), 16f, TextAlignment.MiddleCenter, NeonStyle.TextDim, true);
        (string Name, string Sprite, PrizeLabel Label)[] slots =
        [
            ("HaloPrize", "halo", ui.haloPrize), ("XPrize", "multiplier", ui.xPrize), ("MagnetPrize", "magnet", ui.magnetPrize),
            ("HealthPrize", "aidkit", ui.healthPrize), ("GearPrize", "gear", ui.gearPrize), ("ShieldPrize", "shield", ui.shieldPrize),
        ];
        for (int i = 0; i < slots.Length; i++)
        {
            // Six slots 100 apart run from -250 to 250, centred on the card. A seventh would land
            // at 350, beyond the card's half width of 340, so adding a prize means a new spacing
            // and start.
            float x = -250f + i * 100f;
            var icon = Icon(card, slots[i].Name + "Icon", slots[i].Sprite, TopCenter, new Vector2(x, 270), 48f);
            var count = UiBuilder.Label(card, slots[i].Name + "Counter", "", TopCenter, new Vector2(x, 322), new Vector2(90, 30), 22f, TextAlignment.MiddleCenter, Color.White, true);
            // Icons and counters start hidden, and so does the "no prizes" line below, which
            // shares their band of the card. Showing the result means turning on one or the other.
            icon.GameObject.SetActive(false);
            count.GameObject.SetActive(false);
            // The label objects already belong to ui and are only filled in here, so they must
            // exist before this method runs.
            slots[i].Label.icon = icon;
            slots[i].Label.counter = count;
        }
        var none = UiBuilder.Label(card, "NoPrizesText", "NO PRIZES THIS TIME", TopCenter, new Vector2(0, 290), new Vector2(500, 40), 22f, TextAlignment.MiddleCenter, NeonStyle.TextDim, true);
        none.GameObject.SetActive(false);
        ui.noPrizesText = none;
        // Three buttons 190 wide at a step of 210 leave gaps of 20 and span 610 of the card's 680.
        SmallButton(card, "RestartButton", "RESTART", new Vector2(-210, 220), ui.RestartGame, NeonStyle.ButtonFill, NeonStyle.Cyan);
        SmallButton(card, "NextLevelButton", "NEXT LEVEL", new Vector2(0, 220), ui.LoadNextLevel, NeonStyle.ButtonFill, NeonStyle.Cyan);
        SmallButton(card, "ExitGameButton", "MAIN MENU", new Vector2(210, 220), ui.ExitGame, NeonStyle.ButtonAccent, NeonStyle.Magenta);
        ui.panels.loosePanel = group;
    }

    static void BuildWinPanel(Transform root, GameUI ui)
    {
        // Laid out like the summary, but its next-level and menu buttons carry a "Win" prefix so a
        // search by name does not hit the summary's buttons.
        var group = GroupPanel(root, "WinPanel");
        var card = Card(group.Transform, "WinCard", new Vector2(640, 360), NeonStyle.Cyan);
        Title(card, "MISSION COMPLETE", NeonStyle.Cyan);
        SmallButton(card, "FreeWalkButton", "FREE WALK", new Vector2(-210, 100), ui.FreeWalk, NeonStyle.ButtonFill, NeonStyle.Cyan);
        SmallButton(card, "WinNextLevelButton", "NEXT LEVEL", new Vector2(0, 100), ui.LoadNextLevel, NeonStyle.ButtonFill, NeonStyle.Cyan);
        SmallButton(card, "WinExitButton", "MAIN MENU", new Vector2(210, 100), ui.ExitGame, NeonStyle.ButtonAccent, NeonStyle.Magenta);
        ui.panels.winPanel = group;
    }

    static void BuildDailyReward(Transform root, GameUI ui)
    {
        var group = GroupPanel(root, "DailyRewardPanel");
        var card = Card(group.Transform, "DailyRewardCard", new Vector2(480, 340), NeonStyle.Cyan);
        Title(card, "DAILY REWARD", NeonStyle.Cyan);
        Icon(card, "DailyGemIcon", "gem", Center, new Vector2(-70, -20), 56f);
        UiBuilder.Label(card, "DailyRewardText", "+1000", Center, new Vector2(64, -20), new Vector2(200, 60), 44f, TextAlignment.MiddleLeft, Color.White, true);
        // Collecting only hides the panel through GameUI, and the dialog's back action in
        // RegisterDialogs makes the same call.
        Button(card, "DailyRewardCloseButton", "COLLECT", new Vector2(0, 100), () => ui.SetDailyRewardMenuVisible(false), NeonStyle.ButtonFill, NeonStyle.Cyan);
        ui.panels.dailyRewardPanel = group;
    }

    static void BuildLoading(Transform root, GameUI ui)
    {
        var cover = UiBuilder.Stretched(root, "LoadingPanel");
        // Fully opaque, unlike the dimmed backdrops, and created after the other panels so that it
        // covers them all.
        cover.AddComponent<Image>(i => i.Color = new Color(0.01f, 0.01f, 0.03f, 1f));
        UiBuilder.Label(cover.Transform, "LoadingText", "LOADING...", Center, Vector2.Zero, new Vector2(500, 80), 40f, TextAlignment.MiddleCenter, NeonStyle.Cyan, true);
        // Up while the level is assembled: the window draws a new scene once before its first
        // frame has run, and that picture is the cover, not a HUD with nothing filled in yet.
        // The HUD's first frame takes it down.
        cover.SetActive(true);
        ui.panels.loadingPanel = cover;
    }

    /// <summary>
    /// Lists the dialogs with the button to use by default and, for some, a back action. An entry
    /// names its dialog by menu, group or active object, depending on how that dialog is shown and
    /// hidden.
    /// </summary>
    static void RegisterDialogs(GameUI ui)
    {
        // Gives null when the name is missing or the object has no Button, so a renamed button
        // raises no error and simply leaves its dialog without a default.
        Button? B(string name) => ui.GameObject.Transform.FindDeep(name)?.GameObject.GetComponent<Button>();
        var p = ui.panels;
        ui.dialogs.Add(new HudDialog { menu = p.achievementCompletedMenu, defaultButton = B("AchievementOkButton") });
        HudBoosterWidgets.RegisterDialogs(ui, B);
        // Entered ahead of the pause panel it opens over. Keep the covering dialog before the
        // covered one, so that a reader taking the first open entry gets the one on top.
        ui.dialogs.Add(new HudDialog { menu = ui.confirmExitMenu, defaultButton = B("ConfirmExitButton") });
        ui.dialogs.Add(new HudDialog { menu = ui.prizeWonPanel, defaultButton = B("ContinuePrizeButton") });
        ui.dialogs.Add(new HudDialog { menu = ui.misteryBoxPanel, defaultButton = B("OpenMisteryBoxButton") });
        ui.dialogs.Add(new HudDialog { menu = p.rewardContinuePanel?.GetComponent<BaseMenu>(), defaultButton = B("UseHaloButton"), back = ui.UseHaloCancelButtonEvent });
        ui.dialogs.Add(new HudDialog { group = p.dailyRewardPanel, defaultButton = B("DailyRewardCloseButton"), back = () => ui.SetDailyRewardMenuVisible(false) });
        ui.dialogs.Add(new HudDialog { group = p.loosePanel, defaultButton = B("RestartButton") });
        ui.dialogs.Add(new HudDialog { group = p.winPanel, defaultButton = B("WinNextLevelButton") });
        ui.dialogs.Add(new HudDialog { activeObject = p.pausePanel, defaultButton = B("ResumeButton") });
    }

    // ---- shared pieces (the store screen uses them too) ----

    internal static void Accent(GameObject go, Color color) =>
        go.AddComponent<Outline>(o => { o.EffectColor = color.WithAlpha(0.85f); o.Width = 2f; });

    /// <summary>
    /// A square image that ignores the pointer, so an icon laid over a button, such as the pause
    /// symbol, does not take its clicks.
    /// </summary>
    internal static Image Icon(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, float size)
    {
        var go = UiBuilder.Element(parent, name, anchor, position, new Vector2(size, size));
        return go.AddComponent<Image>(i => { i.SpriteId = sprite; i.RaycastTarget = false; });
    }

    /// <summary>
    /// Makes a dark track with a coloured fill stretched over it and returns the fill. A corner
    /// radius of half the height rounds the ends fully: 11 for the 22-high health bar.
    /// </summary>
    internal static Image Bar(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var back = UiBuilder.Panel(parent, name, TopLeft, position, size, new Color(0.1f, 0.12f, 0.2f, 0.9f), size.Y * 0.5f);
        back.RaycastTarget = false;
        var fill = UiBuilder.Stretched(back.Transform, "Fill");
        return fill.AddComponent<Image>(i =>
        {
            i.Color = color;
            // As a filled image the bar shows its level by the share drawn from the left, so
            // callers change the fill amount and leave the size alone.
            i.Type = ImageType.Filled;
            i.FillDirection = FillDirection.LeftToRight;
            i.CornerRadius = size.Y * 0.5f;
            i.RaycastTarget = false;
        });
    }

    /// <summary>A full-screen dimmed layer that swallows the pointer, for an object switched on and off.</summary>
    static GameObject Backdrop(Transform root, string name)
    {
        var go = UiBuilder.Stretched(root, name);
        // The raycast target is not turned off here as it is on the decorative images; that is how
        // the layer catches the pointer.
        go.AddComponent<Image>(i => i.Color = NeonStyle.Backdrop);
        return go;
    }

    /// <summary>A full-screen layer with its own canvas group, hidden and letting the pointer through.</summary>
    internal static CanvasGroup GroupPanel(Transform root, string name)
    {
        var go = Backdrop(root, name);
        // The object stays active while hidden, so showing it takes both a higher alpha and
        // BlocksRaycasts turned on. With alpha alone, clicks would go through to the HUD behind.
        return go.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
    }

    /// <summary>A hidden fading dialog: backdrop, canvas group, the menu behaviour and a centred card.</summary>
    internal static (T Menu, Transform Card) Modal<T>(Transform root, string name, Vector2 cardSize, Color accent) where T : BaseMenu, new()
    {
        var group = GroupPanel(root, name);
        // The menu shares its object with the canvas group, so either can be reached from the
        // other. The card is named after the dialog, as in "ContinuePanelCard".
        var menu = group.GameObject.AddComponent<T>();
        return (menu, Card(group.Transform, name + "Card", cardSize, accent));
    }

    /// <summary>
    /// Returns the card's transform, which callers use as the parent for the content. The stripe is
    /// 44 narrower than the card, twice the corner radius of 22, so it starts and ends where the
    /// rounded corners do: 476 on a 520 card.
    /// </summary>
    internal static Transform Card(Transform parent, string name, Vector2 size, Color accent)
    {
        var card = UiBuilder.Panel(parent, name, Center, Vector2.Zero, size, NeonStyle.CardFill, 22f);
        Accent(card.GameObject, accent);
        var stripe = UiBuilder.Panel(card.Transform, "Stripe", TopCenter, new Vector2(0, 0), new Vector2(size.X - 44f, 4f), accent, 2f);
        stripe.RaycastTarget = false;
        return card.Transform;
    }

    /// <summary>
    /// The element is called "Title" on each card, so it can only be told apart by searching from
    /// its own card.
    /// </summary>
    internal static Text Title(Transform card, string text, Color color)
    {
        var t = UiBuilder.Label(card, "Title", text, TopCenter, new Vector2(0, 22), new Vector2(480, 52), 40f, TextAlignment.MiddleCenter, color, true);
        t.GameObject.AddComponent<Outline>(o => { o.EffectColor = color.WithAlpha(0.35f); o.Width = 3f; });
        return t;
    }

    internal static Button Button(Transform card, string name, string label, Vector2 position, Action onClick, Color fill, Color accent) =>
        MakeButton(card, name, label, position, new Vector2(300, 64), onClick, fill, accent, 26f);

    /// <summary>
    /// The narrower button for placing side by side: two at -110 and 110, each 190 wide, leave a
    /// gap of 30.
    /// </summary>
    internal static Button SmallButton(Transform card, string name, string label, Vector2 position, Action onClick, Color fill, Color accent) =>
        MakeButton(card, name, label, position, new Vector2(190, 60), onClick, fill, accent, 22f);

    static Button MakeButton(Transform card, string name, string label, Vector2 position, Vector2 size, Action onClick, Color fill, Color accent, float fontSize)
    {
        var b = UiBuilder.Button(card, name, label, Center, position, size, onClick, fill, fontSize);
        // With anchor and pivot both central, a position is the offset from the card's middle to
        // the button's middle, with positive Y downwards. This line and the next rely on
        // UiBuilder.Button putting both components on the button's own object.
        b.GetComponent<RectTransform>()!.Pivot = Center;
        b.GetComponent<Image>()!.CornerRadius = 14f;
        Accent(b.GameObject, accent);
        return b;
    }

    /// <summary>
    /// Draws the box from plain panels that ignore the pointer. The lid is 170 wide on a 150 box,
    /// overhanging by 10 on each side, and the ribbon is created after it so that it crosses over
    /// the lid.
    /// </summary>
    internal static void MysteryBoxArt(Transform card)
    {
        var box = UiBuilder.Panel(card, "BoxArt", Center, new Vector2(0, 0), new Vector2(150, 130), new Color(0.3f, 0.05f, 0.3f, 1f), 14f);
        box.RaycastTarget = false;
        Accent(box.GameObject, NeonStyle.Magenta);
        var lid = UiBuilder.Panel(box.Transform, "Lid", TopCenter, new Vector2(0, -10), new Vector2(170, 34), new Color(0.45f, 0.08f, 0.42f, 1f), 10f);
        lid.RaycastTarget = false;
        var ribbon = UiBuilder.Panel(box.Transform, "Ribbon", TopCenter, Vector2.Zero, new Vector2(22, 130), NeonStyle.Cyan, 4f);
        ribbon.RaycastTarget = false;
        UiBuilder.Label(box.Transform, "Mark", "?", Center, new Vector2(0, 14), new Vector2(80, 80), 60f, TextAlignment.MiddleCenter, Color.White, true);
    }

    /// <summary>The prize panel's card: title, icon and amount (buttons are the caller's).</summary>
    internal static (WonPrizeMenu Menu, Transform Card) PrizeCard(Transform root, string name)
    {
        var (prize, card) = Modal<WonPrizeMenu>(root, name, new Vector2(520, 420), NeonStyle.Cyan);
        Title(card, "YOU WON", NeonStyle.Cyan);
        // The gem and the empty amount are starting values. Both references are kept on the menu,
        // so the same card can show whichever prize is set later.
        prize.prizeIcon = Icon(card, "PrizeIcon", "gem", Center, new Vector2(0, -40), 96f);
        prize.prizeValueLabel = UiBuilder.Label(card, "PrizeValueLabel", "", Center, new Vector2(0, 50), new Vector2(300, 64), 52f, TextAlignment.MiddleCenter, Color.White, true);
        return (prize, card);
    }
}
