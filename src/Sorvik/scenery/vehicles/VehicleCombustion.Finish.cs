using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery.Vehicles;

// The burn finish of the panels and the values the burn program reads, the burn front, surface fires and scorch.
public sealed partial class VehicleCombustion
{
    /// <summary>One small fire on a panel.</summary>
    public sealed class SurfaceFire
    {
        public Vector3 localPoint, scale, pointOnPanel;
        public Transform panel = null!;
        public ParticleSystem? flame;
        public float radius = InitialScorchRadius, stampedRadius = InitialScorchRadius, secondsLeft, duration, burnSeconds, lastHeatStamp;
        public bool wreckFire;
    }

    // The burn values of every finished panel, copied onto each panel when they change.
    private MaterialPropertyBlock? finishValues;

    /// <summary>The vehicle's surface fires, oldest first; none before the first.</summary>
    public IReadOnlyList<SurfaceFire> SurfaceFires => surfaceFires is null ? Array.Empty<SurfaceFire>() : surfaceFires;

    /// <summary>The scorch texture, once the first mark was made.</summary>
    public VehicleScorchMask? Scorch => scorchMask;

    /// <summary>World box of the panels when the finish was prepared.</summary>
    public Bounds Hull => hull;

    /// <summary>
    /// Once per vehicle, at the first fire or blast hit or at ignition: seats the burn front at
    /// <paramref name="point"/> (world), collects the panels (not cargo, not blood marks), fits the hull around the
    /// active ones, gives them their finish and sizes the fire, the blast scorch and the flight from the hull.
    /// </summary>
    public void PrepareFinish(Vector3 point)
    {
        var me = Transform;
        localOrigin = me.InverseTransformPoint(point);
        BurnRadius = InitialScorchRadius;
        hull = new Bounds(me.Position, Vector3.Zero);
        var all = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var kept = new List<MeshRenderer>(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (IsSeparateCargo(r.Transform) || IsBloodMesh(r))
            {
                continue;
            }
            kept.Add(r);
            if (r.SceneObject.ActiveInHierarchy)
            {
                hull.Encapsulate(r.Bounds);
                ApplyFinish(r);
            }
        }
        panels = kept.ToArray();
        localPivot = me.InverseTransformPoint(hull.Center);
        float s = hull.Size.Length();
        jumpHeight = Math.Clamp(2.25f - 0.1f * s, 0.8f, 1.75f);
        fireRadius = MathF.Min(0.17f * s, 0.82f);
        blastRadius = MathF.Min(0.3f * s, 1.45f);
    }

    /// <summary>Gives <paramref name="panel"/> burnt copies of its opaque materials; nothing without a burn program or when done already.</summary>
    public void ApplyFinish(MeshRenderer panel)
    {
        if (burnShader is null || panel is null || original.ContainsKey(panel))
        {
            return;
        }
        var materials = panel.SharedMaterials;
        var copy = (Material?[])materials.Clone();
        bool changed = false;
        for (int i = 0; i < copy.Length; i++)
        {
            var m = copy[i];
            if (m is null || m.RenderQueue >= 3000)
            {
                continue;
            }
            if (!finishes.TryGetValue(m, out var finish))
            {
                finish = new Material(m) { Shader = burnShader, Name = m.Name + " (scorched)" };
                finishes[m] = finish;
                finishApplied = false;
                if (maskApplied && scorchMask is not null)
                {
                    finish.SetTexture(ScorchMask, scorchMask.Texture);
                    finish.SetFloat(HasScorchMask, 1f);
                    finish.SetMatrix("_WorldToScorchUV", appliedMaskMatrix);
                }
            }
            copy[i] = finish;
            changed = true;
        }
        if (changed)
        {
            original[panel] = materials;
            panel.SharedMaterials = copy;
        }
    }

