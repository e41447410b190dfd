using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Ai;

public sealed class AiAimTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose() => rig.Dispose();

    // A unit root, its forward pivot and body offset, one spine bone and a muzzle 0.4 ahead of it.
    private static (AiAim Aim, Transform Pivot, Transform Muzzle) Rig(bool missingBone = false)
    {
        var root = new SceneObject("Aimer");
        var pivot = new SceneObject("LocalFwd");
        pivot.Transform.SetParent(root.Transform, false);
        var body = new SceneObject("BodyOffset");
        body.Transform.SetParent(pivot.Transform, false);
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(body.Transform, false);
        spine.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(spine.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0.2f, 0.1f, 0.4f);
        var aim = root.AddComponent<AiAim>();
        aim.aiForwardTarget = pivot.Transform;
        aim.aiBodyOffset = body.Transform;
        aim.invisRoot = body.Transform;
        aim.boneTransforms = missingBone ? [new AimBone(spine.Transform), new AimBone(null)] : [new AimBone(spine.Transform)];
        aim.AimPoint = muzzle.Transform;
        return (aim, pivot.Transform, muzzle.Transform);
    }

    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    private static float AngleTo(Transform muzzle, Vector3 target)
    {
        float c = Vector3.Dot(Vector3.Normalize(muzzle.Forward), Vector3.Normalize(target - muzzle.Position));
        return MathF.Acos(Math.Clamp(c, -1f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void ATargetOutsideTheConeTurnsThePivotAt400DegreesASecondBeforeItIsSolved()
    {
        DecisionRig.Battle();
        var (aim, pivot, muzzle) = Rig();
        var target = new Vector3(20f, 1.5f, 0f);
        aim.SetTargetPosition(target, true);
        // Three warm-up steps; the last takes the target as the smoothed aim point.
        for (int i = 0; i < 3; i++)
        {
            rig.Frame();
        }
        Assert.Equal(0f, Yaw(pivot), 3);
        var angles = new List<float>();
        int solvedAt = -1;
        for (int i = 0; i < 30 && solvedAt < 0; i++)
        {
            float before = Yaw(pivot);
            rig.Frame();
            angles.Add(Yaw(pivot) - before);
            if (!aim.SolveDirty)
            {
                solvedAt = i;
            }
        }
        // 90° away, 40° inside the edge: 50° of turning at 400°/s, 6.67° a frame, before the first solve.
        Assert.InRange(solvedAt, 7, 9);
        Assert.All(angles.Take(solvedAt), a => Assert.InRange(a, 400f / 60f - 0.05f, 400f / 60f + 0.05f));
        Assert.True(aim.IsWithinFOV(pivot.Position, target, pivot.Forward, aim.acceptableHorizontalFOV), Yaw(pivot).ToString());
        for (int i = 0; i < 60; i++)
        {
            rig.Frame();
        }
        Assert.True(AngleTo(muzzle, target) < 2f, AngleTo(muzzle, target).ToString());
    }

    // A unit animated by hand evaluates its clip pose in its own frame step, after the last publish: a shot leaving
    // then must leave from the aimed hands. Restoring the published pose turns the barrel back onto the target;
    // without a publish in the last frame nothing is written.
    [Fact]
    public void APoseEvaluatedAfterThePublishIsTurnedBackToTheAimedOneAndAStaleOneIsLeftAlone()
    {
        DecisionRig.Battle();
        var (aim, _, muzzle) = Rig();
        var spine = aim.boneTransforms[0].bone!;
        var target = new Vector3(4f, 1.5f, 12f);
        aim.SetTargetPosition(target, true);
        for (int i = 0; i < 30; i++)
        {
            rig.Frame();
        }
        Assert.True(AngleTo(muzzle, target) < 1f, AngleTo(muzzle, target).ToString());
        // The clip pose, evaluated after the publish: the barrel points straight ahead, some 18° off.
        spine.LocalRotation = Quaternion.Identity;
        Assert.True(AngleTo(muzzle, target) > 10f);
        Assert.True(aim.RestorePublishedPose());
        Assert.True(AngleTo(muzzle, target) < 1f, AngleTo(muzzle, target).ToString());

        aim.Enabled = false;
        rig.Frame();
        rig.Frame();
        spine.LocalRotation = Quaternion.Identity;
        Assert.False(aim.RestorePublishedPose());
        Assert.Equal(Quaternion.Identity, spine.LocalRotation);
    }

    [Fact]
    public void SmallMovesOfTheTargetLeaveTheSolveCleanAndAParentChangeMarksIt()
    {
        DecisionRig.Battle();
        var (aim, _, _) = Rig();
        aim.SetTargetPosition(new Vector3(0f, 1.5f, 10f), true);
        for (int i = 0; i < 8; i++)
        {
            rig.Frame();
        }
        Assert.False(aim.SolveDirty);
        aim.SetTargetPosition(new Vector3(0.5f, 1.5f, 10f), true);
        Assert.False(aim.SolveDirty);
        aim.SetTargetPosition(new Vector3(0.5f, 1.5f, 10.51f), true);
        Assert.True(aim.SolveDirty);
        rig.Frame();
        Assert.False(aim.SolveDirty);
        aim.SetTargetPosition(new Vector3(0.5f, 1.5f, 10.51f), false);
        Assert.True(aim.SolveDirty);
        Assert.Same(aim.Transform, aim.Target.Parent);
    }

    [Fact]
    public void AnAimWithAMissingBoneEntryWarnsOnceAndNeverSolves()
    {
        DecisionRig.Battle();
        var (aim, _, muzzle) = Rig(missingBone: true);
        var before = muzzle.Rotation;
        aim.SetTargetPosition(new Vector3(3f, 4f, 10f), true);
        for (int i = 0; i < 20; i++)
        {
            rig.Frame();
        }
        Assert.True(aim.SolveDirty);
        Assert.Equal(before, muzzle.Rotation);
        Assert.Single(rig.Messages, m => m.Contains("aim bone is missing"));
        // The aim target still serves the unit.
        Assert.Equal(new Vector3(3f, 4f, 10f), aim.Target.Position);
    }

    // A bone lost while the unit aims (its check then runs in the unit's job after the late step): warned once,
    // in order, and nothing of the upper body moves again, whether the body is stepped in the batch or here.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAimBoneLostWhileAimingWarnsOnceAndStopsTheUpperBody(bool batched)
    {
        DecisionRig.Battle();
        var (aim, pivot, muzzle) = Rig();
        AiAim.PoseChainInArrays = batched;
        try
        {
            for (int i = 0; i < 10; i++)
            {
                aim.SetTargetPosition(new Vector3(2f + i, 1.5f + 0.2f * i, 10f), true);
                rig.Frame();
            }
            Assert.Equal(batched, aim.LastSolveOnArrays);
            Assert.DoesNotContain(rig.Messages, m => m.Contains("aim bone is missing"));
            aim.boneTransforms[0] = new AimBone(null);
            var (muzzleBefore, pivotBefore) = (muzzle.Rotation, pivot.Rotation);
            for (int i = 0; i < 10; i++)
            {
                aim.SetTargetPosition(new Vector3(-6f - i, 3f, 10f), true);
                rig.Frame();
            }
            Assert.Equal(muzzleBefore, muzzle.Rotation);
            Assert.Equal(pivotBefore, pivot.Rotation);
            Assert.Single(rig.Messages, m => m.Contains("aim bone is missing"));
        }
        finally
        {
            AiAim.PoseChainInArrays = true;
        }
    }

    // The solve on the chain's arrays against the solve that writes the transforms at every step: the same bits,
    // and the bones back in their base pose, for a rifleman's chain (neck and head beside the arms), a chain whose
    // aim hangs beside the base (solved on the transforms), and the rifleman's chain after its weapon moved.
    [Theory]
    [InlineData("rifleman")]
    [InlineData("aim beside the base")]
    [InlineData("weapon moved")]
    public void TheSolveOnTheChainsArraysGivesTheSameRotationsAsWritingTheTransforms(string chain)
    {
        DecisionRig.Battle();
        AiAim aim;
        if (chain == "aim beside the base")
        {
            var (a, pivot, muzzle) = Rig();
            muzzle.SetParent(pivot, worldPositionStays: true);
            aim = a;
        }
        else
        {
            var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, new Vector3(1f, 0f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
            var ai = unit.GetComponent<AI>()!;
            var garand = SceneObject.Instantiate(WeaponTemplates.Prototype("m1_garand")!, Vector3.Zero, Quaternion.Identity);
            ai.spawnWeapon = garand.GetComponent<Weapon>();
            ai.wb = AiEnums.WalkBehaviour.Stationary;
            for (int f = 0; f < 5; f++)
            {
                rig.Frame();
            }
            aim = ai.aimer!;
        }
        var aimPoint = aim.AimPoint!;
        var bones = aim.boneTransforms;
        var before = bones.Select(b => b.bone!.LocalRotation).ToArray();
        Quaternion[] Solve(bool arrays, Vector3 target)
        {
            AiAim.PoseChainInArrays = arrays;
            try
            {
                aim.CalculateTargetRotations(aimPoint, target, 0.9f, 10);
            }
            finally
            {
                AiAim.PoseChainInArrays = true;
            }
            Assert.Equal(before, bones.Select(b => b.bone!.LocalRotation));
            return aim.SolvedLocalRotations.ToArray();
        }
        var targets = new[] { new Vector3(6f, 2.5f, 30f), new Vector3(-9f, 0.2f, 14f) };
        Assert.Equal(Solve(false, targets[0]), Solve(true, targets[0]));
        Assert.Equal(chain != "aim beside the base", aim.LastSolveOnArrays);
        if (chain == "weapon moved")
        {
            var hand = aimPoint.Root.SceneObject.GetComponentsInChildren<Transform>().First(t => t.SceneObject.Name == "Spine_03");
            aimPoint.Parent!.SetParent(hand, worldPositionStays: true);
        }
        Assert.Equal(Solve(false, targets[1]), Solve(true, targets[1]));
        Assert.Equal(chain != "aim beside the base", aim.LastSolveOnArrays);
        Assert.NotEqual(before, aim.SolvedLocalRotations.ToArray());
    }

    // Riflemen at every detail level the late step solves differently (LOD 0 to 3 on screen, and off screen) aim at
    // moving targets, some swinging out of the view cone: stepped, solved and published in the batch after the
    // late step on the worker pool (or, for units below a parent, their late steps and publishes on the main
    // thread), the pivots and published bones match, frame by frame and bit for bit, what each late step gives
    // by itself, solving its chain on its transforms.
    [Fact]
    public void TheBatchedSolveAfterTheLateStepPublishesWhatTheLateStepsOwnSolveWould()
    {
        // More units than one run of the batch's job takes, so several runs and their order are checked.
        (int Lod, bool OnScreen)[] levels = [(0, true), (1, true), (2, true), (3, true), (1, false), (0, true), (2, true),
            (3, false), (1, true), (3, true), (2, false), (0, true), (1, true), (2, true), (3, true), (0, false), (1, true),
            (2, true), (3, true)];
        List<Quaternion[]> Run(bool batched, bool underParent = false)
        {
            EngineRuntime.Reset();
            GameSettings.Initialize(false);
            DecisionRig.Battle();
            var units = new List<AI>();
            var parent = underParent ? new SceneObject("Army").Transform : null;
            for (int i = 0; i < levels.Length; i++)
            {
                var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, new Vector3(i * 3f, 0f, 0f), Quaternion.Identity);
                unit.Transform.SetParent(parent, worldPositionStays: true);
                var ai = unit.GetComponent<AI>()!;
                var garand = SceneObject.Instantiate(WeaponTemplates.Prototype("m1_garand")!, Vector3.Zero, Quaternion.Identity);
                ai.spawnWeapon = garand.GetComponent<Weapon>();
                ai.wb = AiEnums.WalkBehaviour.Stationary;
                ai.aLOD = null;
                (ai.currentLOD, ai.onScreen) = levels[i];
                units.Add(ai);
            }
            var published = new List<Quaternion[]>();
            AiAim.PoseChainInArrays = batched;
            try
            {
                for (int f = 0; f < 40; f++)
                {
                    for (int i = 0; i < units.Count; i++)
                    {
                        float swing = i % 2 == 0 ? 8f : 40f;
                        // Every third unit aims at a point close in front, which the solve pushes out by its reach.
                        float z = i % 3 == 2 ? 0.4f : 25f;
                        units[i].aimer!.SetTargetPosition(new Vector3(i * 3f + swing * MathF.Sin(f * 0.2f), 1.5f, z), true);
                    }
                    rig.Frame();
                    published.Add(units.SelectMany(u => u.aimer!.boneTransforms.Select(b => b.bone!.LocalRotation)
                        .Append(u.aimer!.aiForwardTarget!.LocalRotation).Append(u.aimer!.aiBodyOffset!.LocalRotation)).ToArray());
                }
                Assert.Equal(batched, units[0].aimer!.LastSolveOnArrays);
            }
            finally
            {
                AiAim.PoseChainInArrays = true;
            }
            return published;
        }

        var own = Run(batched: false);
        var batch = Run(batched: true);
        var ownBelowParent = Run(batched: false, underParent: true);
        var batchBelowParent = Run(batched: true, underParent: true);
        Assert.NotEqual(own[5], own[^1]);
        // Unit 1 swings wide: its forward pivot turns toward the target outside the cone.
        int stride = own[0].Length / levels.Length;
        Assert.Contains(own, frame => frame[2 * stride - 2] != Quaternion.Identity);
        for (int f = 0; f < own.Count; f++)
        {
            Assert.True(own[f].SequenceEqual(batch[f]), $"frame {f} differs");
            Assert.True(ownBelowParent[f].SequenceEqual(batchBelowParent[f]), $"frame {f} differs below a parent");
        }
    }

    [Fact]
    public void PlacedRiflemenFacingEachOtherLevelTheirMuzzlesOnTheEnemy()
    {
        DecisionRig.Battle();
        var units = new List<AI>();
        for (int team = 0; team < 2; team++)
        {
            for (int i = 0; i < 3; i++)
            {
                var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, new Vector3(i * 3f, 0f, team * 30f),
                    team == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                var ai = unit.GetComponent<AI>()!;
                var garand = SceneObject.Instantiate(WeaponTemplates.Prototype("m1_garand")!, Vector3.Zero, Quaternion.Identity);
                ai.spawnWeapon = garand.GetComponent<Weapon>();
                ai.wb = AiEnums.WalkBehaviour.Stationary;
                units.Add(ai);
            }
        }
        for (int f = 0; f < 90; f++)
        {
            for (int i = 0; i < units.Count; i++)
            {
                var enemy = units[(i + 3) % 6];
                units[i].aimer!.SetTargetPosition(enemy.selfTarget!.target!.Position, true);
            }
            rig.Frame();
        }
        for (int i = 0; i < units.Count; i++)
        {
            var muzzle = units[i].aimer!.AimPoint!;
            Assert.Same(units[i].weapon!.GetAiMuzzleTransform(), muzzle);
            float error = AngleTo(muzzle, units[(i + 3) % 6].selfTarget!.target!.Position);
            Assert.True(error < 5f, $"rifleman {i} aims {error:0.0}° off");
        }
    }

    [Fact]
    public void StandingSwordsmenTurnTheirBodiesToAnEnemyAtTheirSide()
    {
        DecisionRig.Battle();
        // A katana facing +z with a long sword 1.5 m to its right, facing away from it: neither starts facing the other.
        var units = new List<AI>();
        foreach (var (key, position, team) in new[] { ("katana", Vector3.Zero, AiEnums.Team.Team1), ("long_sword", new Vector3(1.5f, 0f, 0f), AiEnums.Team.Team2) })
        {
            var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, position, Quaternion.Identity);
            var ai = unit.GetComponent<AI>()!;
            ai.spawnWeapon = SceneObject.Instantiate(WeaponTemplates.Prototype(key)!, Vector3.Zero, Quaternion.Identity).GetComponent<Weapon>();
            ai.wb = AiEnums.WalkBehaviour.Stationary;
            ai.selfTarget!.team = team;
            units.Add(ai);
        }
        rig.Frame();
        for (int i = 0; i < 2; i++)
        {
            units[i].hate = [units[1 - i].selfTarget!.team];
            units[i].ab = AiEnums.AttackBehaviour.Aggresive;
        }
        for (int f = 0; f < 120; f++)
        {
            rig.Frame();
        }
        for (int i = 0; i < 2; i++)
        {
            var ai = units[i];
            var enemy = units[1 - i];
            Assert.Same(enemy.selfTarget, ai.activeEnemy);
            var to = enemy.Transform.Position - ai.Transform.Position;
            float off = MathF.Abs(Math.IEEERemainder(Yaw(ai.localFwd!) - MathF.Atan2(to.X, to.Z) * 180f / MathF.PI, 360.0) is var d ? (float)d : 0f);
            Assert.True(off < 10f, $"swordsman {i} faces {off:0.0}° away from its enemy");
            Assert.Same(ai.aimer!.Target, ai.aimer.BodyLookTarget);
        }
    }
}
