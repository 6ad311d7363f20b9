using System.Globalization;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Desktop;

public enum ScriptStepKind { Wait, Click, Key, Shot, Quit, Down, Up }

/// <summary>One line of a window script: what to do and the line it came from (for messages).</summary>
public readonly record struct ScriptStep(int Line, ScriptStepKind Kind, int Frames = 0, string Argument = "", Key Key = Key.None);

/// <summary>
/// Scripted input for a window run, one step a line: <c>wait N</c> (frames), <c>click NAME</c>
/// (press the UI element of that object name through the real hit test), <c>key NAME</c> (press a
/// key for one frame), <c>down NAME</c> and <c>up NAME</c> (hold a key from one step to another, to drive), <c>shot PATH</c> (write the window to a PNG) and <c>quit</c>. Blank lines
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
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--script: cannot read \"{path}\": {e.Message}";
            return false;
        }
        return TryParse(path, lines, out script, out error);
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
                case "shot":
                    if (!arg.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"{Where()}: \"shot\" takes the path of a .png file, not \"{arg}\"";
                        return false;
                    }
                    steps.Add(new ScriptStep(line, ScriptStepKind.Shot, Argument: arg));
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
                    error = $"{Where()}: unknown step \"{word}\" (expected wait, click, key, shot or quit)";
                    return false;
            }
        }
        script = new WindowScript(source, steps);
        return true;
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
/// A click waits (up to <see cref="ClickTimeoutFrames"/>) until the named object is active and the
/// UI's hit test at its centre lands on it, so fades and loading screens need no guessed waits.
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

    public WindowScriptPlayer(WindowScript script) => this.script = script;

    /// <summary>All steps done; the desk's input takes over (unless the script quit).</summary>
    public bool Finished => index >= script.Steps.Count;
    public bool QuitRequested { get; private set; }
    /// <summary>Why the script stopped early (a click that never found its target), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Sets this frame's scripted input. A screenshot asked for this frame is returned, to be written once it is drawn.</summary>
    public string? Apply(World world)
    {
        var input = world.Input;
        // Keys held by "down" stay down every frame until their "up".
        foreach (var k in held) input.SetKey(k, true);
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
                case ScriptStepKind.Shot:
                    Next();
                    return step.Argument;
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

    /// <summary>The centre of the named active object, when the UI's hit test there reaches it (or a child of it).</summary>
    static bool Hittable(World world, string name, out Vector2 centre)
    {
        centre = default;
        var target = world.Find(name);
        if (target == null || target.GetComponent<RectTransform>() == null) return false;
        centre = UiLayout.ScreenRectOf(target.Transform).Center;
        var events = world.GetSystem<UiSystem>()?.EventSystem;
        if (events == null) return false;
        var hit = events.Raycast(centre);
        return hit != null && (hit == target || hit.Transform.IsChildOf(target.Transform));
    }
}
