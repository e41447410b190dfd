using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery.Soft;

public sealed partial class CoolerWaterSupply
{
    /// <summary>Seconds a closed stream's object stays for its last particles.</summary>
    public const float StreamLinger = 1.6f;

    /// <summary>
    /// One flow update over <paramref name="dt"/> seconds: every opening flows with a pressure from its depth
    /// below the surface (its stream opened, or closed above the water), the fill drains by the sum of their
    /// weights and the loose jug's mass follows; an empty jug closes every stream and stops.
    /// </summary>
    public void UpdateFlow(float dt)
    {
        if (!bottle)
        {
            return;
        }
        var bounds = bottle!.Bounds;
        float bottom = bounds.Center.Y - bounds.Extents.Y;
        float top = bounds.Center.Y + bounds.Extents.Y;
        bool shown = water is not null && water;
        float h = shown ? water!.Height : bounds.Size.Y;
        float hd = MathF.Max(h, 0.05f);
        var t = Transform;
        float outflow = 0f;
        for (int i = 0; i < count; i++)
        {
            ref var opening = ref holes[i];
            var p = t.TransformPoint(opening.point);
            float d;
            if (shown)
            {
                d = water!.Depth(p) / hd;
            }
            else
            {
                float level = top > bottom ? Math.Clamp((p.Y - bottom) / (top - bottom), 0f, 1f) : 0f;
                d = fill - level;
            }
            float e = MathF.Sqrt(Math.Clamp(d * 2.4f, 0f, 1f));
            if (!(e > 0.01f))
            {
                CloseStream(ref opening);
                continue;
            }
            float rate = opening.neck ? NeckFlow : HoleFlow;
            if (opening.stream is null || !opening.stream)
            {
                opening.stream = OpenStream(p, t.TransformDirection(opening.normal), opening.neck);
            }
            outflow += e * rate;
            if (opening.stream is { } stream && stream)
            {
                float pressure = MathF.Min(e, 1f);
                stream.RateOverTime = opening.neck ? pressure * 110f + 40f : pressure * 46f + 8f;
            }
        }
        interval = outflow > 0f ? 0.08f : 0.25f;
        fill = MathF.Max(fill - outflow * dt, 0f);
        if (shown)
        {
            water!.Fill = fill;
        }
        if (looseJug)
        {
            looseJug!.Mass = EmptyMass + WaterMass * MathF.Min(fill, 1f);
        }
        if (fill <= EmptyFill)
        {
            fill = 0f;
            if (shown)
            {
                water!.Fill = 0f;
            }
            for (int i = 0; i < count; i++)
            {
                CloseStream(ref holes[i]);
            }
            if (looseJug)
            {
                looseJug!.Mass = EmptyMass;
            }
            Enabled = false;
        }
    }

    // A looping water stream at the opening; the neck's is wider and fuller.
    private ParticleSystem? OpenStream(Vector3 point, Vector3 normal, bool neck)
    {
        var stream = SceneryLiquidLeak.OpenStream(Transform, point, normal, water: true, cooler: true);
        if (stream is null || !neck)
        {
            return stream;
        }
        stream.ShapeRadius = 0.022f;
        stream.ConeAngle = 9f;
        stream.StartSize = new ParticleRange(0.03f, 0.06f);
        stream.MaxParticles = 220;
        return stream;
    }

    /// <summary>Stops the opening's stream (its particles in flight stay), removes its object <see cref="StreamLinger"/> s later and forgets it.</summary>
    public void CloseStream(ref Opening opening)
    {
        var stream = opening.stream;
        opening.stream = null;
        if (stream is null || !stream)
        {
            return;
        }
        stream.Stop();
        RemoveLater(stream.SceneObject, StreamLinger);
    }

    /// <summary>Destroys <paramref name="target"/> <paramref name="seconds"/> of game time from now.</summary>
    internal static void RemoveLater(SceneObject target, float seconds)
    {
        if (target.GetComponent<Removal>() is { } pending)
        {
            pending.at = MathF.Min(pending.at, Time.GameTime + seconds);
            return;
        }
        target.AddComponent<Removal>().at = Time.GameTime + seconds;
    }

    // Removes its object once game time passes its moment.
    internal sealed class Removal : Component
    {
        public float at;

        protected override void Update()
        {
            if (Time.GameTime >= at)
            {
                Destroy(SceneObject);
            }
        }
    }
}
