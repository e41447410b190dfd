using System.Numerics;
using Sorvik.Engine.Core;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>
/// An emitter of camera-facing sprites. Particles leave the object's position in a cone about its forward
/// axis (+z), live in world space (moving the emitter does not drag them), fall under gravity, slow under drag,
/// and change size and colour over their life; they are simulated and drawn by <see cref="ParticleSimulation"/>,
/// all particles of one sprite as one instanced draw. The object's world scale scales sizes, speeds, the spawn
/// radius and gravity. Plays when enabled (by default) and stops and clears when disabled. In mesh mode
/// (<see cref="Renderer"/>) the system keeps its own particles instead: emitted one at a time, read and written
/// back, in world or local space, bouncing off colliders, each drawn as a mesh. Main thread only.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    private ParticleRange authoredStartSize;
    private bool sizeCaptured;
    private readonly List<ParticleSystem> childScratch = new();

    public ParticleSystem() => ParticleSimulation.SystemsMade++;

    internal override void Destroyed() => ParticleSimulation.SystemsMade--;

    /// <summary>Seconds the system emits for. Default 1.</summary>
    public float Duration = 1f;

    /// <summary>Starts over at the end of <see cref="Duration"/> instead of stopping. Default false.</summary>
    public bool Looping;

    /// <summary>Plays whenever the component becomes enabled in an active object. Default true.</summary>
    public bool PlayOnEnable = true;

    /// <summary>Particles emitted at once at set times after the start.</summary>
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();

    /// <summary>Particles per second, spread evenly over <see cref="Duration"/>. Default 0.</summary>
    public float RateOverTime;

    /// <summary>Seconds each particle lives. Default 1.</summary>
    public ParticleRange StartLifetime = new(1f);

    /// <summary>Metres per second at birth along the particle's direction. Default 1.</summary>
    public ParticleRange StartSpeed = new(1f);

    /// <summary>Width of the sprite in metres at birth. Default 0.2.</summary>
    public ParticleRange StartSize = new(0.2f);

    /// <summary>Height of the sprite over its width. Default 1.</summary>
    public float Aspect = 1f;

    /// <summary>Roll of the sprite at birth, degrees. Default 0..360.</summary>
    public ParticleRange StartRotation = new(0f, 360f);

    /// <summary>Roll speed, degrees per second. Default 0.</summary>
    public ParticleRange RotationSpeed = new(0f);

    /// <summary>Colour at birth: a random blend between the two. Default white.</summary>
    public EngineColor StartColorA = EngineColor.White;

    /// <summary>The other end of the start colour range. Default white.</summary>
    public EngineColor StartColorB = EngineColor.White;

    /// <summary>Half-angle in degrees of the cone about +z the particles leave in (180 for every direction). Default 25.</summary>
    public float ConeAngle = 25f;

    /// <summary>Radius of the disc across +z that particles start on. Default 0 (a point).</summary>
    public float ShapeRadius;

    /// <summary>Multiple of 9.81 m/s² pulling down. Default 0.</summary>
    public float Gravity;

    /// <summary>Share of the velocity lost per second. Default 0.</summary>
    public float Drag;

    /// <summary>Size factor over life. Default 1.</summary>
    public ParticleCurve SizeOverLife = ParticleCurve.One;

    /// <summary>Colour factor over life (RGBA). Default white.</summary>
    public ParticleGradient ColorOverLife = ParticleGradient.White;

    /// <summary>The sprite drawn. Default <see cref="ParticleSprite.Puff"/>.</summary>
    public ParticleSprite Sprite = ParticleSprite.Puff;

    /// <summary>Seconds of travel the sprite is stretched over along its velocity; 0 (the default) faces the camera upright.</summary>
    public float Stretch;

    /// <summary>
    /// Metres above the ground over which a particle fades in (a soft edge where sprites meet the ground); 0 turns
    /// the fade off. Default 0.15.
    /// </summary>
    public float GroundFade = 0.15f;

    /// <summary>Share of the downward speed kept when a particle hits the ground; negative (the default) lets it pass through.</summary>
    public float Bounce = -1f;

    /// <summary>
    /// Casts each live particle's move of a step against the colliders of <see cref="CollisionLayers"/> (triggers
    /// aside); a particle that strikes one dies at the surface and leaves a <see cref="ParticleCollisionEvent"/>.
    /// After the step, every component of this object with an <c>OnParticleCollision(SceneObject other)</c> handler
    /// hears once of each object struck and reads its events with <see cref="GetCollisionEvents"/>. Default false.
    /// </summary>
    public bool CollisionEnabled;

    /// <summary>Layers particles collide with. Default the default raycast layers.</summary>
    public int CollisionLayers = Sorvik.Engine.Physics.Physics.DefaultRaycastLayers;

    /// <summary>Collision events one system keeps per step; strikes beyond them still kill their particles unreported.</summary>
    public const int MaxCollisionEvents = 256;

    internal readonly ParticleCollisionEvent[] CollisionEvents = new ParticleCollisionEvent[MaxCollisionEvents];
    internal int CollisionEventCount;
    internal int CollidingIndex = -1;

    /// <summary>Collision events of the last particle step in total (all objects struck).</summary>
    public int CollisionEventCountLastStep => CollisionEventCount;

    /// <summary>
    /// Fills <paramref name="events"/> (cleared first) with the last step's collision events on <paramref name="other"/>:
    /// those whose collider is on it or is attached to its body. Returns their count.
    /// </summary>
    public int GetCollisionEvents(SceneObject? other, List<ParticleCollisionEvent> events)
    {
        events.Clear();
        if (other is null)
        {
            return 0;
        }
        for (int i = 0; i < CollisionEventCount; i++)
        {
            var c = CollisionEvents[i].Collider;
            if (c is null)
            {
                continue;
            }
            if (ReferenceEquals(c.Owner, other) || (c.AttachedRigidbody is { } body && ReferenceEquals(body.SceneObject, other)))
            {
                events.Add(CollisionEvents[i]);
            }
        }
        return events.Count;
    }

    internal ParticleLights? LightsModule;

    /// <summary>Point lights carried by a share of the particles (off until <see cref="ParticleLights.Enabled"/> is set).</summary>
    public ParticleLights Lights => LightsModule ??= new ParticleLights(this);

    /// <summary>True while the system emits or may still emit.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Particles of this system alive now.</summary>
    public int ParticleCount { get; internal set; }

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float Time { get; internal set; }

    /// <summary>Longest time from <see cref="Play"/> to the last particle's death (a looping system counts one cycle).</summary>
    public float TotalLifetime => MathF.Max(0f, Duration) + MathF.Max(0f, MathF.Max(StartLifetime.Min, StartLifetime.Max));

    internal int Generation;
    /// <summary>
    /// Spreads the particles emitted over time in one step evenly along the path the emitter moved since the
    /// step before, so a fast emitter (a rocket's smoke) leaves an unbroken trail instead of clumps. Default false.
    /// </summary>
    public bool EmitAlongPath;

    internal Vector3 LastEmitPosition;
    internal bool HasLastEmitPosition;
    internal int NextBurst;
    internal float RateCarry;
    internal float GroundY;
    internal float WorldScale = 1f;
    internal int PlayingIndex = -1;

    /// <summary>The start size as authored, before any <see cref="ScaleStartSize"/>.</summary>
    public ParticleRange AuthoredStartSize => sizeCaptured ? authoredStartSize : StartSize;

    /// <summary>Multiplies the start size range by <paramref name="factor"/> (repeated calls multiply again).</summary>
    public void ScaleStartSize(float factor)
    {
        CaptureAuthoredSize();
        StartSize = new ParticleRange(StartSize.Min * factor, StartSize.Max * factor);
    }

    /// <summary>Puts the start size back to its authored range (pooled effects do before each reuse).</summary>
    public void RestoreAuthoredSize()
    {
        if (sizeCaptured)
        {
            StartSize = authoredStartSize;
        }
    }

    /// <summary>Clears this system's particles and starts emitting from the beginning; with children, those under it too.</summary>
    public void Play(bool withChildren = true) => Apply(withChildren, static s => s.PlaySelf());

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop(bool withChildren = true) => Apply(withChildren, static s => s.StopSelf());

    /// <summary>Removes every live particle of the system (and of those under it).</summary>
    public void Clear(bool withChildren = true) => Apply(withChildren, static s => s.ClearSelf());

    /// <summary>True while the system (or one under it) emits or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || ParticleCount > 0)
        {
            return true;
        }
        if (!withChildren)
        {
            return false;
        }
        childScratch.Clear();
        SceneObject.GetComponentsInChildren(childScratch, includeInactive: true);
        for (int i = 0; i < childScratch.Count; i++)
        {
            var s = childScratch[i];
            if (s.IsEmitting || s.ParticleCount > 0)
            {
                childScratch.Clear();
                return true;
            }
        }
        childScratch.Clear();
        return false;
    }

    protected override void Awake() => CaptureAuthoredSize();

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            PlaySelf();
        }
    }

    protected override void OnDisable()
    {
        StopSelf();
        ClearSelf();
    }

    protected override void OnDestroy()
    {
        StopSelf();
        ClearSelf();
    }

    private void CaptureAuthoredSize()
    {
        if (!sizeCaptured)
        {
            authoredStartSize = StartSize;
            sizeCaptured = true;
        }
    }

    private void PlaySelf()
    {
        ClearSelf();
        IsPaused = false;
        Time = 0f;
        NextBurst = 0;
        RateCarry = 0f;
        HasLastEmitPosition = false;
        MeasureScales();
        var position = Transform.Position;
        GroundY = ParticleSimulation.GroundUnder(position);
        IsEmitting = true;
        ParticleSimulation.StartEmitting(this);
    }

    private void StopSelf()
    {
        IsEmitting = false;
        ParticleSimulation.StopEmitting(this);
    }

    private void ClearSelf()
    {
        // Live particles carry the generation they were born in; a new one makes them all stale at once.
        Generation++;
        ParticleCount = 0;
        LightsModule?.ReleaseAll();
    }

    internal void FinishEmitting() => IsEmitting = false;

    private void Apply(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        childScratch.Clear();
        SceneObject.GetComponentsInChildren(childScratch, includeInactive: true);
        for (int i = 0; i < childScratch.Count; i++)
        {
            action(childScratch[i]);
        }
        childScratch.Clear();
    }
}
