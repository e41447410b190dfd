using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.Editor;

/// <summary>
/// The desktop editor rig (<see cref="EditorTestRig"/>) with small grabbable units: a root on the "AI" layer
/// with a body capsule, health, the unit AI and its grab handle. The mouse is driven as the device would drive
/// it (position in pixels from the bottom left, button 0 held or not) together with the editor's "mouse_0"
/// input, so presses go through the keyboard-and-mouse editor as in the game. Warnings and errors are collected.
/// </summary>
internal sealed class SelectionTestRig : IDisposable
{
    private readonly EditorTestRig rig;

    public SelectionTestRig()
    {
        rig = new EditorTestRig();
        Log.MessageLogged += Collect;
        Selection.selectionOverlayMaterial ??= new Material(name: "Overlay Base");
    }

    public EditorTestRig Editor => rig;

    public GrabItem Selection => rig.Parts.Selection;

    public Camera Camera => Selection.GetFlyingCamera()!;

    /// <summary>Warnings and errors logged since the rig was made, but those about the small units' missing parts.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>A unit standing with its feet at <paramref name="position"/>; its capsule is 1.8 m tall.</summary>
    public GrabAI Unit(Vector3 position, string name = "Unit")
    {
        var root = new SceneObject(name) { Layer = Layers.AI };
        root.Transform.Position = position;
        var body = root.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0f, 0.9f, 0f);
        body.Radius = 0.3f;
        body.Height = 1.8f;
        var ai = root.AddComponent<AI>();
        ai.health = root.AddComponent<Health>();
        var grab = root.AddComponent<GrabAI>();
        grab.ai = ai;
        Physics.SyncTransforms();
        return grab;
    }

    /// <summary>Where a world point shows on screen (pixels from the bottom left).</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Puts the pointer at <paramref name="at"/>, presses the button and runs one frame.</summary>
    public void Press(Vector2 at)
    {
        EngineInput.MousePosition = at;
        EngineInput.SetMouseButton(0, true);
        rig.Held["mouse_0"] = 1f;
        rig.Frames(1);
    }

    /// <summary>Moves the held pointer to <paramref name="to"/> in even steps over <paramref name="frames"/> frames.</summary>
    public void Drag(Vector2 to, int frames)
    {
        var from = EngineInput.MousePosition;
        for (int i = 1; i <= frames; i++)
        {
            EngineInput.MousePosition = Vector2.Lerp(from, to, i / (float)frames);
            rig.Frames(1);
        }
    }

    /// <summary>Lets the button go and runs two frames (the release is seen, then completed).</summary>
    public void Release()
    {
        EngineInput.SetMouseButton(0, false);
        rig.Held.Remove("mouse_0");
        rig.Frames(2);
    }

    /// <summary>Press, drag over <paramref name="frames"/> frames and release.</summary>
    public void Box(Vector2 from, Vector2 to, int frames = 20)
    {
        Press(from);
        Drag(to, frames);
        Release();
    }

    public void Frames(int count) => rig.Frames(count);

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        EngineInput.SetMouseButton(0, false);
        rig.Dispose();
    }

    private void Collect(LogLevel level, string text)
    {
        if (level != LogLevel.Info && !text.StartsWith("Unit '", StringComparison.Ordinal))
        {
            Messages.Add(text);
        }
    }
}
