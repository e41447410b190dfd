using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// A barrel of wine or water that spurts a thin stream out of each hole shot within the band of heights that
/// holds its liquid; also the maker of every liquid stream (<see cref="OpenStream"/>), the water cooler's
/// included. At most <see cref="MaxStreams"/> streams run in the world and <see cref="MaxPerBarrel"/> on one
/// barrel. When the barrel is released as a single loose piece, <see cref="TransferTo"/> hands its streams to
/// the piece, and later hits go there.
/// </summary>
/// <remarks>While enabled it routes hits on its own transform to itself. Main thread only.</remarks>
public sealed class SceneryLiquidLeak : TakeDamage
{
    /// <summary>Most liquid streams alive at once in the world.</summary>
    public const int MaxStreams = 32;

    /// <summary>Most streams alive at once on one barrel.</summary>
    public const int MaxPerBarrel = 4;

    /// <summary>Squared distance (m²) from a running stream within which a hit opens none.</summary>
    public const float NearStreamSquared = 0.025f;

    /// <summary>Drops a stream holds at most.</summary>
    public const int MostDrops = 120;

    /// <summary>The barrel holds water; otherwise wine.</summary>
    public bool water;

    /// <summary>Band of local heights (x lowest, y highest) that hold liquid; used only when x &lt; y.</summary>
    public Vector2 reservoirHeight;

    /// <summary>This barrel's streams.</summary>
    public readonly List<ParticleSystem> streams = new(MaxPerBarrel);

    /// <summary>Every stream in the world.</summary>
    public static readonly List<ParticleSystem> active = new(MaxStreams);

    /// <summary>The leak of the piece this barrel was released as; later hits go to it while it lives.</summary>
    public SceneryLiquidLeak? releasedBarrel;

    static SceneryLiquidLeak() => EngineRuntime.RegisterReset(ResetStreams);

    /// <summary>Empties <see cref="active"/>; the runtime reset runs it once at start-up.</summary>
    public static void ResetStreams() => active.Clear();

    /// <summary>True when <paramref name="stream"/> no longer exists.</summary>
    public static bool Expired(ParticleSystem? stream) => stream is null || !stream;

    private static readonly Predicate<ParticleSystem> expired = Expired;

    protected override void OnEnable() => SceneryDamageRouting.Register(Transform, Transform);

    protected override void OnDisable() => SceneryDamageRouting.Unregister(Transform, Transform);

