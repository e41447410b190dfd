using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;
using Rect = Sorvik.Engine.UI.Rect;

namespace Sorvik.Editor;

// The box selection's geometry and look: the anchor's place on screen, the rectangle, the units inside it (one
// overlap on the unit layer and cheap per-unit tests), the translucent rectangle drawn over the scene, and the
// touch devices' box swept with the screen-centre crosshair.
public sealed partial class GrabItem
{
    /// <summary>Farthest a selectable unit can lie from the anchor: the length of (512, 2.25), metres.</summary>
    private const float selectionReachFromAnchor = 512.00494f;

    // Per gesture: each body collider's root, the root's grab handle and the last pass that saw it.
    private readonly Dictionary<Collider, int> selectionColliderSlots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, int> selectionRootSlots = new(ReferenceEqualityComparer.Instance);
    private readonly List<GrabAI?> selectionRootUnits = new();
    private readonly List<int> selectionRootPasses = new();
    private int selectionRootPass;

    private static readonly int[] overlayTriangles = [0, 1, 2, 0, 2, 3];
    private static readonly int[] overlayLines = [0, 1, 1, 2, 2, 3, 3, 0];
    private static readonly EngineColor overlayFillColour = new(0.08f, 1f, 0.32f, 0.08f);
    private static readonly EngineColor overlayEdgeColour = new(0.08f, 1f, 0.32f, 0.8f);

    /// <summary>
    /// The anchor in screen pixels. While it is in view it is its projection; once it has left the view (or gone
    /// behind the camera, where the projection is mirrored) it is pushed to the screen edge in its last known
    /// direction from the centre.
    /// </summary>
    public Vector2 ProjectSelectionAnchorToScreen(Camera camera)
    {
        var viewport = camera.WorldToViewportPoint(selectionAnchor);
        var offset = new Vector2(viewport.X - 0.5f, viewport.Y - 0.5f);
        Vector2 point;
        bool inside = float.IsFinite(viewport.X) && float.IsFinite(viewport.Y)
            && viewport.X >= 0f && viewport.X <= 1f && viewport.Y >= 0f && viewport.Y <= 1f
            && viewport.Z > camera.NearClip;
        if (inside)
        {
            if (offset.LengthSquared() > 0.0001f)
            {
                selectionAnchorScreenDirection = Vector2.Normalize(offset);
            }
            point = new Vector2(viewport.X, viewport.Y);
        }
        else
        {
            if (viewport.Z <= 0f)
            {
                offset = -offset;
            }
            float lengthSquared = offset.LengthSquared();
            if (lengthSquared > 0.0001f && float.IsFinite(lengthSquared))
            {
                selectionAnchorScreenDirection = offset / MathF.Sqrt(lengthSquared);
            }
            var direction = selectionAnchorScreenDirection;
            float m = MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
            if (!(m > 0.0001f))
            {
                direction = new Vector2(-1f, 0f);
                m = 1f;
            }
            point = new Vector2(0.5f, 0.5f) + direction * (0.5f / m);
        }
        point = Vector2.Clamp(point, Vector2.Zero, Vector2.One);
        var pixels = camera.PixelRect;
        return new Vector2(pixels.X + pixels.Width * point.X, pixels.Y + pixels.Height * point.Y);
    }

    /// <summary>The rectangle spanned by the projected anchor and <paramref name="cursor"/> clamped into the camera's pixels.</summary>
    public Rect GetSelectionScreenRect(Camera camera, Vector2 cursor)
    {
        var pixels = camera.PixelRect;
        var corner = Vector2.Clamp(cursor, pixels.Min, pixels.Max);
        var anchor = ProjectSelectionAnchorToScreen(camera);
        return Rect.FromMinMax(Vector2.Min(anchor, corner), Vector2.Max(anchor, corner));
    }

