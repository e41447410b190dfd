using System.Globalization;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;

namespace Sorvik.Engine.Hosting;

/// <summary>
/// Scripted keyboard, mouse and gamepad input for repeatable runs (<c>--input-script FILE</c>). Each line names the
/// frame at whose start it acts and what it does; the host replays the lines into <see cref="Input.Input"/>
/// right after the frame's input edges are cleared, in file order:
/// <code>
/// # a comment; blank lines are ignored
/// scene 5                         # later frame numbers count from the first frame that starts in build scene 5
/// frame 10 mouse 640 400          # move the pointer (pixels, origin top-left, as in the window)
/// frame 12 mouse 640 400 down     # ... and press the left button there (left, right or middle may follow)
/// frame 14 mouse 700 420 up
/// frame 20 key Delete down        # engine key names: Delete, P, Escape, LeftShift, Alpha1 ...
/// frame 21 key Delete up
/// frame 30 scroll -1              # wheel movement of that frame
/// frame 35 text 7                 # characters typed in that frame (one word, as a text field reads them)
/// frame 40 pad 0 down             # gamepad button 0 (0 to 19) down; 'up' releases it
/// frame 41 pad dpad 1 0           # directional pad X Y, each -1 to 1, up positive; 'pad dpad 0 0' lets go
/// frame 42 pad move 0 0.5         # left stick X Y (-1 to 1, up positive)
/// frame 43 pad look -0.3 0        # right stick X Y
/// frame 44 pad lt 1               # left trigger, 0 (released) to 1; 'pad rt V' the right one
/// frame 50 pad disconnect         # unplug the pad: its buttons are released and its axes go to 0
/// frame 60 pad connect            # plug it back in
/// </code>
/// Frame 1 is the first frame of the run, or after a <c>scene</c> line the first frame that begins with that
/// scene active (a <c>scene</c> line holds back the lines after it until then).
/// Frames must not go backwards within a group. A press and its release in one frame are seen as the
/// device's would be: the key is down in that frame and up in the next; so are gamepad buttons. Sticks, pad and
/// triggers hold their value until the next line sets them. The pad is plugged in from the first pad line
/// on; after <c>pad disconnect</c>, button and axis lines are refused until a <c>pad connect</c>.
/// </summary>
public sealed class InputScript
{
    private enum Kind : byte
    {
        Anchor,
        Mouse,
        Key,
        Scroll,
        PadButton,
        PadStick,
        PadTrigger,
        PadConnect,
        Text,
    }

    // Which stick a PadStick step moves (its Code) and which trigger a PadTrigger step pulls.
    private const int MoveStick = 0;
    private const int LookStick = 1;
    private const int DirectionalPad = 2;
    private const int LeftTrigger = 0;
    private const int RightTrigger = 1;

    private readonly record struct Step(Kind Kind, int Frame, int Scene, Vector2 Position, int Button, int Code, bool? Down, float Amount, string? Typed = null);

    private readonly Step[] steps;
    private int next;
    private int anchorScene = -1;
    private int anchorFrame;
    private Vector2? lastPointer;

    private InputScript(Step[] steps)
    {
        this.steps = steps;
        EventCount = 0;
        foreach (var s in steps)
        {
            if (s.Kind != Kind.Anchor)
            {
                EventCount++;
            }
        }
    }

    /// <summary>Number of input events (lines other than <c>scene</c>) in the script.</summary>
    public int EventCount { get; }

    /// <summary>Number of input events replayed so far.</summary>
    public int AppliedCount { get; private set; }

    /// <summary>True once every line has been replayed.</summary>
    public bool Finished => next >= steps.Length;

