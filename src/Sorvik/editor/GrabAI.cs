using System.Numerics;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Navigation;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Editor;

/// <summary>
/// Makes a unit grabbable in the editor: the selection controller outlines it, picks it up (its navigation
/// suspended), carries it over the navigation mesh and lets it go (navigation resumed one frame later through
/// the destination queue). Sits on the unit's root beside its <see cref="Sorvik.Ai.AI"/>. Main thread only.
/// </summary>
public sealed class GrabAI : Grab
{
    /// <summary>How far from a pointer hit the navigation mesh may lie for the held unit to follow it (metres).</summary>
    public const float PointerMeshSampleDistance = 0.1f;

    /// <summary>The unit's controller, set by the unit template.</summary>
    public Sorvik.Ai.AI? ai;

    /// <summary>The renderer that carries the outline, found on first use; may stay empty.</summary>
    public Renderer? _r;

    /// <summary>Last valid position of the held unit, world space. Zero at construction.</summary>
    public Vector3 _lvp;

    /// <summary>An editor grab of this unit is in progress.</summary>
    public bool editorGrabActive;

    /// <summary>The unit's movement was enabled, or a resume of an earlier grab was still pending, when this grab began.</summary>
    public bool editorGrabNavWasEnabled;

    /// <summary>Automatic re-path mode of the unit's agent to restore after the grab (0: never re-path).</summary>
    public byte editorGrabRepathMode;

    /// <summary>The outline is shown.</summary>
    public bool highlighted;

    // The camera component of the last flying camera moved with, looked up once per camera transform.
    private Transform? cameraTransform;
    private Camera? camera;

    /// <summary>True only while the unit has its controller and health, both enabled, and health is above 0.</summary>
    public override bool canGrab()
    {
        var unit = ai;
        if (unit is null || !unit || !unit.Enabled)
        {
            return false;
        }
        var health = unit.health;
        return health is not null && health && health.Enabled && health.health > 0f;
    }

    /// <summary>
    /// The outlined renderer: the first renderer on the unit's level-of-detail object or under it, else (the
    /// body pieces ride the unit's own bones, not the skin root) the first one under the unit; cached, may be null.
    /// </summary>
    public Renderer? Renderer
    {
        get
        {
            if ((_r is null || !_r) && ai is { } unit && unit && unit.aLOD is { } lod && lod)
            {
                _r = lod.GetComponentInChildren<Renderer>() ?? unit.GetComponentInChildren<Renderer>();
            }
            return _r is not null && _r ? _r : null;
        }
    }

    /// <summary>Shows or hides the outline: appends the outline material to the renderer's list, or removes its first occurrence. Idempotent.</summary>
    public override void highlight(bool on)
    {
        if (on == highlighted)
        {
            return;
        }
        highlighted = on;
        var renderer = Renderer;
        if (renderer is null)
        {
            return;
        }
        var materials = renderer.SharedMaterials;
        if (on)
        {
            Array.Resize(ref materials, materials.Length + 1);
            materials[^1] = outlineMat;
        }
        else
        {
            int index = Array.IndexOf(materials, outlineMat);
            if (index < 0)
            {
                return;
            }
            var kept = new Material?[materials.Length - 1];
            Array.Copy(materials, 0, kept, 0, index);
            Array.Copy(materials, index + 1, kept, index, kept.Length - index);
            materials = kept;
        }
        renderer.SharedMaterials = materials;
        // A burn or zombie overlay on the body binds its material list again.
        CorpseSurfaceOverlay.RebindAfterRendererMaterialsChanged(renderer);
    }

    /// <summary>Begins an editor grab: the unit wakes from its placement pose and its navigation is suspended. Nothing when it cannot be grabbed or is held already.</summary>
    public override void grab()
    {
        if (!canGrab() || editorGrabActive)
        {
            return;
        }
        var unit = ai!;
        unit.BeginPlacementPoseInteraction();
        editorGrabActive = true;
        var agent = Agent;
        if (agent is null)
        {
            _lvp = unit.Transform.Position;
            return;
        }
        var movement = ActorMovement.For(agent)!;
        // A resume of an earlier grab that has not run yet is taken back with its mode.
        bool resumePending = NavigationQueue.CancelEditorGrabResume(agent, out byte pendingMode);
        editorGrabNavWasEnabled = resumePending || movement.enabled;
        if (resumePending)
        {
            editorGrabRepathMode = pendingMode;
        }
        else if (unit.TryGetPlacementRepathMode(out var saved))
        {
            editorGrabRepathMode = (byte)saved;
        }
        else
        {
            editorGrabRepathMode = movement.RepathMode;
        }
        NavigationQueue.Cancel(agent);
        _lvp = agent.Transform.Position;
        movement.enabled = false;
    }

