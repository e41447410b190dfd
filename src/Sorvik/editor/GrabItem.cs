using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Editor;

/// <summary>
/// The editor's selection and grab controller, one per map scene, active in edit mode: the hover target under
/// the pointer, click and box selection, single and group grab, carry, release and delete, and the touch
/// editor's two modes with their buttons. The keyboard-and-mouse editor asks it what a press, "del" or the
/// take-over key means before it places anything. Main thread only.
/// </summary>
public sealed partial class GrabItem : Component
{
    /// <summary>Pixels the pointer must move before a press becomes a drag.</summary>
    public const float SelectionScreenDragThreshold = 8f;

    /// <summary>Seconds a press must last before it can become a marquee.</summary>
    public const double DesktopMarqueeHoldSeconds = 0.12;

    /// <summary>A unit may stand at most this far below the marquee anchor (metres).</summary>
    public const float SelectionHeightBelow = 1.5f;

    /// <summary>A unit may stand at most this far above the marquee anchor (metres).</summary>
    public const float SelectionHeightAbove = 2.25f;

    /// <summary>Largest horizontal distance of a box-selectable unit from the anchor (metres).</summary>
    public const float MaximumSelectionExtent = 512f;

    /// <summary>Pixels added on every side of the marquee rectangle when testing units.</summary>
    public const float SelectionScreenBoundaryPadding = 2f;

    /// <summary>How far from its wanted point a carried unit looks for the navigation mesh (metres).</summary>
    public const float GroupNavMeshHeightSampleDistance = 4.1f;

    /// <summary>Largest horizontal distance of that mesh point from the wanted point (metres).</summary>
    public const float MaximumGroupHeightSampleHorizontalCorrection = 0.75f;

    /// <summary>Largest height correction of a carried unit (metres).</summary>
    public const float MaximumGroupVerticalCorrection = 4f;

    /// <summary>A height change beyond this from the last accepted point needs a straight mesh path (metres).</summary>
    public const float GroupVerticalConnectivityCheckThreshold = 1.5f;

    /// <summary>A mesh point this far above or below the wanted point is checked for connectivity (metres).</summary>
    public const float GroupVerticalProjectionMismatchThreshold = 1f;

    /// <summary>First size of the marquee's overlap buffer.</summary>
    public const int InitialSelectionColliderCapacity = 256;

    /// <summary>Largest size of the marquee's overlap buffer.</summary>
    public const int MaximumSelectionColliderCapacity = 65536;

    /// <summary>One unit of a group grab: the unit, its offset from the group's centroid and its last accepted mesh point.</summary>
    public sealed class GroupGrabMember
    {
        public GrabAI? unit;
        public Vector3 offset;
        public Vector3 lastValidNavDestination;
    }

    /// <summary>The controller that holds a single or group grab now, or null.</summary>
    public static GrabItem? activeGrabber;

    /// <summary>Things whose release waits for the time scale to rise above 0 (handheld PCs).</summary>
    public static readonly HashSet<Grab> deferredControllerReleases = new();

    /// <summary>Handle of the routine that waits to release them, or null.</summary>
    public static Routine? controllerReleaseRoutine;

    /// <summary>Transform of the editor's free camera; its camera is the selection camera.</summary>
    public Transform? flyingCamera;

    /// <summary>The current single target (hovered, clicked or held), or null.</summary>
    public Grab? target;

    /// <summary>Editor buttons shown and hidden by the button rules.</summary>
    public SceneObject? possessButton, grabButton, releaseButton, placeButton, deleteButton, swapButton, mobileSpawnMenuButton;

    /// <summary>Root object of the touch spawn menu.</summary>
    public SceneObject? mobileSpawnMenuRoot;

    /// <summary>The touch spawn-mode and barrage buttons.</summary>
    public SceneObject? mobileSpawnModeButton, mobileBarrageButton;

    /// <summary>The map's placement controller.</summary>
    public PlaceItem? placementVisibilityController;

    /// <summary>The material the marquee overlay's fill and edge materials are copied from.</summary>
    public Material? selectionOverlayMaterial;

    /// <summary>A single grab is held.</summary>
    public bool grabbing;

