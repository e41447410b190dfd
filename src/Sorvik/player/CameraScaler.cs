using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Player;

/// <summary>
/// Frames an orthographic preview camera: the <see cref="top"/> and <see cref="bottom"/> markers give the height
/// that always shows; the width follows the previewed object's visible renderers, zooming out at most 8 % and
/// shifting sideways at most 40 % of the baseline half width, through an explicit off-centre projection. The
/// camera never moves. Every operation does nothing (or answers false or not-a-number) without the camera, a
/// marker or a required argument. Main thread only.
/// </summary>
/// <remarks>
/// All horizontal positions are metres along the camera's right axis R from the camera's position o, vertical ones
/// along its up axis U. The guide centre (gx, gy) is the markers' midpoint; the baseline half height H is half
/// their distance on U over the margin factor k = max(1 - 2 × <see cref="viewportMargin"/>, 0.1), and the
/// baseline half width W is H times the picture's aspect.
/// </remarks>
public sealed class CameraScaler : Component
{
    public const float MaximumHorizontalZoomOut = 1.08f;
    public const float MaximumHorizontalShift = 0.4f;
    public const float HorizontalBoundsPadding = 0.04f;
    public const float MaximumBoundsDistance = 8f;

    /// <summary>Name of the scratch mesh skinned renderers are baked into for measuring.</summary>
    public const string BakedBoundsMeshName = "Spawn Preview Baked Bounds";

    /// <summary>The preview camera (orthographic).</summary>
    public Camera? c;

    /// <summary>Markers of the height that must show.</summary>
    public Transform? top, bottom;

    /// <summary>Fraction of the viewport kept free on each side.</summary>
    public float viewportMargin = 0.06f;

    /// <summary>Scratch mesh a skinned renderer's pose is baked into; made on first need, freed with the component.</summary>
    public Mesh? bakedBoundsMesh;

    /// <summary>Renderers of the content being measured; empty between measurements.</summary>
    public readonly List<Renderer> visibleRenderers = new();

    protected override void OnEnable() => ResetFraming();

    protected override void OnDestroy()
    {
        visibleRenderers.Clear();
        // The mesh never reached a scene: freeing its card copy is all there is to destroying it.
        bakedBoundsMesh?.ReleaseNative();
        bakedBoundsMesh = null;
    }

    /// <summary>The baseline framing: the markers' height, the baseline width, centred on the guide centre.</summary>
    public void ResetFraming() => ApplyFraming(false, 0f, 0f, false);

    /// <summary>Measures <paramref name="visibleContent"/> and frames it, shifting sideways where that helps.</summary>
    public void Refresh(Transform? visibleContent)
    {
        if (!Ready || visibleContent == null)
        {
            return;
        }
        bool has = TryMeasureHorizontalRange(visibleContent, out float minX, out float maxX);
        ApplyFraming(has, minX, maxX, true);
    }

    /// <summary>Frames the range [<paramref name="minX"/>, <paramref name="maxX"/>] along R, shifting sideways where that helps.</summary>
    public void Refresh(float minX, float maxX) => ApplyFraming(IsRange(minX, maxX), minX, maxX, true);

    /// <summary>Frames the range [<paramref name="minX"/>, <paramref name="maxX"/>] along R without shifting.</summary>
    public void RefreshCentered(float minX, float maxX) => ApplyFraming(IsRange(minX, maxX), minX, maxX, false);