    /// <summary>
    /// Replaces the group selection by the grabbable units inside <paramref name="rect"/> (grown by 2 pixels)
    /// that stand within 2.25 above, 1.5 below and 512 across from the anchor. Units keep their order of first
    /// selection; those that leave are un-highlighted unless one is the target.
    /// </summary>
    public void UpdateSelectedUnitsFromProjection(Camera camera, Rect rect)
    {
        if (selectionUnitInteractionSuppressed || GameState.ScenePopulationBlocksUnitInteraction)
        {
            setTarget(null);
            ClearGroupSelection();
            return;
        }
        int layer = SelectionUnitLayer();
        if (layer < 0 || !TryGetSelectionBroadphaseBounds(camera, rect, out var bounds))
        {
            ClearGroupSelection();
            return;
        }
        int count = OverlapUnitColliders(bounds, 1 << layer);
        CollectCandidates(camera, rect, count);

        for (int i = selectedUnits.Count - 1; i >= 0; i--)
        {
            var unit = selectedUnits[i];
            if (unit == null || !selectionCandidates.Contains(unit!))
            {
                RemoveSelectedAt(i);
            }
        }
        foreach (var unit in selectionCandidates)
        {
            if (selectedUnitSet.Add(unit))
            {
                selectedUnits.Add(unit);
                unit.highlight(true);
            }
        }
        RefreshSelectionPlacementPreview();
    }

    /// <summary>
    /// The world box searched for units: the rectangle (grown by 2 pixels, clamped into the camera's pixels)
    /// from the near plane to the anchor's depth plus the farthest reach from it, in the height band of the
    /// anchor. False and zero when the anchor's depth is not finite or the box has no depth.
    /// </summary>
    public bool TryGetSelectionBroadphaseBounds(Camera camera, Rect rect, out Bounds bounds)
    {
        bounds = default;
        var pixels = camera.PixelRect;
        var grown = rect.Inflate(SelectionScreenBoundaryPadding);
        var min = Vector2.Clamp(grown.Min, pixels.Min, pixels.Max);
        var max = Vector2.Clamp(grown.Max, pixels.Min, pixels.Max);
        float near = camera.NearClip;
        float anchorDepth = camera.WorldToViewportPoint(selectionAnchor).Z;
        if (!float.IsFinite(anchorDepth))
        {
            return false;
        }
        float far = MathF.Min(camera.FarClip, anchorDepth + selectionReachFromAnchor);
        if (!(far > near))
        {
            return false;
        }
        var low = new Vector3(float.PositiveInfinity);
        var high = new Vector3(float.NegativeInfinity);
        for (int corner = 0; corner < 4; corner++)
        {
            float x = (corner & 1) == 0 ? min.X : max.X;
            float y = (corner & 2) == 0 ? min.Y : max.Y;
            var a = camera.ScreenToWorldPoint(new Vector3(x, y, near));
            var b = camera.ScreenToWorldPoint(new Vector3(x, y, far));
            low = Vector3.Min(low, Vector3.Min(a, b));
            high = Vector3.Max(high, Vector3.Max(a, b));
        }
        low.Y = selectionAnchor.Y - SelectionHeightBelow;
        high.Y = selectionAnchor.Y + SelectionHeightAbove;
        bounds = Bounds.FromMinMax(low, high);
        return true;
    }

    /// <summary>Empties the overlay's command list: the rectangle is no longer drawn.</summary>
    public void HideSelectionOverlay()
    {
        if (selectionOverlayCommandBuffer != null)
        {
            selectionOverlayCommandBuffer!.Clear();
        }
    }

    /// <summary>
    /// Starts the touch box anchored at <paramref name="anchor"/> (a ground point under the crosshair): the
    /// target and the selection are cleared; the player sweeps the camera to size it.
    /// </summary>
    public void BeginMobileMarquee(Vector3 anchor)
    {
        setTarget(null);
        ClearGroupSelection();
        selectionAnchor = anchor;
        selectionAnchorScreenDirection = new Vector2(-1f, 0f);
        mobileMarquee = true;
        mobileMarqueeFinishRequested = false;
        mobileSelectionUnitInteractionSuppressed = GameState.ScenePopulationBlocksUnitInteraction;
        HideSelectionOverlay();
        RefreshMobileEditorActionVisibility();
    }

    /// <summary>The touch box of this late step: the rectangle from the projected anchor to the screen centre selects live and is drawn.</summary>
    public void UpdateMobileSelectionProjection()
    {
        var camera = GetFlyingCamera();
        if (camera == null)
        {
            return;
        }
        if (GameState.ScenePopulationBlocksUnitInteraction)
        {
            mobileSelectionUnitInteractionSuppressed = true;
        }
        var rect = GetSelectionScreenRect(camera!, camera!.PixelRect.Center);
        if (mobileSelectionUnitInteractionSuppressed)
        {
            setTarget(null);
            ClearGroupSelection();
        }
        else
        {
            UpdateSelectedUnitsFromProjection(camera, rect);
        }
        UpdateSelectionOverlay(camera, rect);
    }