    /// <summary>The group selection in the order of selection.</summary>
    public readonly List<GrabAI> selectedUnits = new();

    /// <summary>The same units as <see cref="selectedUnits"/>, for membership tests.</summary>
    public readonly HashSet<GrabAI> selectedUnitSet = new();

    /// <summary>Scratch of one marquee pass.</summary>
    public readonly HashSet<GrabAI> selectionCandidates = new();

    /// <summary>The units of a group grab.</summary>
    public readonly List<GroupGrabMember> groupGrabMembers = new();

    /// <summary>Receives the marquee's overlap query; grown by doubling up to <see cref="MaximumSelectionColliderCapacity"/>.</summary>
    public Collider[] selectionColliderBuffer = new Collider[InitialSelectionColliderCapacity];

    public bool desktopSelectionGesture;
    public bool desktopMarquee;
    public bool desktopSelectionFinishRequested;
    public bool selectionUnitInteractionSuppressed;
    public bool selectionClickActionAllowed;
    public bool selectionDeselectOnlyClick;
    public bool selectionPlaceOnShortEmptyClick;
    public PlaceItem? selectionPlacementController;
    public int selectionPlacementRevision = -1;
    public Vector2 selectionStartScreen;
    public double selectionPressRealtime;
    public Vector2 selectionAnchorScreenDirection = new(-1f, 0f);
    public Vector3 selectionAnchor;
    public Grab? selectionPressTarget;
    public int selectionInputPlayer;
    public bool controllerSelectionReleaseDeferred;
    public bool controllerSingleReleaseRequested;
    public bool mobileSelectionMode;
    public bool mobileMarquee;
    public bool mobileMarqueeFinishRequested;
    public bool mobileSelectionUnitInteractionSuppressed;
    public bool pendingGroupDrag;
    public bool pendingGroupDragFinishRequested;
    public Vector2 pendingGroupDragStartScreen;
    public GrabAI? pendingGroupDragTarget;
    public Vector3 pendingGroupPressPointer;
    public bool groupGrabbing;
    public bool groupGrabUsesMobileCrosshair;
    public bool mobileGroupReleaseRequested;
    public Vector3 groupPointerToPivot;
    public Vector3 groupLastPointer;
    public Camera? selectionOverlayCamera;
    public CommandList? selectionOverlayCommandBuffer;
    public Mesh? selectionOverlayMesh;
    public Material? selectionFillMaterial, selectionEdgeMaterial;
    public readonly Vector3[] selectionOverlayVertices = new Vector3[4];

    /// <summary>True while a press of the primary button is tracked or a group drag is pending.</summary>
    public bool HasDesktopSelectionGesture => desktopSelectionGesture || pendingGroupDrag;

    /// <summary>True while units are selected as a group.</summary>
    public bool HasGroupSelection => selectedUnits.Count > 0;

    /// <summary>True while a touch marquee runs.</summary>
    public bool HasMobileSelectionGesture => mobileMarquee;

    /// <summary>True while the touch editor is in selection mode.</summary>
    public bool IsMobileSelectionMode => mobileSelectionMode;

    /// <summary>True while a single or a group grab is held.</summary>
    public bool isGrabbing() => grabbing || groupGrabbing;

    /// <summary>Makes <paramref name="newTarget"/> the current target and refreshes the possess button.</summary>
    public void setTarget(Grab? newTarget) => setTarget(newTarget, true);

    /// <summary>Cancels a tracked press, a marquee and a grab; <paramref name="clearSelection"/> also drops the selection.</summary>
    public void CancelDesktopSelectionInteraction(bool clearSelection) => CancelDesktopSelectionInteraction(clearSelection, true);

    /// <summary>The cancel used while the scene is torn down: no presentation refresh.</summary>
    public void CancelDesktopSelectionInteractionForTeardown(bool clearSelection) => CancelDesktopSelectionInteraction(clearSelection, false);

    /// <summary>Cancels the tracked press with a presentation refresh.</summary>
    public void CancelDesktopSelectionGesture() => CancelDesktopSelectionGesture(true);

    /// <summary>Empties the group selection with a placement-preview refresh.</summary>
    public void ClearGroupSelection() => ClearGroupSelection(true);
}