    /// <summary>
    /// Frames a range given relative to an anchor that the caller then places at viewport x
    /// <paramref name="anchorViewportX"/> (with <see cref="RepositionToAnchor"/>): wide enough that both sides of the
    /// range stay inside the margins, within the zoom-out limit, centred on the guide centre. Invalid input gives
    /// the baseline framing.
    /// </summary>
    public void RefreshCenteredRelative(float minOffset, float maxOffset, float anchorViewportX)
    {
        if (!Ready)
        {
            return;
        }
        if (!IsFinite(minOffset) || !IsFinite(maxOffset) || !IsFinite(anchorViewportX) || minOffset > maxOffset)
        {
            ResetFraming();
            return;
        }
        var camera = c!;
        var o = camera.Transform.Position;
        GuideCentre(o, out float gx, out float gy);
        float aspect = GetAspect();
        float w0 = GetBaselineHalfWidth(o);
        float pad = HorizontalBoundsPadding * w0;
        float leftNeed = MathF.Max(-(minOffset - pad), 0f) / (2f * MathF.Max(anchorViewportX - viewportMargin, 0.01f));
        float rightNeed = MathF.Max(maxOffset + pad, 0f) / (2f * MathF.Max(1f - viewportMargin - anchorViewportX, 0.01f));
        float w = Math.Clamp(MathF.Max(leftNeed, rightNeed), w0, MaximumHorizontalZoomOut * w0);
        SetBox(camera, gx, gy, w, w / aspect);
    }

    /// <summary>The fixed framing of the random-weapon preview: always the largest zoom-out, centred on the guide centre.</summary>
    public void ApplyStableRandomFraming()
    {
        if (!Ready)
        {
            return;
        }
        var camera = c!;
        var o = camera.Transform.Position;
        GuideCentre(o, out float gx, out float gy);
        float w = GetBaselineHalfWidth(o) * MaximumHorizontalZoomOut;
        SetBox(camera, gx, gy, w, w / GetAspect());
    }

    /// <summary>
    /// The extent along R of the visible renderers below <paramref name="visibleContent"/> (itself included): those
    /// enabled on active objects, drawn in colour, mesh or skinned mesh renderers on a layer the camera draws. A
    /// renderer far from the guide centre or far wider than the view (more than <see cref="MaximumBoundsDistance"/>
    /// baseline half widths) is left out. False when nothing was measured.
    /// </summary>
    public bool TryMeasureHorizontalRange(Transform? visibleContent, out float minX, out float maxX)
    {
        minX = float.PositiveInfinity;
        maxX = float.NegativeInfinity;
        if (!Ready || visibleContent == null)
        {
            return false;
        }
        var o = c!.Transform.Position;
        GuideCentre(o, out float gx, out _);
        return TryGetVisibleHorizontalRange(visibleContent!, o, c.Transform.Right, gx, GetBaselineHalfWidth(o), out minX, out maxX);
    }

    /// <summary>Where <paramref name="anchor"/> falls in the viewport (0–1 from the bottom left) under the baseline framing.</summary>
    public bool TryGetBaselineViewportPoint(Transform? anchor, out Vector2 viewportPoint)
    {
        viewportPoint = new Vector2(0.5f, 0.5f);
        if (!Ready || anchor == null)
        {
            return false;
        }
        var camera = c!;
        var o = camera.Transform.Position;
        float h = GetBaselineHalfHeight(o);
        float hw = h * GetAspect();
        if (!IsFinite(hw) || hw <= 0f || !(h > 0f))
        {
            return false;
        }
        GuideCentre(o, out float gx, out float gy);
        var d = anchor!.Position - o;
        float x = (Vector3.Dot(d, camera.Transform.Right) - gx) / (2f * hw) + 0.5f;
        float y = (Vector3.Dot(d, camera.Transform.Up) - gy) / (2f * h) + 0.5f;
        if (!IsFinite(x) || !IsFinite(y))
        {
            return false;
        }
        viewportPoint = new Vector2(x, y);
        return true;
    }

    /// <summary>Shifts the current frame, keeping its size, so that <paramref name="anchor"/> lands on viewport point (x, y).</summary>
    public bool RepositionToAnchor(Transform? anchor, float viewportX, float viewportY)
    {
        if (!Ready || anchor == null || !IsFinite(viewportX) || !IsFinite(viewportY))
        {
            return false;
        }
        var camera = c!;
        var o = camera.Transform.Position;
        float aspect = GetAspect();
        float size = MathF.Max(camera.OrthographicSize, 0.001f);
        var d = anchor!.Position - o;
        float cx = Vector3.Dot(d, camera.Transform.Right) - (viewportX - 0.5f) * 2f * aspect * size;
        float cy = Vector3.Dot(d, camera.Transform.Up) - (viewportY - 0.5f) * 2f * size;
        camera.SetOrthographicOffCenter(cx - aspect * size, cx + aspect * size, cy - size, cy + size);
        return true;
    }