    /// <summary>Pushes the burn values (at <paramref name="heat"/>, 0 to 1) to the finished panels, only those that changed.</summary>
    public void SetFinish(float heat)
    {
        var me = Transform;
        var origin = BurnOrigin;
        var pivot = me.TransformPoint(localPivot);
        bool burn = !finishApplied || origin != appliedOrigin || BurnRadius != appliedRadius || heat != appliedHeat || IsWrecked != appliedWreck;
        bool flight = !finishApplied || pivot != appliedPivot || flightOffset != appliedOffset
            || flightRotation.X != appliedRotation.X || flightRotation.Y != appliedRotation.Y || flightRotation.Z != appliedRotation.Z
            || flightRotation.W != appliedRotation.W;
        Matrix4x4 matrix = default;
        bool mask = false;
        if (scorchMask is not null)
        {
            matrix = scorchMask.WorldToUV(me);
            mask = !finishApplied || matrix != appliedMaskMatrix;
        }
        if (!burn && !flight && !mask)
        {
            return;
        }
        if (original.Count > 0)
        {
            var values = finishValues ??= new MaterialPropertyBlock();
            if (burn)
            {
                values.SetVector(Origin, new Vector4(origin, 0f));
                values.SetFloat(Radius, BurnRadius);
                values.SetFloat(Heat, heat);
                values.SetFloat(WreckBurn, IsWrecked ? 1f : 0f);
            }
            if (flight)
            {
                values.SetVector(FlightPivot, new Vector4(pivot, 0f));
                values.SetVector(FlightOffset, new Vector4(flightOffset, 0f));
                values.SetVector(FlightRotation, new Vector4(flightRotation.X, flightRotation.Y, flightRotation.Z, flightRotation.W));
            }
            if (mask)
            {
                PushMaskMatrix(matrix);
            }
            foreach (var renderer in original.Keys)
            {
                if (renderer)
                {
                    renderer.SetPropertyBlock(values);
                    FinishPushes++;
                }
            }
        }
        appliedOrigin = origin;
        appliedRadius = BurnRadius;
        appliedHeat = heat;
        appliedWreck = IsWrecked;
        appliedPivot = pivot;
        appliedOffset = flightOffset;
        appliedRotation = flightRotation;
        finishApplied = true;
        if (mask)
        {
            appliedMaskMatrix = matrix;
        }
    }

    // The world-to-scorch matrix goes on the finish materials (it is one value per vehicle).
    private void PushMaskMatrix(Matrix4x4 matrix)
    {
        foreach (var finish in finishes.Values)
        {
            finish.SetMatrix("_WorldToScorchUV", matrix);
        }
    }

    /// <summary>Moves the burn front to <paramref name="point"/> (world) when it is more than 0.2 m away, leaving the old front as scorch.</summary>
    public void MoveFront(Vector3 point)
    {
        if (Vector3.DistanceSquared(point, BurnOrigin) <= 0.04f)
        {
            return;
        }
        Stamp(localOrigin, BurnRadius);
        BurnRadius = InitialScorchRadius;
        localOrigin = Transform.InverseTransformPoint(point);
    }

    // The burning step: the front grows toward the fire radius and the main fire's plumes follow it.
    private void GrowFront(float dt)
    {
        BurnRadius = MathF.Max(BurnRadius, MathF.Min(fireRadius, BurnRadius + FireSpreadPerSecond * dt));
        float t = fireRadius > 0f ? Math.Clamp(BurnRadius / fireRadius, 0f, 1f) : 1f;
        var origin = BurnOrigin;
        ScalePlume(flame, flameScale, 1.25f * t + 0.45f, origin);
        ScalePlume(smoke, smokeScale, t + 0.45f, origin + new Vector3(0f, 0.3f, 0f));
    }

    /// <summary>Marks scorch of <paramref name="radius"/> around <paramref name="localPoint"/> (vehicle-local), making the scorch texture on first use.</summary>
    public void Stamp(Vector3 localPoint, float radius)
    {
        scorchMask ??= new VehicleScorchMask(Transform, hull);
        scorchMask.Stamp(localPoint, radius, 0f);
    }

    /// <summary>
    /// Lights a small fire at <paramref name="point"/> (world) on <paramref name="panel"/> (the vehicle when none):
    /// a fire already within 0.7 of the fire radius is rekindled instead (or, for spilled fuel, left alone), at most
    /// six burn at once, and the point is scorched. <paramref name="spilledFuelSeconds"/> above 0 lights a wreck
    /// fire that burns that long; otherwise it burns 3.5 to 7 s.
    /// </summary>
    public void LightSurfaceFire(Vector3 point, float spilledFuelSeconds, Transform? panel)
    {
        surfaceFires ??= new List<SurfaceFire>(6);
        var me = Transform;
        float merge = 0.7f * fireRadius;
        for (int i = 0; i < surfaceFires.Count; i++)
        {
            var fire = surfaceFires[i];
            if (Vector3.DistanceSquared(me.TransformPoint(fire.localPoint), point) <= merge * merge)
            {
                if (spilledFuelSeconds <= 0f)
                {
                    fire.secondsLeft = MathF.Max(fire.secondsLeft, fire.duration);
                }
                return;
            }
        }
        if (surfaceFires.Count < 6)
        {
            var on = panel is not null && panel ? panel : me;
            float seconds = spilledFuelSeconds > 0f ? spilledFuelSeconds : SceneryRandom.Range(3.5f, 7f);
            var fire = new SurfaceFire
            {
                duration = seconds,
                secondsLeft = seconds,
                localPoint = me.InverseTransformPoint(point),
                wreckFire = spilledFuelSeconds > 0f,
                panel = on,
                pointOnPanel = on.InverseTransformPoint(point),
            };
            fire.flame = SpawnPlume(flameTemplate, point, out fire.scale);
            ScalePlume(fire.flame, fire.scale, 0.45f, point);
            surfaceFires.Add(fire);
        }
        Stamp(me.InverseTransformPoint(point), InitialScorchRadius);
    }

