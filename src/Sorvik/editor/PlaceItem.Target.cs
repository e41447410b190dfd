using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Editor;

// The placement target under the cursor or the screen centre, and the three markers that show it.
public sealed partial class PlaceItem
{
    /// <summary>How far from a hit point a unit may still be placed on walkable ground (metres).</summary>
    public const float UnitPlacementSampleDistance = 0.3f;

    private Transform? aimCameraTransform;
    private bool pointerOverInterface;
    private Camera? aimCamera;

    /// <summary>
    /// When no target is valid, placement input is accepted, the artillery tool is not targeting and the pointer
    /// is not over the interface, refreshes the target. Returns <see cref="hasValidSpawn"/>.
    /// </summary>
    public bool EnsureValidPlacementTarget()
    {
        if (!hasValidSpawn && CanAcceptPlacementInput && !ArtilleryBarrageController.IsTargeting && !GameSettings.OverUI())
        {
            RefreshPlacementTarget();
        }
        return hasValidSpawn;
    }

    /// <summary>
    /// Casts the aim ray (the camera's forward direction, or the ray through the mouse on a desktop that is not a
    /// handheld PC) against the default ray layers unless the pointer is over the interface; a hit makes the
    /// target valid (for a unit only where there is walkable ground near the hit). With a valid target the
    /// markers show, move to it and turn: the unit marker to face the camera, the player marker away from it.
    /// </summary>
    public void RefreshPlacementTarget()
    {
        var cameraTransform = flyingCamera;
        if (cameraTransform == null)
        {
            return;
        }
        var origin = cameraTransform.Position;
        var direction = cameraTransform.Forward;
        if (GameSettings.isDesktop && !GameSettings.isSteamDeck)
        {
            var camera = AimCamera(cameraTransform);
            if (camera != null)
            {
                direction = camera.ScreenPointToRay(EngineInput.MousePosition).Direction;
            }
        }
        bool overUi = GameSettings.OverUI();
        // Over a panel the pointer aims at the interface, not the ground: the markers hide until it is back,
        // and the target stays where it was.
        pointerOverInterface = overUi;
        bool found = false;
        bool missed = false;
        if (!overUi
            && Physics.Raycast(origin, direction, out var hit, float.PositiveInfinity, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            if (isAi)
            {
                if (TrySampleWalkableGround(hit.Point, UnitPlacementSampleDistance, out var ground))
                {
                    found = true;
                    lastValidLocation = ground;
                }
            }
            else
            {
                found = true;
                lastValidLocation = hit.Point;
            }
        }
        else
        {
            missed = !overUi;
        }
        if (found)
        {
            hasValidSpawn = true;
        }
        else if (missed && hasValidSpawn)
        {
            // The pointer left the ground (the sky, the far hills, which have no ground to stand on): there is
            // nothing to place on, so the markers hide instead of staying where the pointer last was.
            hasValidSpawn = false;
            RefreshPlacementMarkerVisibility();
        }
        if (!hasValidSpawn)
        {
            return;
        }
        RefreshPlacementMarkerVisibility();
        if (overUi)
        {
            return;
        }
        MoveMarker(aiPlacementMarker, lastValidLocation);
        MoveMarker(objPlacementMarker, lastValidLocation);
        MoveMarker(playerPlacementMarker, lastValidLocation);
        OrientMarkers(origin);
    }

    /// <summary>
    /// Shows the markers that fit the choice, while placement is possible: the component is live, a target is
    /// valid, the pointer was not over the interface at the last target refresh, no block holds, the artillery
    /// tool is not targeting, the cinematic director is not filming, and neither a marquee, touch selection mode nor
    /// a group selection hides them.
    /// </summary>
    public void RefreshPlacementMarkerVisibility()
    {
        bool mayShow = IsActiveAndEnabled && SceneObject.ActiveInHierarchy && hasValidSpawn && !pointerOverInterface
            && !GameState.BlocksFreshEditorPlacement && !GameState.ScenePopulationBlocksUnitInteraction
            && !ArtilleryBarrageController.IsTargeting && !CinematicDirector.IsActive && !desktopMarqueePlacementPreviewHidden
            && !mobileSelectionModeActive && !desktopGroupSelectionPreviewHidden && !GroupSelectionHidesMarkers();
        bool chosen = itemToSpawn != null;
        SetActive(playerPlacementMarker, mayShow && isPlayer);
        SetActive(aiPlacementMarker, mayShow && isAi && !isPlayer && chosen && !SuppressAiPlacementMarkerVisual);
        SetActive(objPlacementMarker, mayShow && !isAi && !isPlayer && chosen);
    }

    /// <summary>Two values: whether walkable ground lies within 0.3 of <paramref name="target"/> (bool) and that point (Vector3).</summary>
    public object[] GetValidAiSpawnPointExternal(Vector3 target)
    {
        bool found = TryGetValidAiSpawnPointExternal(target, out var position);
        return new object[] { found, position };
    }

    /// <summary>Walkable ground within 0.3 of <paramref name="target"/>; false with the origin when there is none.</summary>
    public bool TryGetValidAiSpawnPointExternal(Vector3 target, out Vector3 position)
    {
        if (TrySampleWalkableGround(target, UnitPlacementSampleDistance, out position))
        {
            return true;
        }
        position = Vector3.Zero;
        return false;
    }

    /// <summary>
    /// The navigation-mesh point (any area) nearest <paramref name="point"/> within <paramref name="maxDistance"/>;
    /// false, with the point itself, when there is none or the level has no navigation mesh.
    /// </summary>
    internal static bool TrySampleWalkableGround(Vector3 point, float maxDistance, out Vector3 position)
    {
        position = point;
        if (NavMesh.Query is not { } query || !query.SamplePosition(point, maxDistance, NavQuery.AllAreas, out var hit))
        {
            return false;
        }
        position = hit.Position;
        return true;
    }

    private void OrientMarkers(Vector3 cameraPosition)
    {
        var unitMarker = aiPlacementMarker;
        if (LockRotation && lockedRotation)
        {
            if (unitMarker != null)
            {
                unitMarker.Rotation = lockedRot;
            }
            return;
        }
        if (!LockRotation)
        {
            lockedRotation = false;
        }
        float yaw = 0f;
        if (unitMarker != null)
        {
            // Only the yaw of a look at the camera counts, in the marker's parent space.
            var toCamera = cameraPosition - unitMarker.Position;
            var parent = unitMarker.Parent;
            if (parent != null)
            {
                toCamera = parent.InverseTransformDirection(toCamera);
            }
            yaw = MathF.Atan2(toCamera.X, toCamera.Z);
            unitMarker.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
        if (playerPlacementMarker != null)
        {
            playerPlacementMarker.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + MathF.PI);
        }
        if (LockRotation && unitMarker != null)
        {
            lockedRot = unitMarker.Rotation;
            lockedRotation = true;
        }
    }

    private bool GroupSelectionHidesMarkers()
    {
        var controller = placementGestureController;
        if (controller == null)
        {
            return false;
        }
        var selection = controller.gi;
        return selection != null && selection.HasGroupSelection;
    }

    private Camera? AimCamera(Transform cameraTransform)
    {
        // PERF: the camera component is looked up once per camera transform, not every frame.
        if (!ReferenceEquals(aimCameraTransform, cameraTransform) || aimCamera == null)
        {
            aimCameraTransform = cameraTransform;
            aimCamera = cameraTransform.SceneObject.GetComponent<Camera>();
        }
        return aimCamera;
    }

    private static void MoveMarker(Transform? marker, Vector3 position)
    {
        if (marker != null)
        {
            marker.Position = position;
        }
    }
}
