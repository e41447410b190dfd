using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// Family shot scenes: a director whose object stays inactive (only the called operations run), riflemen with a
/// drawn body of head, hips and feet bones, a floor, and aim lines handed to the families directly.
/// </summary>
internal sealed class FamilyTestRig : IDisposable
{
    private readonly PerceptionRig scene = new();
    private readonly Dictionary<TargetPoint, AimLine> aims = new();

    public FamilyTestRig()
    {
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        var o = new SceneObject("Director");
        o.SetActive(false);
        Director = o.AddComponent<CinematicDirector>();
        Director.storySide = Vector3.UnitX;
        Director.collisionMask = Director.visibilityMask = (1 << Layers.Default) | (1 << Layers.Env);
        Director.familyAimStandIn = ResolveAim;
    }

    public CinematicDirector Director { get; }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// A rifleman of <paramref name="team"/> standing at <paramref name="at"/>, <paramref name="height"/> metres
    /// from its feet to its head, hating the other team.
    /// </summary>
    public AI Unit(string name, Vector3 at, Team team = Team.Team1, float height = 1.7f)
    {
        var ai = scene.Unit(name, at, team, [team == Team.Team1 ? Team.Team2 : Team.Team1]);
        var visual = new SceneObject(name + "Visual");
        visual.Transform.SetParent(ai.Transform, worldPositionStays: false);
        var follow = visual.AddComponent<BoneFollow>();
        follow.bones =
        [
            Bone(visual, "Head", height), Bone(visual, "Hips", 0.55f * height),
            Bone(visual, "Foot_L", 0f), Bone(visual, "Foot_R", 0f),
        ];
        ai.dismembermentVisualMesh = visual.Transform;
        Arm(ai);
        return ai;
    }

    /// <summary>Gives the unit a new ranged weapon as its current one.</summary>
    public static Weapon Arm(AI ai)
    {
        var wc = ai.wc ?? ai.SceneObject.AddComponent<WeaponController>();
        ai.wc = wc;
        var o = new SceneObject("Rifle");
        o.Transform.SetParent(ai.Transform, worldPositionStays: false);
        var rifle = o.AddComponent<Weapon>();
        rifle.range = true;
        wc.defaultWeapon = rifle;
        return rifle;
    }

    /// <summary>Makes the pair the story's pair, so the director holds both anatomies.</summary>
    public void Story(AI subject, AI opponent)
    {
        Director.narrative.a.anatomy = CinematicDirector.CaptureActorAnatomy(subject.selfTarget);
        Director.narrative.b.anatomy = CinematicDirector.CaptureActorAnatomy(opponent.selfTarget);
    }

    /// <summary>The unit aims along <paramref name="direction"/> from its head, at a point 30 m ahead.</summary>
    public void Aim(AI unit, Vector3 direction)
    {
        var origin = unit.Transform.Position + new Vector3(0.2f, 1.45f, 0.3f);
        var d = Vector3.Normalize(direction);
        aims[unit.selfTarget!] = new AimLine { valid = true, origin = origin, direction = d, aimPoint = origin + d * 30f };
    }

    /// <summary>A floor whose top is at height 0 under the whole scene.</summary>
    public void Floor() => scene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), null);

    /// <summary>Lets <paramref name="seconds"/> of real time pass in one frame.</summary>
    public void Pass(float seconds) => scene.Frame(seconds);

    /// <summary>A candidate of <paramref name="family"/> for the pair.</summary>
    public static Candidate Candidate(AI subject, AI opponent, Sorvik.Cinema.Families.ShotFamily family) => new()
    {
        family = family,
        subject = subject.selfTarget,
        opponent = opponent.selfTarget,
        subjectId = subject.selfTarget!.InstanceId,
        opponentId = opponent.selfTarget!.InstanceId,
        beat = StoryBeat.Exchange,
        role = CoverageRole.Shooter,
        score = 1f,
    };

    private bool ResolveAim(in Candidate candidate, out AimLine aim, out string reason)
    {
        if (candidate.subject != null && aims.TryGetValue(candidate.subject, out aim))
        {
            reason = "resolved";
            return true;
        }
        aim = default;
        reason = "no-published-aim";
        return false;
    }

    private static Transform Bone(SceneObject visual, string name, float height)
    {
        var bone = new SceneObject(name);
        bone.Transform.SetParent(visual.Transform, worldPositionStays: false);
        bone.Transform.LocalPosition = new Vector3(0f, height, 0f);
        return bone.Transform;
    }
}
