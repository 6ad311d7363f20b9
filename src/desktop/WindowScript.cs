using System.Globalization;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Desktop;

public enum ScriptStepKind { Wait, Click, Key, Shot, Quit, Down, Up, Store, Look, Press, Release, People, Desk, Report, Where, Beside }

/// <summary>One line of a window script: what to do and the line it came from (for messages).</summary>
public readonly record struct ScriptStep(int Line, ScriptStepKind Kind, int Frames = 0, string Argument = "", Key Key = Key.None, int Value = 0,
    MouseButton Button = MouseButton.Left, Vector2 Delta = default);

/// <summary>
/// Scripted input for a window run, one step a line: <c>wait N</c> (frames), <c>click NAME</c>
/// (press the UI element of that object name through the real hit test), <c>key NAME</c> (press a
/// key for one frame), <c>down NAME</c> and <c>up NAME</c> (hold a key from one step to another, to drive),
/// <c>store KEY N</c> (set a whole number in the progress store, so a scenario can give itself what
/// it needs, e.g. <c>store halo 1</c> for a continue offer), <c>look DX DY</c> (move the mouse by so many
/// pixels in one frame, as a hand turns the view), <c>press BUTTON</c> and <c>release BUTTON</c> (hold the
/// Left, Right or Middle mouse button from one step to another: fire, aim), <c>people N</c> (bring up to N of
/// the level's passers-by to the pavement ahead of the cop, for a picture with people in it), <c>shot PATH</c>
/// (write the window to a PNG), <c>desk PATH</c> (hand the game to the window's own keyboard and mouse
/// until the file PATH exists, then ten frames more: a test drives the window with real X input meanwhile),
/// <c>report</c> (print what the cop holds, how his camera looks and stands, the cursor and the clock),
/// <c>where NAME</c> (wait, as a click does, until the UI object can be clicked, then print its centre in
/// window pixels), <c>beside wall</c> or <c>beside car</c> (stand the cop with his back to the nearest
/// building or car, his view turned away from it) and <c>quit</c>. Blank lines
/// and lines starting with '#' are skipped. Words are read invariantly; key names ignore case.
/// </summary>
public sealed class WindowScript
{
    public IReadOnlyList<ScriptStep> Steps { get; }
    public string Source { get; }