    /// <summary>Reads a script file; throws <see cref="FormatException"/> naming the file and line of a bad line, or the IO error.</summary>
    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses script text; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="FormatException">A line is not one of the forms above.</exception>
    public static InputScript Parse(string text, string source = "input script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<Step>();
        int scene = -1;
        int lastFrame = 0;
        bool padUnplugged = false;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            string where = $"{source}:{n + 1}";
            if (words[0] == "scene")
            {
                Expect(words.Length == 2, where, "a scene line is 'scene BUILD_INDEX'");
                scene = ReadInt(words[1], where, 0);
                lastFrame = 0;
                list.Add(new Step(Kind.Anchor, 0, scene, default, 0, 0, null, 0f));
                continue;
            }
            Expect(words[0] == "frame" && words.Length >= 3, where, "a line starts 'frame N' followed by mouse, key, scroll, text or pad");
            int frame = ReadInt(words[1], where, 1);
            Expect(frame >= lastFrame, where, $"frame {frame} comes after frame {lastFrame}; lines must be in frame order");
            lastFrame = frame;
            list.Add(words[2] switch
            {
                "mouse" => ReadMouse(words, frame, scene, where),
                "key" => ReadKey(words, frame, scene, where),
                "scroll" => ReadScroll(words, frame, scene, where),
                "pad" => ReadPad(words, frame, scene, where, ref padUnplugged),
                "text" => ReadText(words, frame, scene, where),
                _ => throw new FormatException($"{where}: unknown action '{words[2]}' (use mouse, key, scroll, text or pad)."),
            });
        }
        return new InputScript(list.ToArray());
    }

    /// <summary>
    /// Replays the lines due at the start of frame <paramref name="frame"/> (1 is the run's first frame).
    /// <paramref name="screenHeight"/> turns the script's top-left pixels into the engine's bottom-left ones.
    /// Call after <see cref="Input.Input.BeginFrame"/>.
    /// </summary>
    public void Apply(int frame, float screenHeight)
    {
        while (next < steps.Length)
        {
            var s = steps[next];
            if (s.Kind == Kind.Anchor)
            {
                var active = SceneManager.ActiveScene;
                if (!active.IsLoaded || active.BuildIndex != s.Scene)
                {
                    return;
                }
                anchorScene = s.Scene;
                anchorFrame = frame - 1;
                next++;
                continue;
            }
            // In 64 bits: a frame number near the integer limit after a late scene is a frame that never
            // comes, not one that wraps round to the past and fires at once.
            long due = anchorScene >= 0 ? (long)anchorFrame + s.Frame : s.Frame;
            if (due > frame)
            {
                return;
            }
            Run(s, screenHeight);
            AppliedCount++;
            next++;
        }
    }

    private void Run(Step s, float screenHeight)
    {
        switch (s.Kind)
        {
            case Kind.Mouse:
                var p = new Vector2(s.Position.X, screenHeight - s.Position.Y);
                if (lastPointer is { } last)
                {
                    Input.Input.MouseDelta += p - last;
                }
                lastPointer = p;
                Input.Input.MousePosition = p;
                if (s.Down is bool pressed)
                {
                    Input.Input.QueueMouseButton(s.Button, pressed);
                }
                break;
            case Kind.Key:
                Input.Input.QueueKey(s.Code, s.Down == true);
                break;
            case Kind.Scroll:
                Input.Input.MouseScroll += s.Amount;
                break;
            case Kind.Text:
                Input.Input.InputString += s.Typed;
                break;
            case Kind.PadConnect:
                Input.Input.GamepadConnected = s.Down == true;
                break;
            case Kind.PadButton:
                Input.Input.GamepadConnected = true;
                Input.Input.QueueGamepadButton(s.Button, s.Down == true);
                break;
            case Kind.PadStick:
                Input.Input.GamepadConnected = true;
                var (horizontal, vertical) = s.Code switch
                {
                    MoveStick => (GamepadAxes.UiStickHorizontal, GamepadAxes.UiStickVertical),
                    LookStick => (GamepadAxes.DeckLookHorizontal, GamepadAxes.DeckLookVertical),
                    _ => (GamepadAxes.DebugHorizontal, GamepadAxes.DebugVertical),
                };
                Input.Input.SetAxis(horizontal, s.Position.X);
                Input.Input.SetAxis(vertical, s.Position.Y);
                break;
            case Kind.PadTrigger:
                Input.Input.GamepadConnected = true;
                Input.Input.SetAxis(s.Code == LeftTrigger ? GamepadAxes.DeckLeftTrigger : GamepadAxes.DeckRightTrigger, s.Amount);
                break;
        }
    }

    private const string PadForms = "a pad line is 'frame N pad BUTTON down|up', 'pad dpad|move|look X Y', 'pad lt|rt V', 'pad connect' or 'pad disconnect'";

    private static Step ReadPad(string[] w, int frame, int scene, string where, ref bool unplugged)
    {
        Expect(w.Length >= 4, where, PadForms);
        string what = w[3];
        if (what is "connect" or "disconnect")
        {
            Expect(w.Length == 4, where, $"a {what} line is 'frame N pad {what}'");
            unplugged = what == "disconnect";
            return new Step(Kind.PadConnect, frame, scene, default, 0, 0, !unplugged, 0f);
        }
        if (unplugged)
        {
            throw new FormatException($"{where}: the pad is unplugged here (an earlier 'pad disconnect'); add 'pad connect' before using it.");
        }
        switch (what)
        {
            case "dpad" or "move" or "look":
                Expect(w.Length == 6, where, $"a {what} line is 'frame N pad {what} X Y', each -1 to 1");
                var position = new Vector2(ReadInRange(w[4], where, -1f), ReadInRange(w[5], where, -1f));
                int stick = what switch { "move" => MoveStick, "look" => LookStick, _ => DirectionalPad };
                return new Step(Kind.PadStick, frame, scene, position, 0, stick, null, 0f);
            case "lt" or "rt":
                Expect(w.Length == 5, where, $"a trigger line is 'frame N pad {what} V', V 0 to 1");
                return new Step(Kind.PadTrigger, frame, scene, default, 0, what == "lt" ? LeftTrigger : RightTrigger, null, ReadInRange(w[4], where, 0f));
        }
        if (!int.TryParse(what, NumberStyles.None, CultureInfo.InvariantCulture, out int button) || button >= KeyCodes.GamepadButtons)
        {
            throw new FormatException($"{where}: '{what}' is not a gamepad button 0 to {KeyCodes.GamepadButtons - 1} nor dpad, move, look, lt, rt, connect or disconnect.");
        }
        Expect(w.Length == 5, where, "a button line is 'frame N pad BUTTON down|up'");
        return new Step(Kind.PadButton, frame, scene, default, button, 0, ReadDirection(w[4], where), 0f);
    }

    /// <summary>A number from <paramref name="min"/> to 1.</summary>
    private static float ReadInRange(string word, string where, float min)
    {
        float value = ReadFloat(word, where);
        if (value < min || value > 1f)
        {
            throw new FormatException($"{where}: {word} is outside {min.ToString(CultureInfo.InvariantCulture)} to 1.");
        }
        return value;
    }

    private static Step ReadMouse(string[] w, int frame, int scene, string where)
    {
        Expect(w.Length is >= 5 and <= 7, where, "a mouse line is 'frame N mouse X Y [down|up] [left|right|middle]'");
        var position = new Vector2(ReadFloat(w[3], where), ReadFloat(w[4], where));
        bool? down = null;
        int button = 0;
        if (w.Length >= 6)
        {
            down = ReadDirection(w[5], where);
        }
        if (w.Length == 7)
        {
            button = w[6] switch
            {
                "left" => 0,
                "right" => 1,
                "middle" => 2,
                _ => throw new FormatException($"{where}: unknown mouse button '{w[6]}' (use left, right or middle)."),
            };
        }
        return new Step(Kind.Mouse, frame, scene, position, button, 0, down, 0f);
    }

    private static Step ReadKey(string[] w, int frame, int scene, string where)
    {
        Expect(w.Length == 5, where, "a key line is 'frame N key NAME down|up'");
        if (!KeyCodes.TryParse(w[3], out int code) || code is >= KeyCodes.Mouse0 and <= KeyCodes.Mouse6)
        {
            throw new FormatException($"{where}: '{w[3]}' is not a keyboard key name (mouse buttons go on mouse lines).");
        }
        return new Step(Kind.Key, frame, scene, default, 0, code, ReadDirection(w[4], where), 0f);
    }

    private static Step ReadScroll(string[] w, int frame, int scene, string where)
    {
        Expect(w.Length == 4, where, "a scroll line is 'frame N scroll AMOUNT'");
        return new Step(Kind.Scroll, frame, scene, default, 0, 0, null, ReadFloat(w[3], where));
    }

    private static Step ReadText(string[] w, int frame, int scene, string where)
    {
        Expect(w.Length == 4, where, "a text line is 'frame N text WORD' (the characters typed, no blanks)");
        return new Step(Kind.Text, frame, scene, default, 0, 0, null, 0f, w[3]);
    }

    private static bool ReadDirection(string word, string where) => word switch
    {
        "down" => true,
        "up" => false,
        _ => throw new FormatException($"{where}: expected 'down' or 'up', not '{word}'."),
    };

    private static int ReadInt(string word, string where, int min)
    {
        if (!int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min)
        {
            throw new FormatException($"{where}: '{word}' is not a whole number of at least {min}.");
        }
        return value;
    }

    private static float ReadFloat(string word, string where)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            throw new FormatException($"{where}: '{word}' is not a number.");
        }
        return value;
    }

    private static void Expect(bool condition, string where, string form)
    {
        if (!condition)
        {
            throw new FormatException($"{where}: {form}.");
        }
    }
}
