/*
 * Measures how much of a blast gets through wooden boards to a stone wall behind them. Piece
 * builds a slab with a material and a damage receiver and registers it for scenery damage; the
 * theory lines up zero to three boards before the wall, sets off one blast and compares the wall's
 * damage with the falloff at its distance.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Combat;

/// <summary>A real blast reaches a registered wall through registered wooden boards, weakened per board.</summary>
public sealed class ExplosionThroughBoardsTests : IDisposable
{
    private readonly DeathRig rig = new();
    public void Dispose() => rig.Dispose();

    private sealed class Taker : TakeDamage
    {
        public readonly List<float> damage = new();
        public override void take_damage(object?[] arr) => damage.Add((float)arr[0]!);
    }

    private static (SceneObject, Taker) Piece(string name, float z, float depth, MaterialBase.MaterialName surface)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 1f, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 2f, depth);
        o.AddComponent<ObjMaterial>().ObjMat = surface;
        var taker = o.AddComponent<Taker>();
        SceneryDamageRouting.Register(o.Transform, o.Transform);
        return (o, taker);
    }

    /// <summary>
    /// The factor goes by the number of boards and is not one board's factor repeated: two let 0.38
    /// through, where 0.65 × 0.65 would be 0.42. With three, no hit is delivered, so the list stays
    /// empty and holds no zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.65f)]
    [InlineData(2, 0.38f)]
    [InlineData(3, 0f)]
    public void AWallBehindBoardsTakesTheBlastWeakenedByEachBoardAndNoneThroughThree(int boards, float factor)
    {
        var (_, wall) = Piece("Wall", 2.5f, 0.02f, MaterialBase.MaterialName.Stone);
        for (int i = 0; i < boards; i++)
        {
            // The boards stand at z 0.8, 1.3 and 1.8, between blast and wall.
            Piece("Board" + i, 0.8f + 0.5f * i, 0.02f, MaterialBase.MaterialName.Wood);
        }
        rig.Frames(1);
        var e = new SceneObject("Explosion");
        e.Transform.Position = new Vector3(0f, 1f, 0f);
        var blast = e.AddComponent<Explosion>();
        blast.Explode(1f, null);
        rig.Frames(3);
        // The wall's face is 2.49 m off, inside the 2.8 m scenery reach of a default blast.
        float full = Explosion.Falloff(2.49f, 1f, 2.8f, 300f, 20f);
        if (factor == 0f)
        {
            Assert.Empty(wall.damage);
        }
        else
        {
            Assert.Equal(full * factor, Assert.Single(wall.damage), 1);
        }
    }
}
