using System.Globalization;
using System.Numerics;
using System.Text;

namespace NeonPrecinct.Platform.Input;

/// <summary>What the game asks for; the binding table says which keys, buttons and sticks give it.</summary>
public enum InputAction
{
    MoveX, MoveY, LookX, LookY,
    Fire, Aim, SwitchWeapon, EnterLeave, Boost, Pause, Run, Jump,
    /// <summary>Toggles the aim lock (the HUD's LOCK button), for players without a second mouse button or trigger.</summary>
    AimLock,
    /// <summary>Frees the held cursor in play so the HUD's buttons can be clicked; pressed again, the mouse looks again.</summary>
    FreeCursor,
    MenuConfirm, MenuBack, MenuUp, MenuDown, MenuLeft, MenuRight,
    // Driving.
    Throttle, BrakeReverse, Steer, Handbrake, VehicleFire, CameraView,
    // The mission HUD's boosters menu, health restore for halos and gear, and the achievements list.
    Boosters, RestoreHealth, RestoreVehicle, Achievements,
    Count,
}

public enum BindingSource { Key, Mouse, GamepadButton, GamepadAxis, MouseAxis }

/// <summary>Mouse movement as an axis: horizontal and vertical motion, and the wheel.</summary>
public enum MouseAxis { X, Y, Wheel }

