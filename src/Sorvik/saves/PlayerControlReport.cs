using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Saves;

/// <summary>
/// The player's driving of a soldier in the exit report, measured by a frame step after the late step (when the
/// soldier has moved and the camera has settled for the frame). The step costs nothing while no soldier is
/// driven; while one is, it reads the soldier's position, health, gun and camera, and allocates nothing.
/// Main thread only.
/// </summary>
public static class PlayerControlReport
{
    /// <summary>Name of the measuring frame step.</summary>
    public const string StepName = "Sorvik.PlayerControlReport";

    /// <summary>A move of the soldier's root longer than this in one frame is a relocation (metres), not walking.</summary>
    public const float TeleportDistance = 2f;

    /// <summary>How one interval of control ended.</summary>
    public enum End : byte
    {
        /// <summary>Still driven, or control ended some other way (the level was left).</summary>
        None,
        /// <summary>The soldier's health was at or below 0.</summary>
        Death,
        /// <summary>The soldier was handed back to its AI.</summary>
        Release,
    }

    /// <summary>One interval of control: level seconds at its first and last driven frame (To NaN while open).</summary>
    public readonly record struct Interval(float From, float To, End End);

    private static readonly string[] viewNames = ["tps0", "tps1", "tps2", "tps3", "tps4", "tps5", "tps6", "tps7"];
    private static readonly Action step = Measure;
    private static readonly List<Interval> intervals = new();

    private static PlayerAI? pawn;
    private static PlayerDeathScript? deathScript;
    private static Camera? camera;
    private static GunWeapon? gun;
    private static int gunAmmo;
    private static Vector3 lastPosition;
    private static float openedAt, lastSeenAt, lastHealth;
    private static bool open;
    private static string? view;

    static PlayerControlReport()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Metres the driven soldier moved while driven, over the run.</summary>
    public static float PathLength { get; private set; }

    /// <summary>Smallest field of view of the player camera seen while a soldier was driven (degrees); NaN before any.</summary>
    public static float FovMin { get; private set; } = float.NaN;

    /// <summary>Shots fired by the driven soldier's guns, over the run.</summary>
    public static int ShotsFired { get; private set; }

    /// <summary>The intervals of control so far, oldest first.</summary>
    public static IReadOnlyList<Interval> Intervals => intervals;

    /// <summary>True while a soldier is driven.</summary>
    public static bool Controlled => open;

    /// <summary>The view of the player camera now, or the last one used while a soldier was driven; null before any.</summary>
    public static string? View => view;

    /// <summary>
    /// Adds "playerControlled", "playerControlIntervals" ([{from, to, end}] in level seconds, end "death", "release" or
    /// null, to null while still driven), "playerPathLength" (metres, to centimetres), "cameraView" ("tps0" … "fps",
    /// null before any control), "cameraFovMin" (degrees, null before any control) and "playerShotsFired"; and puts
    /// the measuring step into the frame loop.
    /// </summary>
    public static void Register()
    {
        HostReport.Register("playerControlled", static () => open);
        HostReport.Register("playerControlIntervals", static () => DescribeIntervals());
        HostReport.Register("playerPathLength", static () => MathF.Round(PathLength, 2));
        HostReport.Register("cameraView", static () => view);
        HostReport.Register("cameraFovMin", static () => float.IsNaN(FovMin) ? null : (object)MathF.Round(FovMin, 2));
        HostReport.Register("playerShotsFired", static () => ShotsFired);
        Install();
    }

    /// <summary>Puts the measuring step after the late step, once.</summary>
    public static void Install()
    {
        if (FrameLoop.Find(StepName) is null)
        {
            FrameLoop.InsertAfter(FrameSteps.Late, StepName, step);
        }
    }

    /// <summary>The intervals as report objects.</summary>
    public static List<Dictionary<string, object?>> DescribeIntervals()
    {
        var list = new List<Dictionary<string, object?>>(intervals.Count + 1);
        foreach (var i in intervals)
        {
            list.Add(Describe(i));
        }
        if (open)
        {
            list.Add(Describe(new Interval(openedAt, float.NaN, End.None)));
        }
        return list;
    }