    /// <summary>
    /// The receiver entry: damage (slot 0) at the hit point (1), along the damage direction (2), with the hit
    /// normal (8, where the payload has it). A released barrel passes the hit on to its piece. A hit outside the
    /// liquid's band, within about 0.16 m of a running stream, or on a barrel with <see cref="MaxPerBarrel"/>
    /// streams opens none. Nothing while paused, inactive or disabled, or for damage not above 0.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (arr is null || arr.Length == 0 || arr[0] is not float amount || !(amount > 0f) || !IsActiveAndEnabled
            || !(Time.TimeScale > 0f))
        {
            return;
        }
        if (releasedBarrel is { } piece && piece)
        {
            piece.take_damage(arr);
            return;
        }
        var point = arr.Length > 1 && arr[1] is Vector3 p ? p : Transform.Position;
        if (reservoirHeight.X < reservoirHeight.Y)
        {
            float height = Transform.InverseTransformPoint(point).Y;
            if (height > reservoirHeight.Y || height < reservoirHeight.X)
            {
                return;
            }
        }
        streams.RemoveAll(expired);
        for (int i = 0; i < streams.Count; i++)
        {
            if (Vector3.DistanceSquared(streams[i].Transform.Position, point) < NearStreamSquared)
            {
                return;
            }
        }
        if (streams.Count >= MaxPerBarrel)
        {
            return;
        }
        var normal = arr.Length > 8 && arr[8] is Vector3 n ? n : Vector3.Zero;
        if (normal.LengthSquared() < 0.01f)
        {
            normal = -(arr.Length > 2 && arr[2] is Vector3 d ? d : Vector3.Zero);
            if (normal.LengthSquared() < 0.01f)
            {
                normal = Transform.Forward;
            }
        }
        if (OpenStream(Transform, point, normal, water, cooler: false) is { } stream)
        {
            streams.Add(stream);
        }
    }

    /// <summary>
    /// Opens one stream on <paramref name="vessel"/> at <paramref name="point"/> (world), spurting along
    /// <paramref name="normal"/> (world): water or wine drops that fall, die where they strike the world, pause
    /// with the game and end with the stream. With <paramref name="cooler"/> the stream loops, runs gently and
    /// lives until its owner ends it. None when the world already runs <see cref="MaxStreams"/> streams.
    /// </summary>
    public static ParticleSystem? OpenStream(Transform vessel, Vector3 point, Vector3 normal, bool water, bool cooler)
    {
        active.RemoveAll(expired);
        if (active.Count >= MaxStreams || vessel is null || !vessel)
        {
            return null;
        }
        var n = SceneryGrainLeak.Unit(normal);
        var o = new SceneObject(water ? "Leaking water" : "Leaking wine");
        o.Transform.SetParent(vessel, worldPositionStays: false);
        o.Transform.Position = point + 0.025f * n;
        o.Transform.Rotation = CameraMath.TryLookRotation(n, Vector3.UnitY, out var look) ? look : Quaternion.Identity;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Stop();
        ps.Clear();
        ps.PlayOnEnable = false;
        ps.Looping = cooler;
        ps.Duration = water ? SceneryRandom.Range(7f, 11f) : SceneryRandom.Range(4f, 7f);
        ps.MaxParticles = MostDrops;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.ScalingMode = ParticleScalingMode.Shape;
        ps.Gravity = 1f;
        ps.StartSpeed = cooler ? new ParticleRange(0.22f, 0.8f) : water ? new ParticleRange(0.85f, 2.7f) : new ParticleRange(0.85f, 1.6f);
        ps.StartSize = cooler ? new ParticleRange(0.014f, 0.034f) : new ParticleRange(0.028f, 0.054f);
        float longest = water ? 1.4f : 0.9f;
        ps.StartLifetime = new ParticleRange(0.55f, longest);
        var colour = water ? new EngineColor(0.52f, 0.79f, 0.98f, 1f) : new EngineColor(0.57f, 0.10f, 0.21f, 1f);
        ps.StartColorA = colour;
        ps.StartColorB = colour;
        ps.ConeAngle = 5f;
        ps.ShapeRadius = 0.009f;
        ps.RateOverTime = 86f;
        ps.RateOverTimeCurve = slackening;
        ps.CollisionEnabled = true;
        ps.CollisionLayers = PhysicsSettings.DefaultRaycastLayers;
        // A drop dies at its first contact: the strike costs it its whole life.
        ps.CollisionLifetimeLoss = 1f;
        ps.CollisionBounce = 0f;
        SceneryGrainLeak.SetParticleVisual(ps.Renderer);
        // PERF: the store is sized now, so the stream allocates nothing while it runs.
        ps.ReserveParticles();
        active.Add(ps);
        ps.Play();
        ps.EmitBurst(FirstBurst);
        o.AddComponent<GameplayParticlePause>();
        if (!cooler)
        {
            // The cooler counts its own streams.
            LeakExpiry.After(o, ps.Duration + longest);
            SceneryBroken.leaksLiquid++;
        }
        return ps;
    }

    private const int FirstBurst = 8;

    // A straight fall from the full rate at the start to an eighth of it at the end.
    private static readonly ParticleCurve slackening = new((0f, 1f), (1f, 0.12f));

    /// <summary>
    /// Hands this barrel's running streams to the released <paramref name="piece"/>: a new leak on the piece
    /// takes them (keeping their world placement) and the barrel's <see cref="water"/> flag, so a water barrel's
    /// piece spills water; the band of heights stays with the barrel's frame, so the piece leaks at any height.
    /// Later hits on the barrel go to the piece's leak. Nothing for a missing piece.
    /// </summary>
    public void TransferTo(Transform piece)
    {
        if (piece is null || !piece)
        {
            return;
        }
        var leak = piece.SceneObject.AddComponent<SceneryLiquidLeak>();
        leak.water = water;
        releasedBarrel = leak;
        for (int i = 0; i < streams.Count; i++)
        {
            var stream = streams[i];
            if (Expired(stream))
            {
                continue;
            }
            stream.Transform.SetParent(piece, worldPositionStays: true);
            leak.streams.Add(stream);
        }
        streams.Clear();
    }
}