/// <summary>
/// One input that feeds an action. Buttons give <see cref="Scale"/> while held (-1 makes a key
/// push an axis the other way); axes give their value times the scale.
/// </summary>
public readonly record struct InputBinding(BindingSource Source, int Code, float Scale = 1f)
{
    public static InputBinding Of(Key k, float scale = 1f) => new(BindingSource.Key, (int)k, scale);
    public static InputBinding Of(MouseButton b) => new(BindingSource.Mouse, (int)b);
    public static InputBinding Of(GamepadButton b, float scale = 1f) => new(BindingSource.GamepadButton, (int)b, scale);
    public static InputBinding Of(GamepadAxis a, float scale = 1f) => new(BindingSource.GamepadAxis, (int)a, scale);
    public static InputBinding Of(MouseAxis a, float scale = 1f) => new(BindingSource.MouseAxis, (int)a, scale);

    public bool IsGamepad => Source is BindingSource.GamepadButton or BindingSource.GamepadAxis;

    /// <summary>The name shown in on-screen hints: "F", "Space", "Mouse Left", "Pad South", "Right Trigger".</summary>
    public string DisplayName => Source switch
    {
        BindingSource.Key => KeyName((Key)Code),
        BindingSource.Mouse => "Mouse " + ((MouseButton)Code).ToString(),
        BindingSource.GamepadButton => PadButtonName((GamepadButton)Code),
        BindingSource.GamepadAxis => AxisName((GamepadAxis)Code),
        BindingSource.MouseAxis => (MouseAxis)Code == MouseAxis.Wheel ? "Mouse Wheel" : "Mouse " + ((MouseAxis)Code).ToString(),
        _ => "?",
    };

    static string KeyName(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        _ => k.ToString(),
    };

    static string PadButtonName(GamepadButton b) => b switch
    {
        GamepadButton.LeftBumper => "Left Bumper",
        GamepadButton.RightBumper => "Right Bumper",
        GamepadButton.LeftStick => "Left Stick",
        GamepadButton.RightStick => "Right Stick",
        GamepadButton.DpadUp => "D-Pad Up",
        GamepadButton.DpadDown => "D-Pad Down",
        GamepadButton.DpadLeft => "D-Pad Left",
        GamepadButton.DpadRight => "D-Pad Right",
        _ => "Pad " + b.ToString(),
    };

    static string AxisName(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftX => "Left Stick X",
        GamepadAxis.LeftY => "Left Stick Y",
        GamepadAxis.RightX => "Right Stick X",
        GamepadAxis.RightY => "Right Stick Y",
        GamepadAxis.LeftTrigger => "Left Trigger",
        GamepadAxis.RightTrigger => "Right Trigger",
        _ => a.ToString(),
    };

    /// <summary>The stored form: "Key:F", "Mouse:Left", "Pad:South", "Axis:LeftX*-1", "MouseAxis:X*0.5".</summary>
    public override string ToString()
    {
        string name = Source switch
        {
            BindingSource.Key => "Key:" + ((Key)Code).ToString(),
            BindingSource.Mouse => "Mouse:" + ((MouseButton)Code).ToString(),
            BindingSource.GamepadButton => "Pad:" + ((GamepadButton)Code).ToString(),
            BindingSource.GamepadAxis => "Axis:" + ((GamepadAxis)Code).ToString(),
            _ => "MouseAxis:" + ((MouseAxis)Code).ToString(),
        };
        return Scale == 1f ? name : name + "*" + Scale.ToString("R", CultureInfo.InvariantCulture);
    }

    public static bool TryParse(string text, out InputBinding binding, out string error)
    {
        binding = default;
        error = "";
        text = text.Trim();
        float scale = 1f;
        int star = text.IndexOf('*', StringComparison.Ordinal);
        if (star >= 0)
        {
            var s = text.AsSpan(star + 1).Trim();
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || !float.IsFinite(scale))
            {
                error = $"\"{text}\": the scale after '*' must be a number";
                return false;
            }
            text = text[..star].Trim();
        }
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            error = $"\"{text}\": expected Kind:Name, e.g. Key:F or Mouse:Left";
            return false;
        }
        string kind = text[..colon], name = text[(colon + 1)..];
        bool ok;
        switch (kind)
        {
            case "Key": ok = TryEnum(name, Key.Count, out Key k) && k != Key.None; binding = Of(k, scale); break;
            case "Mouse": ok = TryEnum(name, MouseButton.Count, out MouseButton m); binding = new(BindingSource.Mouse, (int)m, scale); break;
            case "Pad": ok = TryEnum(name, GamepadButton.Count, out GamepadButton p); binding = Of(p, scale); break;
            case "Axis": ok = TryEnum(name, GamepadAxis.Count, out GamepadAxis a); binding = Of(a, scale); break;
            case "MouseAxis": ok = TryEnum(name, (MouseAxis)3, out MouseAxis ma); binding = Of(ma, scale); break;
            default:
                error = $"\"{text}\": unknown kind \"{kind}\" (expected Key, Mouse, Pad, Axis or MouseAxis)";
                return false;
        }
        if (!ok) error = $"\"{text}\": \"{name}\" is not a {kind} name";
        return ok;
    }

    static bool TryEnum<T>(string name, T count, out T value) where T : struct, Enum
    {
        // Names only: a number would let "Key:999" through.
        value = default;
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-') return false;
        if (!Enum.TryParse(name, ignoreCase: false, out value)) return false;
        return Convert.ToInt32(value, CultureInfo.InvariantCulture) < Convert.ToInt32(count, CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The rebindable table of action → inputs. Reads actions from an <see cref="InputState"/>;
/// stored as one invariant text line so settings can keep it.
/// </summary>
public sealed class InputBindings
{
    readonly List<InputBinding>[] table = new List<InputBinding>[(int)InputAction.Count];

    /// <summary>Sticks and triggers below this magnitude count as at rest.</summary>
    public float DeadZone { get; set; } = 0.2f;

    public InputBindings()
    {
        for (int i = 0; i < table.Length; i++) table[i] = new List<InputBinding>();
    }

    /// <summary>Goes up on every change, so hints and screens that show the table know when to redraw.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<InputBinding> Get(InputAction action) => table[(int)action];

    public void Set(InputAction action, params InputBinding[] bindings)
    {
        var list = table[(int)action];
        list.Clear();
        list.AddRange(bindings);
        Version++;
    }

    public void Add(InputAction action, InputBinding binding)
    {
        var list = table[(int)action];
        if (!list.Contains(binding)) list.Add(binding);
        Version++;
    }

    public bool Remove(InputAction action, InputBinding binding)
    {
        Version++;
        return table[(int)action].Remove(binding);
    }

    /// <summary>Rebinds the keyboard-and-mouse side of an action (a player picking a new key), keeping its gamepad inputs.</summary>
    public void Rebind(InputAction action, InputBinding binding)
    {
        var list = table[(int)action];
        list.RemoveAll(b => b.IsGamepad == binding.IsGamepad && MathF.Sign(b.Scale) == MathF.Sign(binding.Scale));
        list.Insert(0, binding);
        Version++;
    }

    /// <summary>Keyboard-and-mouse bindings are offered in two slots per action and direction.</summary>
    public const int SlotCount = 2;

    static bool InSlotSide(in InputBinding b, float direction) =>
        !b.IsGamepad && b.Source != BindingSource.MouseAxis && MathF.Sign(b.Scale) == MathF.Sign(direction);

    /// <summary>The keyboard-or-mouse input in a slot (0 primary, 1 secondary) pushing the action this way, or null.</summary>
    public InputBinding? GetSlot(InputAction action, float direction, int slot)
    {
        int n = 0;
        foreach (var b in table[(int)action])
            if (InSlotSide(b, direction) && n++ == slot) return b;
        return null;
    }

    /// <summary>
    /// Puts an input in one slot of an action's direction and leaves the other slot, the gamepad and
    /// mouse-look inputs alone: adding a key as the secondary keeps a mouse button as the primary.
    /// An empty primary takes the input even when the secondary is asked for.
    /// </summary>
    public void SetSlot(InputAction action, float direction, int slot, InputBinding? binding)
    {
        if ((uint)slot >= SlotCount) throw new ArgumentOutOfRangeException(nameof(slot));
        var list = table[(int)action];
        InputBinding? value = binding is { } given ? given with { Scale = MathF.CopySign(MathF.Abs(given.Scale), direction) } : null;
        int seen = 0, at = -1, after = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (!InSlotSide(list[i], direction)) continue;
            after = i + 1;
            if (seen++ == slot) { at = i; break; }
        }
        if (at >= 0)
        {
            if (value is { } v) list[at] = v;
            else list.RemoveAt(at);
        }
        // After the last key of this side, or first of all, so hints keep showing a key before a pad button.
        else if (value is { } v) list.Insert(after, v);
        if (value is { } once)
        {
            // The same input in both slots counts once.
            int first = list.IndexOf(once);
            for (int i = list.Count - 1; i > first; i--) if (list[i] == once) list.RemoveAt(i);
        }
        Version++;
    }

    /// <summary>True when the two bindings are the same physical key or button (whichever way they push).</summary>
    public static bool SameInput(in InputBinding a, in InputBinding b) => a.Source == b.Source && a.Code == b.Code;

    public static InputBindings CreateDefault()
    {
        var b = new InputBindings();
        b.Set(InputAction.MoveX, InputBinding.Of(Key.D), InputBinding.Of(Key.A, -1), InputBinding.Of(Key.Right), InputBinding.Of(Key.Left, -1), InputBinding.Of(GamepadAxis.LeftX));
        // Pads report stick up as negative; forward is +1.
        b.Set(InputAction.MoveY, InputBinding.Of(Key.W), InputBinding.Of(Key.S, -1), InputBinding.Of(Key.Up), InputBinding.Of(Key.Down, -1), InputBinding.Of(GamepadAxis.LeftY, -1));
        b.Set(InputAction.LookX, InputBinding.Of(MouseAxis.X), InputBinding.Of(GamepadAxis.RightX));
        b.Set(InputAction.LookY, InputBinding.Of(MouseAxis.Y, -1), InputBinding.Of(GamepadAxis.RightY, -1));
        b.Set(InputAction.Fire, InputBinding.Of(MouseButton.Left), InputBinding.Of(GamepadAxis.RightTrigger));
        b.Set(InputAction.Aim, InputBinding.Of(MouseButton.Right), InputBinding.Of(GamepadAxis.LeftTrigger));
        b.Set(InputAction.SwitchWeapon, InputBinding.Of(Key.Q), InputBinding.Of(MouseAxis.Wheel), InputBinding.Of(GamepadButton.North));
        b.Set(InputAction.EnterLeave, InputBinding.Of(Key.F), InputBinding.Of(GamepadButton.West));
        b.Set(InputAction.Boost, InputBinding.Of(Key.LeftShift), InputBinding.Of(GamepadButton.RightBumper));
        b.Set(InputAction.Pause, InputBinding.Of(Key.Escape), InputBinding.Of(Key.P), InputBinding.Of(GamepadButton.Start));
        b.Set(InputAction.Run, InputBinding.Of(Key.LeftShift), InputBinding.Of(GamepadButton.LeftStick));
        b.Set(InputAction.Jump, InputBinding.Of(Key.Space), InputBinding.Of(GamepadButton.South));
        b.Set(InputAction.AimLock, InputBinding.Of(Key.L), InputBinding.Of(GamepadButton.RightStick));
        b.Set(InputAction.FreeCursor, InputBinding.Of(Key.LeftAlt), InputBinding.Of(Key.RightAlt));
        b.Set(InputAction.MenuConfirm, InputBinding.Of(Key.Enter), InputBinding.Of(Key.Space), InputBinding.Of(GamepadButton.South));
        b.Set(InputAction.MenuBack, InputBinding.Of(Key.Escape), InputBinding.Of(Key.Backspace), InputBinding.Of(GamepadButton.East));
        b.Set(InputAction.MenuUp, InputBinding.Of(Key.Up), InputBinding.Of(Key.W), InputBinding.Of(GamepadButton.DpadUp));
        b.Set(InputAction.MenuDown, InputBinding.Of(Key.Down), InputBinding.Of(Key.S), InputBinding.Of(GamepadButton.DpadDown));
        b.Set(InputAction.MenuLeft, InputBinding.Of(Key.Left), InputBinding.Of(Key.A), InputBinding.Of(GamepadButton.DpadLeft));
        b.Set(InputAction.MenuRight, InputBinding.Of(Key.Right), InputBinding.Of(Key.D), InputBinding.Of(GamepadButton.DpadRight));
        b.Set(InputAction.Throttle, InputBinding.Of(Key.W), InputBinding.Of(Key.Up), InputBinding.Of(GamepadAxis.RightTrigger));
        b.Set(InputAction.BrakeReverse, InputBinding.Of(Key.S), InputBinding.Of(Key.Down), InputBinding.Of(GamepadAxis.LeftTrigger));
        b.Set(InputAction.Steer, InputBinding.Of(Key.D), InputBinding.Of(Key.A, -1), InputBinding.Of(Key.Right), InputBinding.Of(Key.Left, -1), InputBinding.Of(GamepadAxis.LeftX));
        b.Set(InputAction.Handbrake, InputBinding.Of(Key.Space), InputBinding.Of(GamepadButton.South));
        b.Set(InputAction.VehicleFire, InputBinding.Of(MouseButton.Left), InputBinding.Of(Key.LeftControl), InputBinding.Of(GamepadButton.LeftBumper));
        b.Set(InputAction.CameraView, InputBinding.Of(Key.V), InputBinding.Of(GamepadButton.North));
        b.Set(InputAction.Boosters, InputBinding.Of(Key.B), InputBinding.Of(GamepadButton.DpadUp));
        b.Set(InputAction.RestoreHealth, InputBinding.Of(Key.H), InputBinding.Of(GamepadButton.DpadLeft));
        b.Set(InputAction.RestoreVehicle, InputBinding.Of(Key.G), InputBinding.Of(GamepadButton.DpadRight));
        b.Set(InputAction.Achievements, InputBinding.Of(Key.J), InputBinding.Of(GamepadButton.Back));
        return b;
    }

    // ---- reading ----

    /// <summary>The action's value: the strongest of its inputs by magnitude (mouse axes are raw pixels).</summary>
    public float GetValue(InputState s, InputAction action)
    {
        var list = table[(int)action];
        float best = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            float v = Value(s, list[i]);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    public bool IsHeld(InputState s, InputAction action)
    {
        var list = table[(int)action];
        for (int i = 0; i < list.Count; i++)
            if (MathF.Abs(Value(s, list[i])) > 0f) return true;
        return false;
    }

    /// <summary>Pressed this frame: a button went down, or an axis crossed the dead zone (a trigger pulled).</summary>
    public bool IsDown(InputState s, InputAction action)
    {
        var list = table[(int)action];
        bool anyDown = false;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            switch (b.Source)
            {
                case BindingSource.Key: anyDown |= s.GetKeyDown((Key)b.Code); break;
                case BindingSource.Mouse: anyDown |= s.GetMouseButtonDown((MouseButton)b.Code); break;
                case BindingSource.GamepadButton: anyDown |= s.GetButtonDown((GamepadButton)b.Code); break;
                case BindingSource.GamepadAxis: anyDown |= s.AxisPressed((GamepadAxis)b.Code, DeadZone); break;
                case BindingSource.MouseAxis:
                    if ((MouseAxis)b.Code == MouseAxis.Wheel) anyDown |= s.MouseWheel != 0f;
                    break;
            }
        }
        return anyDown;
    }

    /// <summary>The move action as a vector (x right, y forward), no longer than 1.</summary>
    public Vector2 GetMove(InputState s)
    {
        var v = new Vector2(GetValue(s, InputAction.MoveX), GetValue(s, InputAction.MoveY));
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    /// <summary>Look in degrees this frame: mouse pixels times the sensitivity, sticks at the turn rate.</summary>
    public Vector2 GetLook(InputState s, float mouseSensitivity, float stickDegreesPerSecond, float deltaTime)
    {
        return new Vector2(LookAxis(s, InputAction.LookX, mouseSensitivity, stickDegreesPerSecond * deltaTime),
            LookAxis(s, InputAction.LookY, mouseSensitivity, stickDegreesPerSecond * deltaTime));
    }

    float LookAxis(InputState s, InputAction action, float mouseScale, float stickScale)
    {
        var list = table[(int)action];
        float sum = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            float v = Value(s, b);
            sum += b.Source == BindingSource.MouseAxis ? v * mouseScale : v * stickScale;
        }
        return sum;
    }

    /// <summary>The hint text for an action: its first keyboard-and-mouse input, or its first gamepad one.</summary>
    public string GetDisplayName(InputAction action, bool gamepad = false)
    {
        var list = table[(int)action];
        foreach (var b in list)
            if (b.IsGamepad == gamepad) return b.DisplayName;
        return list.Count > 0 ? list[0].DisplayName : "";
    }

    /// <summary>Whether an action has an input of that side (keyboard and mouse, or gamepad).</summary>
    public bool HasBinding(InputAction action, bool gamepad)
    {
        foreach (var b in table[(int)action])
            if (b.IsGamepad == gamepad) return true;
        return false;
    }

    float Value(InputState s, in InputBinding b)
    {
        switch (b.Source)
        {
            case BindingSource.Key: return s.GetKey((Key)b.Code) ? b.Scale : 0f;
            case BindingSource.Mouse: return s.GetMouseButton((MouseButton)b.Code) ? b.Scale : 0f;
            case BindingSource.GamepadButton: return s.GetButton((GamepadButton)b.Code) ? b.Scale : 0f;
            case BindingSource.GamepadAxis:
                {
                    float v = s.GetAxis((GamepadAxis)b.Code);
                    if (MathF.Abs(v) < DeadZone) return 0f;
                    // Rescale past the dead zone so small pushes start from zero.
                    float m = (MathF.Abs(v) - DeadZone) / (1f - DeadZone);
                    return MathF.CopySign(m, v) * b.Scale;
                }
            case BindingSource.MouseAxis:
                return (MouseAxis)b.Code switch
                {
                    MouseAxis.X => s.MouseDelta.X * b.Scale,
                    MouseAxis.Y => s.MouseDelta.Y * b.Scale,
                    _ => s.MouseWheel * b.Scale,
                };
            default: return 0f;
        }
    }

    // ---- stored form ----

    /// <summary>"MoveX=Key:D,Key:A*-1;Fire=Mouse:Left;..." in action order, invariant.</summary>
    public string Serialize()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < table.Length; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append(((InputAction)i).ToString()).Append('=');
            for (int j = 0; j < table[i].Count; j++)
            {
                if (j > 0) sb.Append(',');
                sb.Append(table[i][j].ToString());
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a stored table. Actions it does not name keep their default inputs, so a table saved
    /// before an action existed still loads. Answers false with one message on the first bad entry.
    /// </summary>
    public static bool TryParse(string text, out InputBindings bindings, out string error)
    {
        bindings = CreateDefault();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        foreach (var entry in text.Split(';'))
        {
            if (entry.Trim().Length == 0) continue;
            int eq = entry.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                error = $"input bindings: \"{entry}\" should be Action=Binding,Binding";
                return false;
            }
            string name = entry[..eq].Trim();
            if (!Enum.TryParse(name, ignoreCase: false, out InputAction action) || action == InputAction.Count || char.IsDigit(name[0]))
            {
                error = $"input bindings: \"{name}\" is not an action";
                return false;
            }
            var list = new List<InputBinding>();
            string rest = entry[(eq + 1)..];
            if (rest.Trim().Length > 0)
            {
                foreach (var part in rest.Split(','))
                {
                    if (!InputBinding.TryParse(part, out var b, out var e))
                    {
                        error = $"input bindings: action {name}: {e}";
                        return false;
                    }
                    list.Add(b);
                }
            }
            bindings.Set(action, list.ToArray());
        }
        return true;
    }
}
