using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// A clean process in battle mode with the shipped crowd start-up record, recipes built from it, and real units
/// from the unit template, each holding a copy of a real weapon template made the way the loadout makes it.
/// Warnings and errors logged after it is made are collected; frames run at 1/60 s.
/// </summary>
internal sealed class CohortRig : IDisposable
{
    public CohortRig()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        new SceneObject("AiSettings").AddComponent<AiSettings>();
        Log.MessageLogged += Collect;
        CrowdRifleGameplayBridge.ResetSession();
        SorvikAnimatorBatchScheduler.ResetSession();
        Assert.True(SorvikAnimatorBatchScheduler.EnsureDriver());
        GameState.DisableEditingMode();
        Configuration = CrowdBakeResults.Load(WeaponTemplates.Prototype).Selection!;
    }

    public StockRangedGameplayConfiguration Configuration { get; }

    /// <summary>Warnings and errors logged since the rig was made.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>The bolt rifle's recipe.</summary>
    public StockRangedRecipe Rifle() => new(Configuration.Rifle!);

    /// <summary>The one-arm pistol's recipe over the configured sources.</summary>
    public StockRangedRecipe Pistol() =>
        new(Configuration.PistolOneArm!, Configuration.CreatePistolSourceAllowlist(), Configuration.CreatePistolCapabilityModes());

    /// <summary>
    /// A unit from the unit template holding a copy of <paramref name="template"/> (the recipe's first source when
    /// none is given), run for one frame so that it has started and equipped it.
    /// </summary>
    public (AI Unit, CrowdRifleGameplayBridge.WeaponSource Source) Unit(StockRangedRecipe recipe, Transform? template = null,
        Vector3? at = null)
    {
        template ??= recipe.Sources[0];
        var o = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, at ?? new Vector3(Units++ * 3f, 0f, 0f), Quaternion.Identity);
        var unit = o.GetComponent<AI>()!;
        unit.ab = AiEnums.AttackBehaviour.Aggresive;
        var copy = CrowdRifleGameplayBridge.InstantiateWeaponForAdmission(unit, template)!;
        unit.spawnWeapon = copy.SceneObject.GetComponent<Weapon>();
        Run();
        Assert.Same(copy, unit.wc!.GetWeapon()!.Transform);
        return (unit, new CrowdRifleGameplayBridge.WeaponSource(template, copy));
    }

    public int Units { get; private set; }

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        Time.TimeScale = 1f;
    }

    public static void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            FrameLoop.RunFrame(1f / 60f, Time.RealtimeSinceStartup + 1f / 60f);
        }
    }

    private void Collect(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            Messages.Add(text);
        }
    }
}