    /// <summary>The anchor's position along R from the camera; not-a-number without camera or anchor.</summary>
    public float GetAnchorHorizontalPosition(Transform? anchor)
    {
        if (c == null || anchor == null)
        {
            return float.NaN;
        }
        return Vector3.Dot(anchor!.Position - c!.Transform.Position, c.Transform.Right);
    }

    /// <summary>Half the markers' distance along U from <paramref name="origin"/>, at least 1 mm, over the margin factor; not-a-number without them.</summary>
    public float GetBaselineHalfHeight(Vector3 origin)
    {
        if (!Ready)
        {
            return float.NaN;
        }
        var up = c!.Transform.Up;
        float span = MathF.Abs(Vector3.Dot(top!.Position - origin, up) - Vector3.Dot(bottom!.Position - origin, up));
        return MathF.Max(span * 0.5f, 0.001f) / MarginFactor;
    }

    /// <summary>The baseline half height times the aspect.</summary>
    public float GetBaselineHalfWidth(Vector3 origin) => GetBaselineHalfHeight(origin) * GetAspect();

    /// <summary>
    /// Width over height of the picture: the target texture's when the camera draws into one of positive height,
    /// else the camera's; at least 0.01 (1 without a camera).
    /// </summary>
    public float GetAspect()
    {
        if (c == null)
        {
            return 1f;
        }
        var camera = c!;
        float aspect = camera.TargetTexture is { Height: > 0 } t ? t.Width / (float)t.Height : camera.Aspect;
        return IsFinite(aspect) ? MathF.Max(aspect, 0.01f) : 1f;
    }

    /// <summary>True for a number that is neither infinite nor not-a-number.</summary>
    public static bool IsFinite(float value) => float.IsFinite(value);

    /// <summary>
    /// Frames the camera: with a range, the padded range is fitted (zooming out at most
    /// <see cref="MaximumHorizontalZoomOut"/>, shifting at most <see cref="MaximumHorizontalShift"/> baseline half
    /// widths when <paramref name="allowShift"/>); without one, the baseline framing.
    /// </summary>
    public void ApplyFraming(bool hasRange, float minX, float maxX, bool allowShift)
    {
        if (!Ready)
        {
            return;
        }
        var camera = c!;
        var o = camera.Transform.Position;
        GuideCentre(o, out float gx, out float gy);
        float aspect = GetAspect();
        float k = MarginFactor;
        float h = GetBaselineHalfHeight(o);
        float w = h * aspect;
        float x = gx;
        if (hasRange)
        {
            float left = minX - HorizontalBoundsPadding * w;
            float right = maxX + HorizontalBoundsPadding * w;
            float shift = allowShift ? MaximumHorizontalShift * w : 0f;
            float mid = Math.Clamp((left + right) * 0.5f, gx - shift, gx + shift);
            float needed = MathF.Max(right - mid, mid - left) / k;
            w = Math.Clamp(needed, w, MaximumHorizontalZoomOut * w);
            h = w / aspect;
            float lo = right - k * w, hi = left + k * w;
            x = lo <= hi ? Math.Clamp(Math.Clamp(gx, lo, hi), gx - shift, gx + shift) : mid;
        }
        SetBox(camera, x, gy, w, h);
    }

