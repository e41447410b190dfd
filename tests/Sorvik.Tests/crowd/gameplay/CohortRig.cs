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
        var made = Spawn(template ?? recipe.Sources[0], at);
        Run();
        Assert.Same(made.Source.Clone, made.Unit.wc!.GetWeapon()!.Transform);
        AtInitialState(made.Unit);
        return made;
    }

    private (AI Unit, CrowdRifleGameplayBridge.WeaponSource Source) Spawn(Transform template, Vector3? at)
    {
        var o = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, at ?? new Vector3(spawned++ * 3f, 0f, 0f), Quaternion.Identity);
        var unit = o.GetComponent<AI>()!;
        unit.ab = AiEnums.AttackBehaviour.Aggresive;
        var copy = CrowdRifleGameplayBridge.InstantiateWeaponForAdmission(unit, template)!;
        unit.spawnWeapon = copy.SceneObject.GetComponent<Weapon>();
        return (unit, new CrowdRifleGameplayBridge.WeaponSource(template, copy));
    }

    /// <summary>
    /// <paramref name="count"/> units as <see cref="Unit"/> makes them, started together in one frame, standing
    /// 3 m apart on a line.
    /// </summary>
    public List<(AI Unit, CrowdRifleGameplayBridge.WeaponSource Source)> Units(StockRangedRecipe recipe, int count)
    {
        var made = new List<(AI, CrowdRifleGameplayBridge.WeaponSource)>(count);
        for (int i = 0; i < count; i++)
        {
            made.Add(Spawn(recipe.Sources[0], null));
        }
        Run();
        foreach (var (unit, source) in made)
        {
            Assert.Same(source.Clone, unit.wc!.GetWeapon()!.Transform);
            AtInitialState(unit);
        }
        return made;
    }

    /// <summary>Puts the unit's animator back at its controller's initial states at time 0, as a native reset does.</summary>
    public static void AtInitialState(AI unit)
    {
        unit.anim!.Rebind();
        unit.anim.Update(0f);
    }

    private int spawned;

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
