using System.Globalization;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Saves;

/// <summary>
/// A data-only component of a map package's scene: sends <see cref="message"/> with its arguments to the map's
/// main controller (the object tagged "ModLevelMainController") at start, or <see cref="delay"/> seconds later.
/// Packages carry no code, so this is how their objects ask the battle for something.
/// <para>
/// <see cref="arguments"/> holds entries separated by "|", each "kind:value": "obj:PATH" a scene object,
/// "tr:PATH" its transform (PATH empty for the sender itself, else child names from the sender separated by "/",
/// or starting with "/" a root object of the sender's scene by name, then child names), "s:TEXT" a text,
/// "f:NUMBER" a float, "i:NUMBER" an integer, "b:true" or "b:false" a boolean, "v:X,Y,Z" a vector (numbers in
/// invariant culture). One entry is sent as it is; several are sent as an array in their order.
/// </para>
/// <para>
/// The controller is looked for in the sender's scene, then in every loaded scene, and must answer the message;
/// the loader may make it ready a few frames after the map's objects start, so the sender looks again each frame
/// for <see cref="ControllerWaitFrames"/> frames before it gives up with one warning. A bad entry is warned about
/// and nothing is sent. Main thread only.
/// </para>
/// </summary>
public sealed class MapMessageSender : Component
{
    /// <summary>Tag of the object that answers map messages.</summary>
    public const string ControllerTag = "ModLevelMainController";

    /// <summary>Frames the sender looks for a controller that answers its message, once its delay has passed.</summary>
    public const int ControllerWaitFrames = 600;

    /// <summary>Name of the message the main controller answers.</summary>
    public string message { get; set; } = "";

    /// <summary>The arguments, in the entry syntax above.</summary>
    public string arguments { get; set; } = "";

    /// <summary>Seconds of game time after start before the message goes; 0 sends it at start.</summary>
    public float delay { get; set; }

    private float sendAt;
    private int framesWaited;

    // Scratch of the controller search; it runs for a few frames per sender at most.
    private static readonly List<SceneObject> roots = new();
    private static readonly Stack<Transform> pending = new();
    private static readonly List<Component> components = new();

    protected override void Start()
    {
        sendAt = Time.GameTime + (float.IsFinite(delay) && delay > 0f ? delay : 0f);
        TrySend();
    }

    protected override void Update() => TrySend();

    // Sends once the delay has passed and a controller answers; the sender then switches itself off.
    private void TrySend()
    {
        if (!Enabled || Time.GameTime < sendAt)
        {
            return;
        }
        if (string.IsNullOrWhiteSpace(message))
        {
            Log.Warning($"Map message sender on '{SceneObject.Name}' names no message; nothing is sent.");
            Enabled = false;
            return;
        }
        var controller = FindController(SceneObject, message);
        if (controller is null)
        {
            if (++framesWaited >= ControllerWaitFrames)
            {
                Log.Warning($"Map message sender on '{SceneObject.Name}': no object tagged \"{ControllerTag}\" answers '{message}'; nothing is sent.");
                Enabled = false;
            }
            return;
        }
        Enabled = false;
        if (!TryParseArguments(SceneObject, arguments, out var argument, out var error))
        {
            Log.Warning($"Map message sender on '{SceneObject.Name}': {error}; '{message}' is not sent.");
            return;
        }
        controller.SendMessage(message, argument);
    }

