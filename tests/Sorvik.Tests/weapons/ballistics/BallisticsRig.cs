using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Weapons.Ballistics;

/// <summary>A clean process with the ballistic settings (and so the projectile loop), walls to shoot at and frames to run.</summary>
internal sealed class BallisticsRig : IDisposable
{
    private float clock;

    public BallisticsRig()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Physics.MultiThreaded = false;
        Settings = new SceneObject("Ballistic Settings").AddComponent<BallisticSettings>();
        Manager = Settings.GetComponent<ProjectileUpdateManager>()!;
        Manager.IntegrateOnWorkers = false;
        Tracers = BulletTracer.Build(new SceneObject("BulletTracerSettings"));
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                Errors.Add(text);
            }
        };
    }

    public BallisticSettings Settings { get; }

    public ProjectileUpdateManager Manager { get; }

    public BulletTracer Tracers { get; }

    public List<string> Errors { get; } = new();

    /// <summary>The fresh default profile: 900 m/s, 3.56 g, radius 2.85 mm, length 12.7 mm, penetration 100.</summary>
    public static ProjectileConfig DefaultProfile() => new() { Number = 0 };

    /// <summary>Puts one entry per kind in the surface table (replacing it).</summary>
    public void Surfaces(params Mat_BallisticMat[] entries)
    {
        Settings.Mat_Ballistics = entries;
        Settings.RebuildMaterialMap();
    }

    public static Mat_BallisticMat Surface(Kind kind, float density, float ricochet = 0f, bool allowRicochet = false, bool allowPenetration = true) => new()
    {
        mat = kind,
        bmc = new BallisticMaterialConfig { Density = density, RicochetMultiplier = ricochet },
        allowRicochet = allowRicochet,
        allowPenetration = allowPenetration,
    };

    /// <summary>A box across the z axis, its near face at <paramref name="nearZ"/>, of a surface kind (none for no surface component).</summary>
    public static BoxCollider Wall(float nearZ, float thickness, Kind? kind, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject("wall");
        if (parent is not null)
        {
            o.Transform.SetParent(parent);
        }
        o.Transform.Position = new Vector3(0f, 1f, nearZ + thickness / 2f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, thickness);
        box.IsTrigger = trigger;
        if (kind is { } k)
        {
            o.AddComponent<ObjMaterial>().ObjMat = k;
        }
        Physics.SyncTransforms();
        return box;
    }

    /// <summary>A bullet launched from (0, 1, 0) along +z, outside the pool.</summary>
    public static Projectile Bullet(ProjectileConfig profile, float scale = 1f, Transform? owner = null)
    {
        var o = new SceneObject("bullet");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var p = o.AddComponent<Projectile>();
        p.Launch(profile, owner, 70f, null, scale);
        return p;
    }

    /// <summary>Moves a bullet from where its pass starts to <paramref name="to"/> with the velocity it had, ready for a contact test.</summary>
    public static void Pass(Projectile p, Vector3 to)
    {
        p.OldPosition = p.GetTransform().Position;
        p.GetTransform().Position = to;
        p.Acceleration = Vector3.Zero;
    }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            clock += dt;
            FrameLoop.RunFrame(dt, clock);
        }
    }

    public void Dispose() => EngineRuntime.Reset();
}