    private static Dictionary<string, object?> Describe(Interval i) => new(StringComparer.Ordinal)
    {
        ["from"] = MathF.Round(i.From, 2),
        ["to"] = float.IsNaN(i.To) ? null : MathF.Round(i.To, 2),
        ["end"] = i.End switch { End.Death => "death", End.Release => "release", _ => null },
    };

    /// <summary>One frame's measurement (the frame step).</summary>
    public static void Measure()
    {
        if (!open)
        {
            if (!GameState.activePlayer)
            {
                return;
            }
            // Control began: find the driven soldier once.
            var found = LoadedScenes.FindComponent<PlayerAI>(includeInactive: false);
            if (found is null)
            {
                return;
            }
            Begin(found);
        }
        if (!GameState.activePlayer || !pawn || !pawn!.SceneObject.ActiveInHierarchy)
        {
            Finish();
            return;
        }
        float now = Time.TimeSinceLevelLoad;
        lastSeenAt = now;
        var position = pawn.Transform.Position;
        float moved = Vector3.Distance(position, lastPosition);
        if (moved < TeleportDistance)
        {
            PathLength += moved;
        }
        lastPosition = position;
        if (pawn.health is { } health && health)
        {
            lastHealth = health.health;
        }
        CountShots();
        ReadCamera();
    }

    private static void Begin(PlayerAI found)
    {
        pawn = found;
        open = true;
        openedAt = lastSeenAt = Time.TimeSinceLevelLoad;
        lastPosition = found.Transform.Position;
        lastHealth = found.health is { } h && h ? h.health : 1f;
        deathScript = found.SceneObject.GetComponent<PlayerDeathScript>() ?? found.SceneObject.GetComponentInChildren<PlayerDeathScript>(includeInactive: true);
        gun = null;
        camera = null;
    }

    // Control ended: by death when the soldier's health was used up, else by a release when the soldier was
    // handed back (its death script committed without a death), else some other way (the level was left). The
    // soldier may be gone by now: its last components still hold what they knew.
    private static void Finish()
    {
        float health = pawn is not null && pawn.health is { } h ? h.health : lastHealth;
        End end = health <= 0f ? End.Death
            : deathScript is not null && deathScript.died ? End.Release
            : End.None;
        intervals.Add(new Interval(openedAt, lastSeenAt, end));
        open = false;
        pawn = null;
        deathScript = null;
        gun = null;
        camera = null;
    }

    // A shot takes a cartridge from the magazine; a reload only adds them.
    private static void CountShots()
    {
        var weapon = pawn!.wc is { } wc && wc ? wc.GetWeapon() : null;
        if (!weapon)
        {
            gun = null;
            return;
        }
        if (gun is null || !gun || !ReferenceEquals(gun.SceneObject, weapon!.SceneObject))
        {
            gun = weapon!.SceneObject.GetComponent<GunWeapon>();
            gunAmmo = gun is not null ? gun.ammoClip : 0;
            return;
        }
        int ammo = gun.ammoClip;
        if (ammo < gunAmmo)
        {
            ShotsFired += gunAmmo - ammo;
        }
        gunAmmo = ammo;
    }

    private static void ReadCamera()
    {
        var rig = TPSController.instance;
        if (rig is null || !rig)
        {
            return;
        }
        int state = rig.state;
        view = rig.is_fps ? "fps" : state < 0 ? viewNames[0] : state < viewNames.Length ? viewNames[state] : "tps" + state;
        if (camera is null || !camera)
        {
            camera = rig.camTransform is { } t && t ? t.SceneObject.GetComponent<Camera>() : null;
        }
        if (camera is not null && camera)
        {
            float fov = camera.FieldOfView;
            if (float.IsNaN(FovMin) || fov < FovMin)
            {
                FovMin = fov;
            }
        }
    }

    private static void ResetState()
    {
        intervals.Clear();
        pawn = null;
        deathScript = null;
        camera = null;
        gun = null;
        open = false;
        view = null;
        PathLength = 0f;
        FovMin = float.NaN;
        ShotsFired = 0;
    }
}