    /// <summary>Ends the touch box, keeping what it selected (unless unit interaction was blocked meanwhile) and clearing the target.</summary>
    public void CompleteMobileMarquee()
    {
        bool suppressed = mobileSelectionUnitInteractionSuppressed;
        EndMobileMarquee();
        setTarget(null);
        if (suppressed || GameState.ScenePopulationBlocksUnitInteraction)
        {
            ClearGroupSelection();
        }
        RefreshMobileEditorActionVisibility();
    }

    /// <summary>Ends the touch box without completing it; <paramref name="clearSelection"/> also drops the selection.</summary>
    public void CancelMobileMarquee(bool clearSelection)
    {
        EndMobileMarquee();
        if (clearSelection)
        {
            ClearGroupSelection();
        }
        RefreshMobileEditorActionVisibility();
    }

    // The layer units stand on for the box; a project without an "AI" layer selects nothing.
    private static int SelectionUnitLayer() => PhysicsSettings.AiLayer;

    private void EndMobileMarquee()
    {
        ForgetSelectionRoots();
        mobileMarquee = false;
        mobileMarqueeFinishRequested = false;
        mobileSelectionUnitInteractionSuppressed = false;
        HideSelectionOverlay();
    }

    // One overlap into the reused buffer; a full buffer doubles (up to its limit) and the query runs again.
    private int OverlapUnitColliders(Bounds bounds, int mask)
    {
        while (true)
        {
            int count = Physics.OverlapBoxNonAlloc(bounds.Center, bounds.Extents, selectionColliderBuffer, mask, QueryTriggerInteraction.Ignore);
            if (count < selectionColliderBuffer.Length || selectionColliderBuffer.Length >= MaximumSelectionColliderCapacity)
            {
                return count;
            }
            selectionColliderBuffer = new Collider[Math.Min(selectionColliderBuffer.Length * 2, MaximumSelectionColliderCapacity)];
        }
    }

    // PERF: the camera's matrices are taken once for the pass, not per unit (each read inverts the camera pose).
    // A unit brings a dozen body colliders: each collider's root is looked up in a table kept for the gesture
    // (by reference, so the walk up its hierarchy and the search for the grab handle happen once), and a root
    // already seen in this pass is skipped, so the per-unit tests run once per unit.
    private void CollectCandidates(Camera camera, Rect rect, int count)
    {
        selectionCandidates.Clear();
        int pass = ++selectionRootPass;
        var test = rect.Inflate(SelectionScreenBoundaryPadding);
        var pixels = camera.PixelRect;
        float near = camera.NearClip, far = camera.FarClip;
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var anchor = selectionAnchor;
        const float reachSquared = MaximumSelectionExtent * MaximumSelectionExtent;
        var buffer = selectionColliderBuffer;
        for (int i = 0; i < count; i++)
        {
            var collider = buffer[i];
            if (collider is null)
            {
                continue;
            }
            ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(selectionColliderSlots, collider, out bool known);
            if (!known)
            {
                slot = RootSlot(collider.Transform.Root);
            }
            var passes = CollectionsMarshal.AsSpan(selectionRootPasses);
            if (passes[slot] == pass)
            {
                continue;
            }
            passes[slot] = pass;
            var unit = selectionRootUnits[slot];
            if (unit == null || !unit!.canGrab())
            {
                continue;
            }
            var position = unit.GetEditorPosition();
            float dy = position.Y - anchor.Y;
            float dx = position.X - anchor.X, dz = position.Z - anchor.Z;
            if (dy > SelectionHeightAbove || dy < -SelectionHeightBelow || dx * dx + dz * dz > reachSquared)
            {
                continue;
            }
            var screen = ToScreen(view, projection, pixels, position);
            if (screen.Z <= near || screen.Z > far)
            {
                continue;
            }
            var onScreen = new Vector2(screen.X, screen.Y);
            if (!pixels.Contains(onScreen) || !test.Contains(onScreen))
            {
                continue;
            }
            selectionCandidates.Add(unit);
        }
        // The buffer keeps no colliders alive between passes.
        Array.Clear(buffer, 0, count);
    }

