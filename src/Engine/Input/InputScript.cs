using System.Globalization;
using System.Numerics;

namespace Corvana.Engine;

public enum ScriptAction { Tap, Press, Move, Release, Drag, RightDrag, Wheel, Key, Screenshot, Quit }

/// <summary>One line of an input script: when, what, and its numbers or text.</summary>
public sealed record ScriptStep(int Line, double? AtSeconds, int? AtFrame, ScriptAction Action, float[] Numbers, string Text, double Duration);

/// <summary>
/// A small text file of timed input, for driving the app without a person:
/// <code>
/// # comment
/// at 2.5s tap 225 610              press and release at window pixel (225, 610), origin top left
/// at frame 300 key Escape          press and release a key (Escape is the back key)
/// at 4s drag 400 500 50 500 0.3s   press at the first point, move to the second over 0.3 s, release
/// at 4.5s rdrag 200 400 300 400 1s the same with the secondary (right) mouse button
/// at 5s press 10 10 / move 20 20 / release 20 20
/// at 5.5s wheel 225 400 -3         turn the wheel 3 notches toward the user over (225, 400)
/// at 6s screenshot shot.png        write a screenshot of the window
/// at 8s quit
/// </code>
/// Times are seconds of unscaled game time since start ("2.5s" or "2.5"); frames count from 1.
/// </summary>
public sealed class InputScript
{
    public IReadOnlyList<ScriptStep> Steps { get; }

    private InputScript(List<ScriptStep> steps) => Steps = steps;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    public static InputScript Parse(string text, string source = "input script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int lineNo = n + 1;
            Exception Bad(string why) => new FormatException($"{source}, line {lineNo}: {why} (\"{lines[n].Trim()}\").");
            if (w.Length < 3 || w[0] != "at") throw Bad("a step reads \"at TIME ACTION ...\"");
            int i = 1;
            double? at = null;
            int? frame = null;
            if (w[i] == "frame")
            {
                if (w.Length < 4 || !int.TryParse(w[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1) throw Bad("\"frame\" takes a whole number from 1");
                frame = f;
                i += 2;
            }
            else
            {
                at = ParseSeconds(w[i]) ?? throw Bad($"\"{w[i]}\" is not a time such as 2.5s");
                i++;
            }
            if (i >= w.Length) throw Bad("the action is missing");
            string verb = w[i++];
            var rest = w[i..];
            float[] Nums(int count)
            {
                if (rest.Length < count) throw Bad($"\"{verb}\" takes {count} numbers");
                var r = new float[count];
                for (int k = 0; k < count; k++)
                    if (!float.TryParse(rest[k], NumberStyles.Float, CultureInfo.InvariantCulture, out r[k])) throw Bad($"\"{rest[k]}\" is not a number");
                return r;
            }
            ScriptStep step = verb switch
            {
                "tap" => new(lineNo, at, frame, ScriptAction.Tap, Nums(2), "", 0),
                "press" => new(lineNo, at, frame, ScriptAction.Press, Nums(2), "", 0),
                "move" => new(lineNo, at, frame, ScriptAction.Move, Nums(2), "", 0),
                "release" => new(lineNo, at, frame, ScriptAction.Release, Nums(2), "", 0),
                "wheel" => new(lineNo, at, frame, ScriptAction.Wheel, Nums(3), "", 0),
                "drag" or "rdrag" => new(lineNo, at, frame, verb == "drag" ? ScriptAction.Drag : ScriptAction.RightDrag, Nums(4), "",
                    rest.Length >= 5 ? ParseSeconds(rest[4]) ?? throw Bad($"\"{rest[4]}\" is not a duration such as 0.3s") : 0.25),
                "key" => rest.Length >= 1 && Enum.TryParse<Key>(rest[0], ignoreCase: true, out var key) && key != Engine.Key.None
                    ? new(lineNo, at, frame, ScriptAction.Key, [], key.ToString(), 0)
                    : throw Bad($"unknown key; keys are {string.Join(", ", Enum.GetNames<Key>().Skip(1))}"),
                "screenshot" => rest.Length >= 1 ? new(lineNo, at, frame, ScriptAction.Screenshot, [], string.Join(' ', rest), 0) : throw Bad("\"screenshot\" needs a file name"),
                "quit" => new(lineNo, at, frame, ScriptAction.Quit, [], "", 0),
                _ => throw Bad($"unknown action \"{verb}\" (tap, press, move, release, drag, rdrag, wheel, key, screenshot, quit)"),
            };
            steps.Add(step);
        }
        return new InputScript(steps);
    }

    private static double? ParseSeconds(string s)
    {
        if (s.EndsWith("ms", StringComparison.Ordinal) && double.TryParse(s[..^2], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) && ms >= 0) return ms / 1000;
        if (s.EndsWith('s')) s = s[..^1];
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 ? v : null;
    }
}

/// <summary>Feeds an input script's steps into a game's input as their times come.</summary>
public sealed class InputScriptPlayer
{
    private readonly List<ScriptStep> _pending;
    private readonly List<(ScriptStep Step, double Start)> _drags = new();
    private readonly List<(Key Key, int Frame)> _keysToRelease = new();
    private readonly List<(Vector2 P, int Frame)> _tapsToRelease = new();

