/*
 * Builds the HUD's vehicle widgets under a given root and hands them to a GameUI. Build first
 * looks up two existing on-foot elements by name, then creates the car's status panel, the fire
 * button, the vehicle crosshair and the get in and get out buttons, using Bar for the panel's two
 * sliders. The class keeps no changing state: later code reaches the widgets through the fields
 * set on ui and ui.panels. The created widgets start inactive, so other code has to activate them.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Utilities;

namespace NeonPrecinct.Hud;

/// <summary>The HUD's vehicle widgets: health and shield bars, the gun's fire control and crosshair, get in and get out.</summary>
public static class HudVehicleWidgets
{
    /// <summary>
    /// Shares of the parent with y running down: 1 is the bottom edge, so a negative y offset lifts
    /// a widget.
    /// </summary>
    static readonly Vector2 BottomLeft = new(0, 1), BottomRight = new(1, 1), BottomCenter = new(0.5f, 1), Center = new(0.5f, 0.5f), TopLeft = new(0, 0);
    public static readonly Color CarHealthColor = new(1f, 0.55f, 0.15f);

    public static void Build(Transform root, GameUI ui)
    {
        // Above the cop's own status panel.
        ui.footCrosshair = root.Find("Crosshair")?.GameObject;
        // Like the crosshair, this must already be under root when Build runs; otherwise the field
        // is left null.
        ui.footAimLock = root.Find("AimLockButton")?.GameObject;
        var panel = UiBuilder.Panel(root, "CarHealthRoot", BottomLeft, new Vector2(20, -186), new Vector2(340, 78), NeonStyle.PanelFill, 16f);
        HudBuilder.Accent(panel.GameObject, CarHealthColor);
        var p = panel.Transform;
        HudBuilder.Icon(p, "CarIcon", "gear", TopLeft, new Vector2(14, 8), 26f);
        ui.carHealthSlider = Bar(p, "CarHealthSlider", new Vector2(52, 12), CarHealthColor);
        // The shield row repeats the health row 34 units lower: icon 8 to 42, bar 12 to 46.
        HudBuilder.Icon(p, "CarShieldIcon", "shield", TopLeft, new Vector2(14, 42), 26f);
        ui.carShieldSlider = Bar(p, "CarShieldSlider", new Vector2(52, 46), NeonStyle.Cyan);
        panel.GameObject.SetActive(false);
        ui.panels.carHealthRoot = panel.GameObject;

        var shoot = UiBuilder.Button(root, "VehicleShootButton", "FIRE", BottomRight, new Vector2(-24, -214), new Vector2(120, 56), null, NeonStyle.ButtonAccent, 22f);
        HudBuilder.Accent(shoot.GameObject, NeonStyle.Magenta);
        // Held, not clicked: the gun fires while the control is down.
        var drag = shoot.GameObject.AddComponent<DragEvents>();
        // The button gets no click callback, so press and release must stay paired here, or firing
        // would stay switched on.
        drag.PointerDown.AddListener(_ => ui.SetVehicleShootEnabled(true));
        drag.PointerUp.AddListener(_ => ui.SetVehicleShootEnabled(false));
        shoot.GameObject.SetActive(false);
        ui.vehicleShootButton = shoot.GameObject;

        var cross = UiBuilder.Element(root, "VehicleCrosshair", Center, Vector2.Zero, new Vector2(52, 52));
        // Takes no raycasts, so the image in mid-screen doesn't catch pointer input.
        ui.vehicleCrosshairImage = cross.AddComponent<Image>(i => { i.SpriteId = "crosshair"; i.Color = NeonStyle.Magenta; i.RaycastTarget = false; });
        cross.SetActive(false);

        var getIn = UiBuilder.Button(root, "GetInButton", "GET IN", BottomCenter, new Vector2(0, -184), new Vector2(150, 52), ui.GetInButtonEvent, NeonStyle.ButtonFill, 22f);
        HudBuilder.Accent(getIn.GameObject, NeonStyle.Cyan);
        getIn.GameObject.SetActive(false);
        ui.getInButton = getIn.GameObject;
        // The hint strip offers ENTER CAR while this is up.
        ui.panels.getInControl = getIn.GameObject;

        var getOut = UiBuilder.Button(root, "GetOutButton", "GET OUT", BottomRight, new Vector2(-24, -150), new Vector2(120, 48), ui.GetOutButtonEvent, NeonStyle.ButtonFill, 18f);
        HudBuilder.Accent(getOut.GameObject, NeonStyle.Cyan);
        getOut.GameObject.SetActive(false);
        ui.getOutButton = getOut.GameObject;
    }

    static Slider Bar(Transform parent, string name, Vector2 at, Color color)
    {
        // Runs from 0 to 1 and starts full, so callers set a share: 150 of 200 is 0.75.
        var s = UiBuilder.Slider(parent, name, TopLeft, at, new Vector2(270, 20), 0f, 1f, 1f);
        // Display only: the player can't drag it, and the handle is hidden below.
        s.Interactable = false;
        if (s.FillRect?.GetComponent<Image>() is { } fill) fill.Color = color;
        if (s.HandleRect != null) s.HandleRect.GameObject.SetActive(false);
        return s;
    }
}
