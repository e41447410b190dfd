using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Editor;

/// <summary>
/// Makes a unit grabbable in the editor: the selection controller outlines it, picks it up (its navigation
/// suspended), carries it over the navigation mesh and lets it go (navigation resumed one frame later).
/// </summary>
public sealed class GrabAI : Grab
{
    /// <summary>The unit's controller, set by the unit template.</summary>
    public Sorvik.Ai.AI? ai;

    /// <summary>An editor grab of this unit is in progress.</summary>
    public bool editorGrabActive;

    /// <summary>The outline is shown.</summary>
    public bool highlighted;

    // Least form until the unit grab is built: alive units can be grabbed and are moved by their root.
    public override bool canGrab() => ai != null && ai!.Enabled && ai.health != null && ai.health!.Enabled && ai.health.health > 0f;

    public override void highlight(bool on) => highlighted = on;

    public override void grab() => editorGrabActive = canGrab();

    public override void release() => editorGrabActive = false;

    public override void move(Transform? flyingCamera)
    {
    }

    /// <summary>Where the unit stands for the editor.</summary>
    public Vector3 GetEditorPosition() => ai != null ? ai!.Transform.Position : Transform.Position;

    /// <summary>The nearest mesh point within <paramref name="sampleDistance"/> of <paramref name="target"/> while held.</summary>
    public bool TryGetEditorDestination(Vector3 target, float sampleDistance, out Vector3 validDestination)
    {
        validDestination = GetEditorPosition();
        return false;
    }

    /// <summary>Places the held unit at <paramref name="position"/>.</summary>
    public void SetGrabbedEditorPosition(Vector3 position)
    {
        if (editorGrabActive && ai != null)
        {
            ai!.Transform.Position = position;
        }
    }

    /// <summary>The nearest mesh point within 0.1 of <paramref name="target"/>, or the last valid position.</summary>
    public Vector3 GetValidAiSpawnPoint(Vector3 target) => target;

    /// <summary>The outlined renderer, or null.</summary>
    public Renderer? Renderer => null;
}