    WindowScript(string source, List<ScriptStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    public static bool TryLoad(string path, out WindowScript? script, out string error)
    {
        script = null;
        if (!TryReadBounded(path, out var text, out error)) return false;
        return TryParse(path, text.Split('\n'), out script, out error);
    }

    /// <summary>The most a script may hold; a longer one (or an endless device) is refused.</summary>
    public const int MaxScriptBytes = 1 << 20;
    /// <summary>How long reading may take: a pipe with no writer would otherwise wait for ever.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(3);

    static bool TryReadBounded(string path, out string text, out string error)
    {
        text = "";
        error = "";
        // Opening a named pipe blocks until someone writes to it, so the read runs aside and is
        // given up after a while; the process ends soon after with the error.
        var read = Task.Run(() =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[MaxScriptBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            return total > MaxScriptBytes ? null : System.Text.Encoding.UTF8.GetString(buffer, 0, total);
        });
        try
        {
            if (!read.Wait(ReadTimeout))
            {
                error = $"--script: \"{path}\" gave no end within {ReadTimeout.TotalSeconds:0} s (a pipe or a device, not a file)";
                return false;
            }
            if (read.Result is not { } content)
            {
                error = $"--script: \"{path}\" is longer than {MaxScriptBytes / 1024} KiB";
                return false;
            }
            text = content.Replace("\r", "", StringComparison.Ordinal);
            return true;
        }
        catch (AggregateException ae) when (ae.InnerException is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--script: cannot read \"{path}\": {ae.InnerException!.Message}";
            return false;
        }
    }

    public static bool TryParse(string source, IReadOnlyList<string> lines, out WindowScript? script, out string error)
    {
        script = null;
        error = "";
        var steps = new List<ScriptStep>();
        for (int i = 0; i < lines.Count; i++)
        {
            int line = i + 1;
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            int space = text.IndexOf(' ');
            var word = space < 0 ? text : text[..space];
            var arg = space < 0 ? "" : text[(space + 1)..].Trim();
            string Where() => $"{source} line {line}";
            switch (word)
            {
                case "wait":
                    if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"{Where()}: \"wait\" takes a number of frames of 1 or more, not \"{arg}\"";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.Wait, Frames: n));
                    break;
                case "click":
                    if (arg.Length == 0)
                    {
                        error = $"{Where()}: \"click\" takes the name of a UI object";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.Click, Argument: arg));
                    break;
                case "key":
                    if (!TryKey(arg, out var key))
                    {
                        error = $"{Where()}: \"key\" takes a key name such as Escape, Enter, Space, W or F4, not \"{arg}\"";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.Key, Key: key));
                    break;
                case "down":
                case "up":
                    if (!TryKey(arg, out var heldKey))
                    {
                        error = $"{Where()}: \"{word}\" takes a key name such as W or Space, not \"{arg}\"";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, word == "down" ? ScriptStepKind.Down : ScriptStepKind.Up, Key: heldKey));
                    break;
                case "store":
                    {
                        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length != 2 || !IsStoreKey(parts[0]) || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                        {
                            error = $"{Where()}: \"store\" takes a key of letters, digits and _ and a whole number, e.g. store halo 1, not \"{arg}\"";
                            return false;
                        }
                        steps.Add(new ScriptStep(line, ScriptStepKind.Store, Argument: parts[0], Value: value));
                        break;
                    }
                case "look":
                    {
                        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length != 2 || !TryPixels(parts[0], out float dx) || !TryPixels(parts[1], out float dy))
                        {
                            error = $"{Where()}: \"look\" takes two numbers of pixels from -2000 to 2000, e.g. look 120 0, not \"{arg}\"";
                            return false;
                        }
                        steps.Add(new ScriptStep(line, ScriptStepKind.Look, Delta: new Vector2(dx, dy)));
                        break;
                    }
                case "press":
                case "release":
                    if (!TryButton(arg, out var button))
                    {
                        error = $"{Where()}: \"{word}\" takes a mouse button: Left, Right or Middle, not \"{arg}\"";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, word == "press" ? ScriptStepKind.Press : ScriptStepKind.Release, Button: button));
                    break;
                case "people":
                    if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int people) || people < 1 || people > 50)
                    {
                        error = $"{Where()}: \"people\" takes a number of passers-by from 1 to 50, not \"{arg}\"";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.People, Value: people));
                    break;
                case "shot":
                    if (!arg.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"{Where()}: \"shot\" takes the path of a .png file, not \"{arg}\"";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.Shot, Argument: arg));
                    break;
                case "desk":
                    if (arg.Length == 0)
                    {
                        error = $"{Where()}: \"desk\" takes the path of a file whose appearance ends the desk's turn";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.Desk, Argument: arg));
                    break;
                case "report":
                    if (arg.Length != 0)
                    {
                        error = $"{Where()}: \"report\" takes nothing, not \"{arg}\"";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.Report));
                    break;
                case "where":
                    if (arg.Length == 0)
                    {
                        error = $"{Where()}: \"where\" takes the name of a UI object";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.Where, Argument: arg));
                    break;
                case "beside":
                    if (arg is not ("wall" or "car" or "bench" or "shelter"))
                    {
                        error = $"{Where()}: \"beside\" takes wall, car, bench or shelter, not \"{arg}\"";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.Beside, Argument: arg));
                    break;
                case "quit":
                    if (arg.Length != 0)
                    {
                        error = $"{Where()}: \"quit\" takes nothing, not \"{arg}\"";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.Quit));
                    break;
                default:
                    error = $"{Where()}: unknown step \"{word}\" (expected wait, click, key, down, up, store, look, press, release, people, shot, desk, report, where, beside or quit)";
                    return false;
            }
        }
        script = new WindowScript(source, steps);
        return true;
    }

    static bool TryPixels(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && value >= -2000f && value <= 2000f;

    static bool TryButton(string name, out MouseButton button)
    {
        foreach (var b in Enum.GetValues<MouseButton>())
        {
            if (b == MouseButton.Count || !string.Equals(b.ToString(), name, StringComparison.OrdinalIgnoreCase)) continue;
            button = b;
            return true;
        }
        button = MouseButton.Left;
        return false;
    }

    static bool IsStoreKey(string key)
    {
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return key.Length > 0;
    }

    /// <summary>A key by its name only (Enum.TryParse would also take "3" as the third key).</summary>
    static bool TryKey(string name, out Key key)
    {
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k is Key.None or Key.Count || !string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)) continue;
            key = k;
            return true;
        }
        key = Key.None;
        return false;
    }
}

