using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Props;

/// <summary>
/// Sensor sliding doors, on the sensor's trigger: while a body stands in the sensor the leaves slide open by their
/// offsets, and <see cref="openDuration"/> after the last contact they slide shut. Each movement takes
/// <see cref="transitionDuration"/> and runs its full course from its own starting positions; nothing moves while
/// the game is paused.
/// </summary>
public sealed class AutoDoorOpen : Component
{
    /// <summary>States of the doors.</summary>
    public const int Closed = 0, Opening = 1, Open = 2, Closing = 3;

    /// <summary>The door leaves.</summary>
    public Transform[]? doors;

    /// <summary>World offset of each leaf when fully open.</summary>
    public Vector3[]? offsets;

    /// <summary>
    /// Open offsets as a placed prop carries them, in the space of the leaves' parent; turned into
    /// <see cref="offsets"/> at start, once the prop stands where the map put it. None keeps <see cref="offsets"/>.
    /// </summary>
    internal Vector3[]? localOffsets;

    /// <summary>Each leaf's closed world position.</summary>
    public Vector3[]? startPositions;

    /// <summary>Seconds the doors stay open after the last body left the sensor. Default 10.</summary>
    public float openDuration = 10f;

    /// <summary>Seconds of one opening or closing movement. Default 1.</summary>
    public float transitionDuration = 1f;

    /// <summary>Game time of the latest sensor contact.</summary>
    public float lastTriggerTime;

    /// <summary>Game time the current movement began.</summary>
    public float transitionStartTime;

    /// <summary>Layers the sensor ignores: "InvisibleWalkable" and layer 2.</summary>
    public int ignoredSensorLayers;

    /// <summary><see cref="Closed"/>, <see cref="Opening"/>, <see cref="Open"/> or <see cref="Closing"/>.</summary>
    public int state;

    protected override void Awake()
    {
        ignoredSensorLayers = 1 << 2;
        int walkable = LayerMask.NameToLayer("InvisibleWalkable");
        if (walkable >= 0)
        {
            ignoredSensorLayers |= 1 << walkable;
        }
    }

    protected override void Start()
    {
        int n = doors?.Length ?? 0;
        if (localOffsets is not null)
        {
            offsets = new Vector3[localOffsets.Length];
            for (int i = 0; i < offsets.Length; i++)
            {
                var space = i < n && doors![i] is { } leaf && leaf ? leaf.Parent : null;
                offsets[i] = space is not null ? space.TransformPoint(localOffsets[i]) - space.Position : localOffsets[i];
            }
            localOffsets = null;
        }
        if (startPositions is null || startPositions.Length != n)
        {
            startPositions = new Vector3[n];
        }
        for (int i = 0; i < n; i++)
        {
            if (doors![i] is { } leaf && leaf)
            {
                startPositions[i] = leaf.Position;
            }
        }
    }

    private void OnTriggerStay(Collider other) => Sense(other);

    // PERF: one box look per physics step, into a buffer shared by every sensor.
    private static readonly Collider[] seen = new Collider[UnitSensor.Capacity];

    private BoxCollider? sensor;

    protected override void FixedUpdate()
    {
        // Units stand in the sensor as hit volumes, which the trigger does not see.
        sensor ??= GetComponent<BoxCollider>();
        if (sensor is null || !(Time.TimeScale > 0f))
        {
            return;
        }
        int n = UnitSensor.Look(sensor, seen);
        for (int i = 0; i < n; i++)
        {
            Sense(seen[i]);
            seen[i] = null!;
        }
    }

    private void Sense(Collider other)
    {
        if (!(Time.TimeScale > 0f) || other is null || !other || other.IsTrigger || ((ignoredSensorLayers >> other.SceneObject.Layer) & 1) != 0)
        {
            return;
        }
        var ot = other.Transform;
        if (ReferenceEquals(ot.Root, Transform.Root))
        {
            return;
        }
        var surface = ot.SceneObject.GetComponent<ObjMaterial>()
            ?? (ot.Parent is { } parent ? parent.SceneObject.GetComponent<ObjMaterial>() : null)
            ?? ot.Root.SceneObject.GetComponent<ObjMaterial>();
        if (surface is not null && surface.ObjMat is MaterialBase.MaterialName.Invisible or MaterialBase.MaterialName.BulletWhiz)
        {
            return;
        }
        lastTriggerTime = Time.GameTime;
        if (state is Closed or Closing)
        {
            Begin(Opening);
        }
    }

    protected override void Update()
    {
        if (!(Time.TimeScale > 0f))
        {
            return;
        }
        float now = Time.GameTime;
        float t = transitionDuration > 0f ? Math.Clamp((now - transitionStartTime) / transitionDuration, 0f, 1f) : 1f;
        switch (state)
        {
            case Opening:
                Place(t);
                if (t >= 1f)
                {
                    state = Open;
                }
                break;
            case Open:
                if (now - lastTriggerTime >= openDuration)
                {
                    Begin(Closing);
                }
                break;
            case Closing:
                Place(1f - t);
                if (t >= 1f)
                {
                    state = Closed;
                }
                break;
        }
    }

    // Each leaf at its closed position plus share × its open offset.
    private void Place(float share)
    {
        if (doors is null || startPositions is null || offsets is null)
        {
            return;
        }
        for (int i = 0; i < doors.Length && i < startPositions.Length && i < offsets.Length; i++)
        {
            if (doors[i] is { } leaf && leaf)
            {
                leaf.Position = startPositions[i] + share * offsets[i];
            }
        }
    }

    private void Begin(int next)
    {
        transitionStartTime = Time.GameTime;
        state = next;
    }

    /// <summary>Starts opening the doors unless they are already opening.</summary>
    public void OpenDoor()
    {
        if (state != Opening)
        {
            Begin(Opening);
        }
    }

    /// <summary>Starts closing the doors unless they are already closing.</summary>
    public void CloseDoor()
    {
        if (state != Closing)
        {
            Begin(Closing);
        }
    }
}