    public InputScriptPlayer(InputScript script) => _pending = script.Steps.ToList();

    /// <summary>Window pixels (origin top left) to screen pixels (origin lower left); set by the window host.</summary>
    public Func<Vector2, Vector2>? WindowToScreen { get; set; }

    /// <summary>Asked to write a screenshot (path); default: the render backend, or a warning when headless.</summary>
    public Action<string>? Screenshot { get; set; }

    public bool Finished => _pending.Count == 0 && _drags.Count == 0 && _keysToRelease.Count == 0 && _tapsToRelease.Count == 0;

    internal void Feed(InputState input, Game game)
    {
        double now = game.Time.UnscaledTime;
        int frame = game.Time.FrameCount;
        Vector2 ToScreen(float x, float y) => WindowToScreen?.Invoke(new Vector2(x, y)) ?? new Vector2(x, game.Device.ScreenHeight - y);
        // Moves the pointer to the step's first point and presses there (the right button for a right drag).
        Vector2 Press(ScriptStep s, bool secondary)
        {
            var p = ToScreen(s.Numbers[0], s.Numbers[1]);
            input.PointerMove(p);
            if (secondary) input.SecondaryDown(p);
            else input.PointerDown(p);
            return p;
        }

        for (int i = _tapsToRelease.Count - 1; i >= 0; i--)
            if (frame > _tapsToRelease[i].Frame) { input.PointerUp(_tapsToRelease[i].P); _tapsToRelease.RemoveAt(i); }
        for (int i = _keysToRelease.Count - 1; i >= 0; i--)
            if (frame > _keysToRelease[i].Frame) { input.KeyUp(_keysToRelease[i].Key); _keysToRelease.RemoveAt(i); }
        for (int i = 0; i < _drags.Count; i++)
        {
            var (s, start) = _drags[i];
            var a = ToScreen(s.Numbers[0], s.Numbers[1]);
            var b = ToScreen(s.Numbers[2], s.Numbers[3]);
            double t = s.Duration <= 0 ? 1 : Math.Clamp((now - start) / s.Duration, 0, 1);
            var p = Vector2.Lerp(a, b, (float)t);
            input.PointerMove(p);
            if (t >= 1)
            {
                if (s.Action == ScriptAction.RightDrag) input.SecondaryUp(b);
                else input.PointerUp(b);
                _drags.RemoveAt(i--);
            }
        }

        for (int i = 0; i < _pending.Count; i++)
        {
            var s = _pending[i];
            bool due = s.AtFrame is { } f ? frame >= f : now + 1e-9 >= s.AtSeconds!.Value;
            if (!due) continue;
            _pending.RemoveAt(i--);
            switch (s.Action)
            {
                case ScriptAction.Tap: _tapsToRelease.Add((Press(s, secondary: false), frame)); break;
                case ScriptAction.Press: Press(s, secondary: false); break;
                case ScriptAction.Move: input.PointerMove(ToScreen(s.Numbers[0], s.Numbers[1])); break;
                case ScriptAction.Release: input.PointerUp(ToScreen(s.Numbers[0], s.Numbers[1])); break;
                case ScriptAction.Wheel: input.Wheel(ToScreen(s.Numbers[0], s.Numbers[1]), s.Numbers[2]); break;
                case ScriptAction.Drag or ScriptAction.RightDrag:
                    Press(s, secondary: s.Action == ScriptAction.RightDrag);
                    _drags.Add((s, now));
                    break;
                case ScriptAction.Key:
                    var k = Enum.Parse<Key>(s.Text);
                    input.KeyDown(k);
                    _keysToRelease.Add((k, frame));
                    break;
                case ScriptAction.Screenshot:
                    if (Screenshot != null) Screenshot(s.Text);
                    else if (RenderSystem.Of(game).Backend is { } backend) backend.RequestScreenshot(s.Text, null);
                    else Log.Warning($"Input script: no window, so no screenshot \"{s.Text}\".");
                    break;
                case ScriptAction.Quit:
                    game.RequestQuit(0);
                    break;
            }
        }
    }
}
