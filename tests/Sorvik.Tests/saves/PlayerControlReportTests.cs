/*
 * Checks what PlayerControlReport adds to the exit report by changing a soldier's state between
 * frames and collecting the report. The constructor resets the runtime, registers the report and
 * builds a pawn, a camera rig and a camera whose scripts are disabled, so values change only when
 * a test sets them. GameState.activePlayer switches control on and off. A change is measured when
 * a frame runs, so tests set state first, call Frames next and read HostReport.Collect last.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Saves;
using Sorvik.Weapons;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>The exit report's player-control fields, measured frame by frame on a driven soldier.</summary>
public sealed class PlayerControlReportTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Total time handed to the frame loop; it must keep growing, since an interval's "from" and
    /// "to" are compared.
    /// </summary>
    private float clock;
    private readonly PlayerAI pawn;
    private readonly PlayerDeathScript death;
    private readonly TPSController rig;
    private readonly Camera camera;

    public PlayerControlReportTests()
    {
        // The reset comes before Register, so the report is registered on the fresh runtime and
        // nothing from an earlier test is measured.
        EngineRuntime.Reset();
        PlayerControlReport.Register();
        // The soldier's components are inert here: the report only reads what they hold.
        var o = new SceneObject("Pawn");
        // The object stays inactive until its scripts are added and disabled, so none of them is
        // ever enabled on an active object. The rig below is built in the same order.
        o.SetActive(false);
        pawn = o.AddComponent<PlayerAI>();
        pawn.Enabled = false;
        pawn.health = o.AddComponent<Health>();
        // Health above zero is what makes a later hand-back a release instead of a death.
        pawn.health.health = 100f;
        death = o.AddComponent<PlayerDeathScript>();
        death.Enabled = false;
        o.SetActive(true);
        var rigObject = new SceneObject("Rig");
        rigObject.SetActive(false);
        rig = rigObject.AddComponent<TPSController>();
        rig.Enabled = false;
        rigObject.SetActive(true);
        var cameraObject = new SceneObject("Camera");
        camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        rig.camTransform = cameraObject.Transform;
        // The rig is published by hand, as its own script is disabled here.
        TPSController.instance = rig;
    }

    public void Dispose() => EngineRuntime.Reset();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock += Dt;
            FrameLoop.RunFrame(Dt, clock);
        }
    }

    /// <summary>
    /// Collects a new report at each call, so a list fetched earlier should not be relied on after
    /// more frames.
    /// </summary>
    private static List<Dictionary<string, object?>> Intervals() =>
        (List<Dictionary<string, object?>>)HostReport.Collect()["playerControlIntervals"]!;

    [Fact]
    public void NothingIsMeasuredBeforeASoldierIsDriven()
    {
        Frames(5);
        var report = HostReport.Collect();
        Assert.Equal(false, report["playerControlled"]);
        Assert.Empty(Intervals());
        Assert.Equal(0f, report["playerPathLength"]);
        // The view and field of view are null, not zero or empty, until a soldier has been driven.
        Assert.Null(report["cameraView"]);
        Assert.Null(report["cameraFovMin"]);
        Assert.Equal(0, report["playerShotsFired"]);
    }

    [Fact]
    public void AnIntervalEndsInDeathWhenTheHealthIsUsedUpAndCountsTheWalkedPath()
    {
        GameState.activePlayer = true;
        Frames(1);
        Assert.Equal(true, HostReport.Collect()["playerControlled"]);
        var open = Assert.Single(Intervals());
        // An open interval has neither an end time nor a reason; both are filled in when control
        // ends.
        Assert.Null(open["to"]);
        Assert.Null(open["end"]);
        // 30 frames of 0.1 m, then a 50 m relocation that is no walk.
        for (int i = 0; i < 30; i++)
        {
            pawn.Transform.Position += new Vector3(0f, 0f, 0.1f);
            Frames(1);
        }
        pawn.Transform.Position += new Vector3(50f, 0f, 0f);
        Frames(1);
        // Health must be used up before control is dropped, because it decides the reason for the
        // end.
        pawn.health!.health = 0f;
        GameState.activePlayer = false;
        Frames(2);
        var report = HostReport.Collect();
        Assert.Equal(false, report["playerControlled"]);
        // 30 steps of 0.1 m make 3 m; had the relocation counted, the path would be 53 m.
        Assert.Equal(3f, (float)report["playerPathLength"]!, 2);
        var interval = Assert.Single(Intervals());
        Assert.Equal("death", interval["end"]);
        Assert.True((float)interval["to"]! > (float)interval["from"]!);
    }

    [Fact]
    public void AHandBackWithHealthLeftEndsInReleaseAndANewControlOpensAnotherInterval()
    {
        GameState.activePlayer = true;
        Frames(3);
        // The died flag is set while health is still 100, and the interval must still end in
        // "release": health decides, not this flag.
        death.died = true;
        GameState.activePlayer = false;
        Frames(1);
        GameState.activePlayer = true;
        Frames(2);
        var intervals = Intervals();
        Assert.Equal(2, intervals.Count);
        Assert.Equal("release", intervals[0]["end"]);
        Assert.Null(intervals[1]["end"]);
    }

    [Fact]
    public void TheViewAndTheNarrowestFieldOfViewAreReadFromThePlayerCamera()
    {
        GameState.activePlayer = true;
        Frames(1);
        // The name joins "tps" and the rig's state number, so state 0 gives "tps0" and state 2
        // gives "tps2".
        Assert.Equal("tps0", HostReport.Collect()["cameraView"]);
        rig.state = 2;
        Frames(1);
        Assert.Equal("tps2", HostReport.Collect()["cameraView"]);
        rig.state = 3;
        // First person wins over the state number: the view is "fps" and not "tps3".
        rig.is_fps = true;
        camera.FieldOfView = 35f;
        Frames(1);
        // Widening the view again must not raise the minimum, which stays at the 35 seen for one
        // frame.
        camera.FieldOfView = 60f;
        Frames(1);
        // The last view used stays reported once control has ended.
        GameState.activePlayer = false;
        Frames(1);
        var report = HostReport.Collect();
        Assert.Equal("fps", report["cameraView"]);
        Assert.Equal(35f, report["cameraFovMin"]);
    }

    [Fact]
    public void ShotsAreTheCartridgesTheSoldiersGunSpendsNotTheOnesAReloadAdds()
    {
        var wc = pawn.SceneObject.AddComponent<WeaponController>();
        wc.Enabled = false;
        pawn.wc = wc;
        var weaponObject = new SceneObject("Rifle");
        var weapon = weaponObject.AddComponent<Weapon>();
        var gun = weaponObject.AddComponent<RaycastWeapon>();
        gun.Enabled = false;
        gun.ammoClip = 10;
        wc.overrideWeapon = weapon;
        GameState.activePlayer = true;
        // The first driven frame takes the clip of 10 as the starting count, so those cartridges
        // are not shots.
        Frames(1);
        gun.ammoClip = 9;
        Frames(1);
        gun.ammoClip = 6;
        Frames(1);
        gun.ammoClip = 10;
        Frames(1);
        gun.ammoClip = 9;
        Frames(1);
        // The clip goes 10, 9, 6, 10, 9: falls of 1, 3 and 1 make 5 shots, and the rise of 4 is a
        // reload that adds and subtracts nothing.
        Assert.Equal(5, HostReport.Collect()["playerShotsFired"]);
    }

    [Fact]
    public void MeasuringADrivenSoldierAllocatesNothing()
    {
        var wc = pawn.SceneObject.AddComponent<WeaponController>();
        wc.Enabled = false;
        pawn.wc = wc;
        var weaponObject = new SceneObject("Rifle");
        wc.overrideWeapon = weaponObject.AddComponent<Weapon>();
        var gun = weaponObject.AddComponent<RaycastWeapon>();
        gun.Enabled = false;
        GameState.activePlayer = true;
        // These frames open the interval and do the first-time work before counting begins.
        Frames(3);
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                pawn.Transform.Position += new Vector3(0.05f, 0f, 0f);
                // Falls from 30 to 1 and jumps back to 30 at i = 30, so both shots and reloads are
                // measured.
                gun.ammoClip = 30 - i % 30;
                rig.is_fps = i % 2 == 0;
                // Measure is called directly, so allocations made by the rest of the frame loop
                // are not counted.
                PlayerControlReport.Measure();
            }
        });
        Assert.Equal(0, allocated);
    }
}