    private int RootSlot(Transform root)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(selectionRootSlots, root, out bool known);
        if (!known)
        {
            slot = selectionRootUnits.Count;
            selectionRootUnits.Add(root.SceneObject.GetComponent<GrabAI>());
            selectionRootPasses.Add(0);
        }
        return slot;
    }

    // The tables live for one gesture: a later one may see colliders moved to other roots.
    private void ForgetSelectionRoots()
    {
        selectionColliderSlots.Clear();
        selectionRootSlots.Clear();
        selectionRootUnits.Clear();
        selectionRootPasses.Clear();
    }

    // The projection of Camera.WorldToScreenPoint with the matrices given: pixels, and the depth in front of the camera.
    private static Vector3 ToScreen(in Matrix4x4 view, in Matrix4x4 projection, Rect pixels, Vector3 world)
    {
        var eye = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(eye, 1f), projection);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        float vx = clip.X / w * 0.5f + 0.5f, vy = clip.Y / w * 0.5f + 0.5f;
        return new Vector3(pixels.X + vx * pixels.Width, pixels.Y + vy * pixels.Height, eye.Z);
    }

    // Made on first use when the base material exists; the command list follows the selection camera.
    private bool EnsureSelectionOverlay(Camera camera)
    {
        if (selectionOverlayMaterial == null)
        {
            return false;
        }
        if (selectionOverlayMesh == null)
        {
            var mesh = new Mesh("Desktop Unit Selection Marquee") { Vertices = selectionOverlayVertices };
            mesh.SubMeshCount = 2;
            mesh.SetTriangles(overlayTriangles, 0);
            mesh.SetIndices(overlayLines, MeshTopology.Lines, 1);
            selectionOverlayMesh = mesh;
        }
        selectionFillMaterial ??= new Material(selectionOverlayMaterial!) { Name = "Desktop Selection Fill (Runtime)", Color = overlayFillColour };
        selectionEdgeMaterial ??= new Material(selectionOverlayMaterial!) { Name = "Desktop Selection Edge (Runtime)", Color = overlayEdgeColour };
        selectionOverlayCommandBuffer ??= new CommandList("Desktop Unit Selection Overlay");
        if (!ReferenceEquals(selectionOverlayCamera, camera))
        {
            if (selectionOverlayCamera is not null)
            {
                selectionOverlayCamera.RemoveCommandList(selectionOverlayCommandBuffer!);
            }
            camera.AddCommandList(selectionOverlayCommandBuffer!);
            selectionOverlayCamera = camera;
        }
        return true;
    }

    // The rectangle's corners just in front of the near plane, rewritten in place, drawn fill then edge.
    private void UpdateSelectionOverlay(Camera camera, Rect rect)
    {
        if (!EnsureSelectionOverlay(camera))
        {
            return;
        }
        float near = camera.NearClip;
        float depth = near + MathF.Max(0.05f * near, 0.01f);
        selectionOverlayVertices[0] = camera.ScreenToWorldPoint(new Vector3(rect.XMin, rect.YMin, depth));
        selectionOverlayVertices[1] = camera.ScreenToWorldPoint(new Vector3(rect.XMax, rect.YMin, depth));
        selectionOverlayVertices[2] = camera.ScreenToWorldPoint(new Vector3(rect.XMax, rect.YMax, depth));
        selectionOverlayVertices[3] = camera.ScreenToWorldPoint(new Vector3(rect.XMin, rect.YMax, depth));
        var mesh = selectionOverlayMesh!;
        mesh.Vertices = selectionOverlayVertices;
        var commands = selectionOverlayCommandBuffer!;
        commands.Clear();
        commands.DrawMesh(mesh, Matrix4x4.Identity, selectionFillMaterial!, 0);
        commands.DrawMesh(mesh, Matrix4x4.Identity, selectionEdgeMaterial!, 1);
    }

    // Detaches the command list from its camera and lets the mesh and the two material copies go.
    private void DestroySelectionOverlay()
    {
        if (selectionOverlayCommandBuffer != null)
        {
            selectionOverlayCommandBuffer!.Clear();
            if (selectionOverlayCamera is not null)
            {
                selectionOverlayCamera.RemoveCommandList(selectionOverlayCommandBuffer);
            }
        }
        selectionOverlayCommandBuffer = null;
        selectionOverlayCamera = null;
        if (selectionOverlayMesh != null)
        {
            selectionOverlayMesh!.ReleaseNative();
        }
        selectionOverlayMesh = null;
        selectionFillMaterial = null;
        selectionEdgeMaterial = null;
    }
}
