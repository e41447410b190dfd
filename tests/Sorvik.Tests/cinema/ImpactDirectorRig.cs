using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// A clean process with one running director whose own frame steps are held still (so nothing but the hits a test
/// deals changes it), and units made of a target point and a health on one root. Frames advance the unscaled clock.
/// </summary>
internal sealed class ImpactDirectorRig
{
    private float clock;

    public ImpactDirectorRig()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        GameSettings.Initialize(false);
        Director = new SceneObject("Director").AddComponent<CinematicDirector>();
        Director.UpdatePaused = true;
        if (!ReferenceEquals(CinematicDirector.Instance, Director))
        {
            typeof(CinematicDirector).GetProperty(nameof(CinematicDirector.Instance))!.SetValue(null, Director);
        }
        Director.active = true;
    }

    public CinematicDirector Director { get; }

    /// <summary>A unit at <paramref name="position"/>: a target point and a health of 100 on its root.</summary>
    public static (TargetPoint Target, Health Health) Unit(string name, Vector3 position = default)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        var target = root.AddComponent<TargetPoint>();
        var health = root.AddComponent<Health>();
        return (target, health);
    }

    /// <summary>Lets <paramref name="seconds"/> of real time pass in one frame.</summary>
    public void Advance(float seconds)
    {
        clock += seconds;
        FrameLoop.RunFrame(seconds, clock);
    }

    /// <summary>A hit as the damage path reports it, from <paramref name="attacker"/>'s root (none for no attacker).</summary>
    public void Hit(Health victim, TargetPoint? attacker, float damage = 5f, bool lethal = false, Vector3 point = default) =>
        CinematicDirector.NotifyCombatImpact(victim, attacker?.Transform, point, lethal, false, damage);

    /// <summary>The ring's record of <paramref name="victim"/>, or none.</summary>
    public CombatInterest? InterestOf(TargetPoint victim)
    {
        foreach (var interest in Director.combatInterests)
        {
            if (ReferenceEquals(interest.victim, victim))
            {
                return interest;
            }
        }
        return null;
    }
}
