using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.TestSupport;

/// <summary>
/// A fresh playing scene for scenery tests: the runtime reset, time at normal speed, the scenery stream seeded, edit
/// mode off, and the warnings and errors logged meanwhile collected. Disposing unhooks the log and resets the
/// runtime again.
/// </summary>
public abstract class ScenerySceneFixture : IDisposable
{
    private float clock;

    protected ScenerySceneFixture(int seed)
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(seed);
        GameState.DisableEditingMode();
        Log.MessageLogged += Collect;
    }

    /// <summary>The warnings logged since the scene opened, in order.</summary>
    protected List<string> Warnings { get; } = new();

    /// <summary>The warnings and errors logged since the scene opened, in order.</summary>
    protected List<string> Problems { get; } = new();

    public virtual void Dispose()
    {
        Log.MessageLogged -= Collect;
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
    }

    private void Collect(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
        {
            Warnings.Add(text);
        }
        if (level >= LogLevel.Warning)
        {
            Problems.Add(text);
        }
    }

    /// <summary>Runs one frame of 1/30 s.</summary>
    protected void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    /// <summary>
    /// A shot along +z from <paramref name="fromZ"/> at (x, y): the first collider the ray meets within 6 m is struck
    /// through the dispatcher, as a bullet lands; the struck transform, or null when the ray met nothing.
    /// </summary>
    protected static Transform? Shoot(float x, float y, float damage, DamageCause cause = DamageCause.Bullet, float fromZ = -3f)
    {
        Physics.SyncTransforms();
        if (!Physics.Raycast(new Vector3(x, y, fromZ), Vector3.UnitZ, out var hit, 6f))
        {
            return null;
        }
        var at = hit.Collider!.Transform;
        Notifier.TakeDamage(at, damage, hit.Point, Vector3.UnitZ, null, at, false, 0f, DismembermentStrength.Weakest, hit.Normal, null, cause);
        return at;
    }

    /// <summary>A hit at <paramref name="point"/> along <paramref name="direction"/> through the dispatcher, on the collider of <paramref name="prop"/> nearest the point.</summary>
    protected static void Shoot(SceneObject prop, float damage, Vector3 point, Vector3 direction, DamageCause cause = DamageCause.Bullet)
    {
        Physics.SyncTransforms();
        var at = prop.GetComponentsInChildren<Collider>().OrderBy(c => c.Bounds.SqrDistance(point)).First().Transform;
        Notifier.TakeDamage(at, damage, point, direction, null, at, false, 0f, DismembermentStrength.Weakest, -direction, null, cause);
    }
}