    /// <summary>One step of the surface fires: they ride their panels, grow, scorch, heat the wreck and burn out.</summary>
    public void UpdateSurfaceFires(float dt)
    {
        if (surfaceFires is not { Count: > 0 } fires)
        {
            return;
        }
        var me = Transform;
        float diagonal = hull.Size.Length();
        for (int i = fires.Count - 1; i >= 0; i--)
        {
            var fire = fires[i];
            var panel = fire.panel;
            if (panel is null || !panel || !panel.SceneObject.ActiveInHierarchy)
            {
                FinishPlume(ref fire.flame);
                fires.RemoveAt(i);
                continue;
            }
            bool self = ReferenceEquals(panel, me);
            bool attached = self || panel.IsChildOf(me);
            var world = panel.TransformPoint(fire.pointOnPanel);
            if (attached && !self)
            {
                fire.localPoint = me.InverseTransformPoint(world);
            }
            float step = MathF.Min(fire.secondsLeft, dt);
            fire.secondsLeft -= step;
            fire.burnSeconds += step;
            if (fire.wreckFire)
            {
                fire.radius += step * fireRadius * 0.028f;
            }
            else
            {
                float most = step * MathF.Min(0.1f * fireRadius, 0.1f);
                fire.radius += Math.Clamp(fireRadius - fire.radius, -most, most);
            }
            if (fire.radius - fire.stampedRadius >= 0.075f
                || ((fire.secondsLeft <= 0f || fire.radius == fireRadius) && fire.radius > fire.stampedRadius))
            {
                if (attached)
                {
                    Stamp(fire.localPoint, fire.radius);
                }
                fire.stampedRadius = fire.radius;
            }
            if (attached && fire.wreckFire && (fire.burnSeconds - fire.lastHeatStamp >= 1f || fire.secondsLeft <= 0f))
            {
                float heat = Math.Clamp(fire.burnSeconds / 22.4f, 0f, 1f);
                scorchMask ??= new VehicleScorchMask(me, hull);
                scorchMask.Stamp(fire.localPoint, (0.45f + 0.35f * heat) * diagonal, heat);
                fire.lastHeatStamp = fire.burnSeconds;
            }
            float ratio = fireRadius > 0f ? fire.radius / fireRadius : 0f;
            float k = ratio < 0f ? 0.45f : 0.45f + 0.75f * MathF.Min(ratio, 1f);
            float w = Math.Clamp(fire.secondsLeft + 0.2f, 0f, 1f) * k;
            if (fire.wreckFire)
            {
                float a = Math.Clamp((fire.duration / 16f - 0.55f) / 0.85f, 0f, 1f);
                w *= 1f + Math.Clamp(fire.burnSeconds, 0f, 1f) * (0.3f * a - 0.35f);
            }
            ScalePlume(fire.flame, fire.scale, w, attached ? FlightPoint(world) : world);
            if (fire.secondsLeft <= 0f)
            {
                FinishPlume(ref fire.flame);
                fires.RemoveAt(i);
            }
        }
    }

    // The scorch step: a dirty mask is uploaded and its matrix and texture reach the finish materials.
    private void ScorchStep()
    {
        if (scorchMask is not { Dirty: true } mask)
        {
            return;
        }
        mask.Upload();
        var m = mask.WorldToUV(Transform);
        if (maskApplied && m == appliedMaskMatrix)
        {
            return;
        }
        PushMaskMatrix(m);
        if (!maskApplied)
        {
            foreach (var finish in finishes.Values)
            {
                finish.SetTexture(ScorchMask, mask.Texture);
                finish.SetFloat(HasScorchMask, 1f);
            }
            // The finished panels carry the texture among their own burn values too.
            if (original.Count > 0)
            {
                var values = finishValues ??= new MaterialPropertyBlock();
                values.SetTexture(ScorchMask, mask.Texture);
                values.SetFloat(HasScorchMask, 1f);
                foreach (var renderer in original.Keys)
                {
                    if (renderer)
                    {
                        renderer.SetPropertyBlock(values);
                        FinishPushes++;
                    }
                }
            }
        }
        appliedMaskMatrix = m;
        maskApplied = true;
    }
}
