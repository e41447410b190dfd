using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Ai;

/// <summary>
/// Small perception scenes: units with a body collider, an aim transform (chest) and eyes (head), scenery boxes
/// with a surface kind, and frames to let level time pass. Units stay in edit mode, so their own step holds them.
/// </summary>
internal sealed class PerceptionRig
{
    public const float ChestHeight = 1.2f, EyeHeight = 1.7f;

    private float clock;

    public PerceptionRig()
    {
        EngineRuntime.Reset();
        Physics.MultiThreaded = false;
    }

    /// <summary>A unit at <paramref name="position"/> facing +Z (or <paramref name="yawDegrees"/>) that hates <paramref name="hates"/>.</summary>
    public AI Unit(string name, Vector3 position, AiEnums.Team team, AiEnums.Team[] hates, float yawDegrees = 0f, bool withHead = true)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        root.Transform.Position = position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var chest = Child(root, "Chest", new Vector3(0f, ChestHeight, 0f));
        var body = chest.AddComponent<CapsuleCollider>();
        body.Radius = 0.25f;
        body.Height = 1.6f;
        var health = root.AddComponent<Health>();
        var tp = root.AddComponent<TargetPoint>();
        tp.target = chest.Transform;
        var ai = root.AddComponent<AI>();
        ai.health = health;
        ai.selfTarget = tp;
        ai.hate = hates;
        var aim = root.AddComponent<AiAim>();
        if (withHead)
        {
            aim.aiHead = Child(root, "Head", new Vector3(0f, EyeHeight, 0f)).Transform;
        }
        ai.aimer = aim;
        var gridEntity = root.AddComponent<SpatialGridEntity>();
        gridEntity.entityType = SpatialGridEntity_Type.Target;
        tp.BindSpatialGridEntity(gridEntity, ownsEntity: false);
        ai.selfGridEntity = gridEntity;
        root.SetActive(true);
        tp.team = team;
        Physics.SyncTransforms();
        return ai;
    }

    /// <summary>A box of scenery with a surface kind (none leaves it without a surface component).</summary>
    public BoxCollider Box(Vector3 center, Vector3 size, MaterialBase.MaterialName? kind, bool trigger = false)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (kind is { } k)
        {
            o.AddComponent<ObjMaterial>().ObjMat = k;
        }
        Physics.SyncTransforms();
        return box;
    }

    /// <summary>Runs frames until level time reaches <paramref name="seconds"/> more.</summary>
    public void Wait(float seconds)
    {
        float until = Time.TimeSinceLevelLoad + seconds;
        while (Time.TimeSinceLevelLoad < until - 0.0001f)
        {
            Frame();
        }
    }

    public void Frame() => Frame(1f / 60f);

    /// <summary>Runs one frame of <paramref name="seconds"/> of real time.</summary>
    public void Frame(float seconds) => FrameLoop.RunFrame(seconds, clock += seconds);

    private static SceneObject Child(SceneObject root, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        return o;
    }
}