    /// <summary>The extent along <paramref name="right"/> of the measurable renderers below <paramref name="content"/> (see <see cref="TryMeasureHorizontalRange"/>).</summary>
    public bool TryGetVisibleHorizontalRange(Transform content, Vector3 origin, Vector3 right, float guideX, float baselineHalfWidth, out float minX, out float maxX)
    {
        minX = float.PositiveInfinity;
        maxX = float.NegativeInfinity;
        if (c == null || content == null)
        {
            return false;
        }
        int mask = c!.CullingMask;
        float limit = MaximumBoundsDistance * baselineHalfWidth;
        visibleRenderers.Clear();
        content.SceneObject.GetComponentsInChildren(visibleRenderers, includeInactive: false);
        // PERF: a for loop over the reused list; nothing is allocated per renderer.
        for (int i = 0; i < visibleRenderers.Count; i++)
        {
            var r = visibleRenderers[i];
            if (!r.Enabled || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly || r is not MeshRenderer
                || (mask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }
            if (!TryGetRendererHorizontalRange(r, origin, right, out float lo, out float hi))
            {
                continue;
            }
            float centre = (lo + hi) * 0.5f, half = (hi - lo) * 0.5f;
            if (MathF.Abs(centre - guideX) > limit || half > limit)
            {
                continue;
            }
            minX = MathF.Min(minX, lo);
            maxX = MathF.Max(maxX, hi);
        }
        visibleRenderers.Clear();
        return minX <= maxX;
    }

    /// <summary>
    /// One renderer's extent along <paramref name="right"/>: a skinned renderer by the box of its current pose
    /// (baked into <see cref="bakedBoundsMesh"/>; no vertices fails), a mesh renderer by its world box. A mesh
    /// renderer without a mesh draws nothing and fails.
    /// </summary>
    public bool TryGetRendererHorizontalRange(Renderer renderer, Vector3 origin, Vector3 right, out float minX, out float maxX)
    {
        minX = float.PositiveInfinity;
        maxX = float.NegativeInfinity;
        if (renderer is SkinnedMeshRenderer skinned)
        {
            if (skinned.SharedMesh is null)
            {
                return false;
            }
            bakedBoundsMesh ??= new Mesh(BakedBoundsMeshName);
            skinned.BakeMesh(bakedBoundsMesh);
            if (bakedBoundsMesh.VertexCount == 0)
            {
                return false;
            }
            return TryProjectLocalBounds(bakedBoundsMesh.Bounds, skinned.Transform.LocalToWorldMatrix, origin, right, out minX, out maxX);
        }
        if (renderer is not MeshRenderer { Mesh: not null } mesh)
        {
            return false;
        }
        var bounds = mesh.Bounds;
        var e = bounds.Extents;
        float p = Vector3.Dot(bounds.Center - origin, right);
        float radius = MathF.Abs(right.X) * e.X + MathF.Abs(right.Y) * e.Y + MathF.Abs(right.Z) * e.Z;
        minX = p - radius;
        maxX = p + radius;
        return IsFinite(minX) && IsFinite(maxX) && maxX >= minX;
    }

    /// <summary>The extent along <paramref name="right"/> of the eight corners of a local box placed by <paramref name="localToWorld"/>; false on a value that is not finite.</summary>
    public static bool TryProjectLocalBounds(Bounds localBounds, Matrix4x4 localToWorld, Vector3 origin, Vector3 right, out float minX, out float maxX)
    {
        minX = float.PositiveInfinity;
        maxX = float.NegativeInfinity;
        var lo = localBounds.Min;
        var hi = localBounds.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            float p = Vector3.Dot(Vector3.Transform(corner, localToWorld) - origin, right);
            if (!IsFinite(p))
            {
                return false;
            }
            minX = MathF.Min(minX, p);
            maxX = MathF.Max(maxX, p);
        }
        return maxX >= minX;
    }

    private bool Ready => c != null && top != null && bottom != null;

    private float MarginFactor => MathF.Max(1f - 2f * viewportMargin, 0.1f);

    private static bool IsRange(float minX, float maxX) => IsFinite(minX) && IsFinite(maxX) && minX <= maxX;

    private void GuideCentre(Vector3 origin, out float gx, out float gy)
    {
        var t = c!.Transform;
        var a = top!.Position - origin;
        var b = bottom!.Position - origin;
        var r = t.Right;
        var u = t.Up;
        gx = (Vector3.Dot(a, r) + Vector3.Dot(b, r)) * 0.5f;
        gy = (Vector3.Dot(a, u) + Vector3.Dot(b, u)) * 0.5f;
    }

    private static void SetBox(Camera camera, float x, float y, float halfWidth, float halfHeight)
    {
        camera.OrthographicSize = halfHeight;
        camera.SetOrthographicOffCenter(x - halfWidth, x + halfWidth, y - halfHeight, y + halfHeight);
    }
}