/// <summary>
/// Plays a <see cref="WindowScript"/> into a world's input, one call per frame before the step.
/// A click waits (up to <see cref="ClickTimeoutFrames"/>) until the named object is active, the UI
/// takes the pointer (the player's rule: in play the held cursor looks and shoots, and reaches no
/// button) and the UI's hit test at its centre lands on it, so fades and loading screens need no guessed waits.
/// </summary>
public sealed class WindowScriptPlayer
{
    public const int ClickTimeoutFrames = 900;

    readonly WindowScript script;
    int index;
    int phase;
    int waited;
    Vector2 clickAt;
    readonly List<Key> held = new();
    readonly List<MouseButton> heldButtons = new();

    public WindowScriptPlayer(WindowScript script) => this.script = script;

    /// <summary>A <c>desk</c> step is on: the host feeds the window's own input this frame.</summary>
    public bool DeskTurn { get; private set; }
    /// <summary>The longest a desk's turn may last before the script gives up on its file.</summary>
    public static readonly TimeSpan DeskTimeout = TimeSpan.FromMinutes(3);
    /// <summary>Frames the desk keeps after the file appears, so the X events sent before it are all played.</summary>
    public const int DeskTailFrames = 10;
    long deskStarted;

    /// <summary>All steps done; the desk's input takes over (unless the script quit).</summary>
    public bool Finished => index >= script.Steps.Count;
    public bool QuitRequested { get; private set; }
    /// <summary>Why the script stopped early (a click that never found its target), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Sets this frame's scripted input. A screenshot asked for this frame is returned, to be written once it is drawn.</summary>
    public string? Apply(World world)
    {
        var input = world.Input;
        DeskTurn = false;
        // Keys held by "down" stay down every frame until their "up".
        foreach (var k in held) input.SetKey(k, true);
        foreach (var b in heldButtons) input.SetMouseButton(b, true);
        while (!Finished && Failure == null)
        {
            var step = script.Steps[index];
            switch (step.Kind)
            {
                case ScriptStepKind.Wait:
                    if (phase++ < step.Frames) return null;
                    Next();
                    continue;
                case ScriptStepKind.Key:
                    if (phase == 0)
                    {
                        input.SetKey(step.Key, true);
                        phase = 1;
                        return null;
                    }
                    input.SetKey(step.Key, false);
                    Next();
                    return null;
                case ScriptStepKind.Click:
                    if (phase == 0)
                    {
                        if (!Hittable(world, step.Argument, out clickAt))
                        {
                            if (++waited > ClickTimeoutFrames)
                                Failure = $"{script.Source} line {step.Line}: \"{step.Argument}\" was not there to click within {ClickTimeoutFrames} frames";
                            return null;
                        }
                        // Hover first, as a hand would: the press lands on an element that already knows the pointer.
                        input.SetMousePosition(clickAt);
                        phase = 1;
                        return null;
                    }
                    if (phase == 1)
                    {
                        input.SetMousePosition(clickAt);
                        input.SetMouseButton(MouseButton.Left, true);
                        phase = 2;
                        return null;
                    }
                    input.SetMouseButton(MouseButton.Left, false);
                    Next();
                    return null;
                case ScriptStepKind.Down:
                    if (!held.Contains(step.Key)) held.Add(step.Key);
                    input.SetKey(step.Key, true);
                    Next();
                    continue;
                case ScriptStepKind.Up:
                    held.Remove(step.Key);
                    input.SetKey(step.Key, false);
                    Next();
                    continue;
                case ScriptStepKind.Look:
                    // One frame's worth of mouse travel; the next step comes on the next frame.
                    input.AddMouseDelta(step.Delta);
                    Next();
                    return null;
                case ScriptStepKind.Press:
                    if (!heldButtons.Contains(step.Button)) heldButtons.Add(step.Button);
                    input.SetMouseButton(step.Button, true);
                    Next();
                    continue;
                case ScriptStepKind.Release:
                    heldButtons.Remove(step.Button);
                    input.SetMouseButton(step.Button, false);
                    Next();
                    continue;
                case ScriptStepKind.People:
                    {
                        int brought = NeonPrecinct.DevTools.PedestrianStaging.BringAhead(world, step.Value);
                        Log.Info("script", $"line {step.Line}: brought {brought} of {step.Value} passers-by ahead of the cop");
                        Next();
                        continue;
                    }
                case ScriptStepKind.Store:
                    world.Store.SetInt(step.Argument, step.Value);
                    Next();
                    continue;
                case ScriptStepKind.Shot:
                    Next();
                    return step.Argument;
                case ScriptStepKind.Desk:
                    if (phase == 0)
                    {
                        deskStarted = System.Diagnostics.Stopwatch.GetTimestamp();
                        Console.WriteLine($"script: desk until {step.Argument}");
                        Console.Out.Flush();
                        phase = 1;
                    }
                    // Phase 1 waits for the file; from 2 on, the tail's frames are counted.
                    if (phase == 1)
                    {
                        if (File.Exists(step.Argument)) phase = 2;
                        else if (System.Diagnostics.Stopwatch.GetElapsedTime(deskStarted) > DeskTimeout)
                        {
                            Failure = $"{script.Source} line {step.Line}: \"{step.Argument}\" did not appear within {DeskTimeout.TotalMinutes:0} minutes";
                            return null;
                        }
                    }
                    else phase++;
                    if (phase >= 2 + DeskTailFrames) { Next(); continue; }
                    DeskTurn = true;
                    return null;
                case ScriptStepKind.Report:
                    Console.WriteLine("script: report " + PlayReport.Describe(world));
                    Console.Out.Flush();
                    Next();
                    continue;
                case ScriptStepKind.Where:
                    if (!Hittable(world, step.Argument, out var at))
                    {
                        if (++waited > ClickTimeoutFrames)
                            Failure = $"{script.Source} line {step.Line}: \"{step.Argument}\" was not there to click within {ClickTimeoutFrames} frames";
                        return null;
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script: where {step.Argument} {at.X:F0} {at.Y:F0}"));
                    Console.Out.Flush();
                    Next();
                    continue;
                case ScriptStepKind.Beside:
                    {
                        var what = NeonPrecinct.DevTools.CameraStaging.PlaceBeside(world, step.Argument);
                        Log.Info("script", $"line {step.Line}: the cop stands beside {what ?? "nothing (none found)"}");
                        Next();
                        return null;
                    }
                case ScriptStepKind.Quit:
                    QuitRequested = true;
                    index = script.Steps.Count;
                    return null;
            }
        }
        return null;
    }

    void Next()
    {
        index++;
        phase = 0;
        waited = 0;
    }

    /// <summary>The centre of the named active object, when the UI takes the pointer and its hit test there reaches it (or a child of it).</summary>
    public static bool Hittable(World world, string name, out Vector2 centre)
    {
        centre = default;
        var target = world.Find(name);
        if (target == null || target.GetComponent<RectTransform>() == null) return false;
        centre = UiLayout.ScreenRectOf(target.Transform).Center;
        var events = world.GetSystem<UiSystem>()?.EventSystem;
        // A held cursor reaches no button: the press would be a shot, as the player's is.
        if (events == null || !events.PointerEnabled || world.Input.CursorCaptured) return false;
        var hit = events.Raycast(centre);
        return hit != null && (hit == target || hit.Transform.IsChildOf(target.Transform));
    }
}