    /// <summary>
    /// The active object tagged <see cref="ControllerTag"/> with a component that answers <paramref name="messageName"/>:
    /// in <paramref name="sender"/>'s scene first, then in the other loaded scenes; none when there is none yet.
    /// </summary>
    public static SceneObject? FindController(SceneObject sender, string messageName)
    {
        var own = sender.Scene;
        var found = FindIn(own, messageName);
        for (int i = 0; found is null && i < SceneManager.LoadedSceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!ReferenceEquals(scene, own))
            {
                found = FindIn(scene, messageName);
            }
        }
        return found;
    }

    private static SceneObject? FindIn(Scene scene, string messageName)
    {
        roots.Clear();
        pending.Clear();
        scene.GetRootObjects(roots);
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            pending.Push(roots[i].Transform);
        }
        roots.Clear();
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            if (o.Tag == ControllerTag && Answers(o, messageName))
            {
                pending.Clear();
                return o;
            }
            for (int c = t.Children.Count - 1; c >= 0; c--)
            {
                pending.Push(t.Children[c]);
            }
        }
        return null;
    }

    private static bool Answers(SceneObject o, string messageName)
    {
        components.Clear();
        o.GetComponents(components);
        bool answers = false;
        foreach (var c in components)
        {
            if (c && Messages.Handles(c.GetType(), messageName))
            {
                answers = true;
                break;
            }
        }
        components.Clear();
        return answers;
    }

    /// <summary>
    /// Reads <paramref name="text"/> in the entry syntax of <see cref="arguments"/>, paths taken from
    /// <paramref name="sender"/>: none for blank text, the value of a single entry, an array for several. False with
    /// <paramref name="error"/> naming the first bad entry.
    /// </summary>
    public static bool TryParseArguments(SceneObject sender, string? text, out object? argument, out string? error)
    {
        argument = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }
        var entries = text.Split('|');
        var values = new object?[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            if (!TryParseEntry(sender, entries[i], out values[i], out var why))
            {
                error = $"argument entry {i + 1} '{entries[i]}' {why}";
                return false;
            }
        }
        argument = values.Length == 1 ? values[0] : values;
        return true;
    }

    private static bool TryParseEntry(SceneObject sender, string entry, out object? value, out string why)
    {
        value = null;
        why = "";
        int colon = entry.IndexOf(':');
        if (colon < 0)
        {
            why = "has no kind (expected kind:value)";
            return false;
        }
        var kind = entry[..colon].Trim();
        var body = entry[(colon + 1)..];
        switch (kind.ToLowerInvariant())
        {
            case "obj":
            case "tr":
                var found = Resolve(sender, body.Trim());
                if (found is null)
                {
                    why = "names no object";
                    return false;
                }
                value = kind.Equals("tr", StringComparison.OrdinalIgnoreCase) ? found.Transform : found;
                return true;
            case "s":
                value = body;
                return true;
            case "f":
                if (TryFloat(body, out float f))
                {
                    value = f;
                    return true;
                }
                why = "is not a finite number";
                return false;
            case "i":
                if (int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                {
                    value = n;
                    return true;
                }
                why = "is not an integer";
                return false;
            case "b":
                if (bool.TryParse(body.Trim(), out bool b))
                {
                    value = b;
                    return true;
                }
                why = "is not true or false";
                return false;
            case "v":
                var parts = body.Split(',');
                if (parts.Length == 3 && TryFloat(parts[0], out float x) && TryFloat(parts[1], out float y) && TryFloat(parts[2], out float z))
                {
                    value = new Vector3(x, y, z);
                    return true;
                }
                why = "is not three finite numbers X,Y,Z";
                return false;
            default:
                why = $"has an unknown kind '{kind}'";
                return false;
        }
    }

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // "" is the sender; "a/b" its descendants; "/Root/a" a root object of the sender's scene, then descendants.
    private static SceneObject? Resolve(SceneObject sender, string path)
    {
        if (path.Length == 0)
        {
            return sender;
        }
        if (path[0] != '/')
        {
            return sender.Transform.Find(path)?.SceneObject;
        }
        var rest = path[1..];
        int slash = rest.IndexOf('/');
        var rootName = slash < 0 ? rest : rest[..slash];
        var below = slash < 0 ? "" : rest[(slash + 1)..];
        roots.Clear();
        sender.Scene.GetRootObjects(roots);
        SceneObject? root = null;
        foreach (var r in roots)
        {
            if (r.Name == rootName)
            {
                root = r;
                break;
            }
        }
        roots.Clear();
        return root?.Transform.Find(below)?.SceneObject;
    }
}
