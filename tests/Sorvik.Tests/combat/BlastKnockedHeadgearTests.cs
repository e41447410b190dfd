using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Combat;

/// <summary>
/// A helmet grenades blow off a rifleman standing on a height field (thin ground, as on the maps): however fast it
/// comes down it lands on the field, stays on it and is left there as scenery.
/// </summary>
public sealed class BlastKnockedHeadgearTests : IDisposable
{
    private readonly DeathRig rig = new();

    public BlastKnockedHeadgearTests()
    {
        // The rig's thick box floor would hide a piece passing through the ground: a flat height field replaces it.
        EngineObject.DestroyImmediate(SceneObject.Find("Ground")!);
        var field = new SceneObject("Field") { Layer = Layers.Env };
        field.Transform.Position = new Vector3(-64f, 0f, -64f);
        field.AddComponent<TerrainCollider>().TerrainData = new TerrainData(33, new Vector3(128f, 10f, 128f));
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    [Fact]
    public void AHelmetBlownOffAndThrownAgainByASecondGrenadeStaysOnTheGroundAndIsLeftThereAsScenery()
    {
        CharacterAttachmentHitPolicy? helmet = null;
        Vector3 start = default;
        for (int seed = 1; seed <= 24 && helmet is null; seed++)
        {
            GameRandom.InitState(seed);
            var ai = rig.Rifleman(new Vector3(seed * 4f - 48f, 0f, 0f));
            var worn = ai.SceneObject.GetComponentsInChildren<CharacterAttachmentHitPolicy>()
                .FirstOrDefault(p => p.Selected && p.HitRole == CharacterAttachmentHitRole.Protective);
            if (worn is null)
            {
                continue;
            }
            start = worn.Transform.Position;
            Grenade(start + new Vector3(0f, -0.6f, 0.9f));
            rig.Frames(4);
            if (worn.DetachedFromActor)
            {
                helmet = worn;
            }
        }
        Assert.NotNull(helmet);

        // Still in the air, it is caught by a second grenade going off below it and thrown high and far, as in a
        // grenade fight: it comes down on the field, never through it, and stops there.
        var flying = helmet!.Transform.Position;
        Assert.True(flying.Y > 1f);
        Grenade(flying + new Vector3(0.25f, -0.7f, 0.25f));
        float lowest = Watch(helmet, 360);
        Assert.True(lowest > -0.1f, $"sank to {lowest}");
        var lying = helmet.Transform.Position;
        Assert.InRange(lying.Y, -0.05f, 0.4f);
        Assert.InRange(Flat(lying, start), 0.3f, 40f);

        rig.Frames((int)((RuntimePerformanceProfile.PhysicsCleanupDelay + 3f * DetachedCharacterAttachmentPhysics.MovingRecheckDelay) * 60f));
        Assert.Null(helmet.SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>());
        Assert.Null(helmet.SceneObject.GetComponent<Rigidbody>());
        Assert.InRange(helmet.Transform.Position.Y, -0.05f, 0.4f);
        Assert.True(Vector3.Distance(helmet.Transform.Position, lying) < 1.5f);
    }

    private static void Grenade(Vector3 at)
    {
        var blast = new SceneObject("Grenade");
        blast.Transform.Position = at;
        blast.AddComponent<Explosion>().Explode(1f, null);
    }

    // Runs frames and gives the lowest height the piece reached.
    private float Watch(CharacterAttachmentHitPolicy piece, int frames)
    {
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < frames; i++)
        {
            rig.Frames(1);
            lowest = MathF.Min(lowest, piece.Transform.Position.Y);
        }
        return lowest;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