    /// <summary>
    /// Ends the editor grab. A unit whose movement was on resumes it one frame later through the queue; one that
    /// was still gets its saved re-path mode at once. A unit that died while held stays still with re-path never.
    /// </summary>
    public override void release()
    {
        if (!editorGrabActive)
        {
            return;
        }
        bool alive = canGrab();
        var agent = ai is { } owner && owner ? Agent : null;
        if (agent is not null)
        {
            var movement = ActorMovement.For(agent)!;
            NavigationQueue.Cancel(agent);
            if (editorGrabNavWasEnabled)
            {
                movement.RepathMode = 0;
                if (alive)
                {
                    NavigationQueue.ScheduleEditorGrabResume(agent, editorGrabRepathMode);
                }
            }
            else
            {
                setPos(_lvp);
                movement.RepathMode = alive ? editorGrabRepathMode : (byte)0;
            }
        }
        else
        {
            setPos(_lvp);
        }
        editorGrabActive = false;
        if (ai is { } unit && unit)
        {
            unit.EndPlacementPoseInteraction();
        }
    }

    /// <summary>
    /// Moves the held unit to the navigation-mesh point under the pointer (the mouse on desktops, the screen
    /// centre elsewhere); it stays at its last valid position over the sky, off the mesh or over the interface.
    /// </summary>
    public override void move(Transform? flyingCamera)
    {
        if (flyingCamera is null || !flyingCamera)
        {
            return;
        }
        var origin = flyingCamera.Position;
        var direction = flyingCamera.Forward;
        if (GameSettings.isDesktop && !GameSettings.isSteamDeck && CameraOf(flyingCamera) is { } view)
        {
            direction = view.ScreenPointToRay(EngineInput.MousePosition).Direction;
        }
        // Units are never ground: the ray passes the held unit's own body (and any other) to what lies below.
        if (!GameSettings.OverUI()
            && Physics.Raycast(origin, direction, out var hit, float.PositiveInfinity, PointerGroundMask(), QueryTriggerInteraction.Ignore))
        {
            _lvp = GetValidAiSpawnPoint(hit.Point);
        }
        SetGrabbedEditorPosition(_lvp);
    }

    /// <summary>Where the unit stands for the editor: its agent's object, else its controller's object, else this object.</summary>
    public Vector3 GetEditorPosition()
    {
        if (ai is { } unit && unit)
        {
            return Agent is { } agent ? agent.Transform.Position : unit.Transform.Position;
        }
        return Transform.Position;
    }

    /// <summary>
    /// The nearest navigation-mesh point (all areas) within <paramref name="sampleDistance"/> of
    /// <paramref name="target"/> while the unit is held and grabbable; false (and the editor position) otherwise.
    /// </summary>
    public bool TryGetEditorDestination(Vector3 target, float sampleDistance, out Vector3 validDestination)
    {
        validDestination = GetEditorPosition();
        if (!editorGrabActive || !canGrab() || !TrySampleMesh(target, sampleDistance, out var point))
        {
            return false;
        }
        validDestination = point;
        return true;
    }

    /// <summary>Places the held unit at <paramref name="position"/> (world space), keeping its movement off.</summary>
    public void SetGrabbedEditorPosition(Vector3 position)
    {
        if (!editorGrabActive || !canGrab())
        {
            return;
        }
        _lvp = position;
        if (Agent is { } agent)
        {
            var movement = ActorMovement.For(agent)!;
            if (movement.enabled)
            {
                movement.enabled = false;
            }
        }
        setPos(_lvp);
    }

    /// <summary>Puts the unit at <paramref name="position"/>: through its agent's movement when it has one, else by its controller's object. Nothing without a controller.</summary>
    public void setPos(Vector3 position)
    {
        if (ai is not { } unit || !unit)
        {
            return;
        }
        if (Agent is { } agent)
        {
            ActorMovement.For(agent)!.ProjectGrabbedPosition(position);
        }
        else
        {
            unit.Transform.Position = position;
        }
    }

    /// <summary>The nearest navigation-mesh point within 0.1 of <paramref name="target"/>, or the last valid position.</summary>
    public Vector3 GetValidAiSpawnPoint(Vector3 target) =>
        TrySampleMesh(target, PointerMeshSampleDistance, out var point) ? point : _lvp;

    /// <inheritdoc />
    protected override void OnDestroy() => highlight(false);

    private PathAgent? Agent => ai is { } unit && unit && unit.pathAgent is { } agent && agent ? agent : null;

    private Camera? CameraOf(Transform flyingCamera)
    {
        if (!ReferenceEquals(flyingCamera, cameraTransform) || camera is null || !camera)
        {
            cameraTransform = flyingCamera;
            camera = flyingCamera.SceneObject.GetComponent<Camera>();
        }
        return camera;
    }

    private static int PointerGroundMask()
    {
        int mask = PhysicsSettings.DefaultRaycastLayers;
        if (PhysicsSettings.AiLayer >= 0)
        {
            mask &= ~(1 << PhysicsSettings.AiLayer);
        }
        if (PhysicsSettings.PlayerLayer >= 0)
        {
            mask &= ~(1 << PhysicsSettings.PlayerLayer);
        }
        return mask;
    }

    private static bool TrySampleMesh(Vector3 target, float distance, out Vector3 point)
    {
        point = target;
        if (NavMesh.Query is not { } query || !query.SamplePosition(target, distance, NavQuery.AllAreas, out var hit))
        {
            return false;
        }
        point = hit.Position;
        return true;
    }
}
