using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Player;

/// <summary>
/// Lets the player's soldier climb over a low obstacle by itself. When the player keeps pushing forward but the
/// soldier hardly moves for more than 0.23 s, rays probe the obstacle ahead, a landing on or behind it is looked
/// for, the body's capsule is checked along the way and on the spot, and a scripted climb (approach, pause, then
/// the climb clip's still, rise and rest phases) moves the soldier there. The body is measured from its capsule,
/// so the same search serves a normal, an enlarged and a shrunk soldier. Every query uses the default ray layers
/// and ignores triggers; its buffers start at 32 entries and only grow, to 128 at most, so a steady-state attempt
/// allocates nothing. Main thread only.
/// </summary>
public sealed partial class VaultHelper : Component
{
    /// <summary>Initial and largest size of every hit buffer.</summary>
    public const int InitialVaultRaycastHits = 32, MaxVaultRaycastHits = 128;

    /// <summary>Initial and largest size of every collider buffer.</summary>
    public const int InitialVaultOverlapColliders = 32, MaxVaultOverlapColliders = 128;

    /// <summary>Pause between vault attempts (s), and the same on resource-constrained devices.</summary>
    public const float DesktopVaultRetrySeconds = 0.1f, ResourceConstrainedVaultRetrySeconds = 0.2f;

    /// <summary>Fewest and most landing candidates of an enlarged body.</summary>
    public const int EnlargedVaultLandingDepthSamples = 3, MaxEnlargedVaultLandingDepthSamples = 16;

    /// <summary>Spacing of an enlarged body's landing candidates, times its radial scale (at least 0.01 m).</summary>
    public const float EnlargedVaultLandingDepthStep = 0.12f;

    /// <summary>Seconds of stuck pushing after which attempts begin.</summary>
    public const float StuckSecondsBeforeAttempt = 0.23f;

    /// <summary>Orders ray hits by ascending distance.</summary>
    public static readonly IComparer<RaycastHit> HitDistanceComparer = new RaycastHitDistanceComparer();

    private RaycastHit[] vaultRaycastHits = new RaycastHit[InitialVaultRaycastHits];
    private RaycastHit[] vaultSweepHits = new RaycastHit[InitialVaultRaycastHits];
    private RaycastHit[] vaultLineHits = new RaycastHit[InitialVaultRaycastHits];
    private RaycastHit[] vaultApexHits = new RaycastHit[InitialVaultRaycastHits];
    private Collider[] vaultOverlapColliders = new Collider[InitialVaultOverlapColliders];
    private Collider[] vaultApexColliders = new Collider[InitialVaultOverlapColliders];

    /// <summary>The climb played during a vault; none takes the generated climb controller at the first vault.</summary>
    public AnimatorController? climbAnimatorController;

    /// <summary>The controller restored after the vault.</summary>
    public AnimatorController? prevAnimatorController;

    /// <summary>The soldier's animator.</summary>
    public Animator? myAnim;

    /// <summary>The soldier's health.</summary>
    public Health? myHealth;

    /// <summary>A vault routine is running.</summary>
    public bool isVaulting;

    /// <summary>Highest rise of a landing above the soldier, times its axial scale (m). Default 1.</summary>
    public float maxHeightCheck = 1f;

    /// <summary>Reach of the highest probe ray (times the radial scale) and depth of an enlarged body's landing search (times the axial scale), m. Default 1.</summary>
    public float maxDistanceCheck = 1f;

    /// <summary>The soldier's body capsule. Each part left unset is found on the soldier at start: on this object, the animator and IK below it.</summary>
    public CapsuleCollider? cc;

    /// <summary>The walking body, switched off during a vault.</summary>
    public CharacterMovement? cmove;

    /// <summary>The walking controller: its move direction tells pushing forward, its forward speed sets the approach speed; off during a vault.</summary>
    public FirstPersonController? ccontroller;

    /// <summary>The soldier's rigid body, kinematic without gravity during a vault.</summary>
    public Rigidbody? rb;

    /// <summary>The soldier's IK, off during a vault.</summary>
    public BipedIK? bik;

    /// <summary>The weapon controller whose reload a vault cancels as it begins and ends.</summary>
    public WeaponController? wc;

    /// <summary>Horizontal movement per frame below which a pushing soldier counts as stuck (m). Default 0.05.</summary>
    public float stuckDistanceCheck = 0.05f;

    /// <summary>Seconds of continuous stuck pushing.</summary>
    public float timeStuck;

    /// <summary>The soldier's position last frame.</summary>
    public Vector3 stuckPos;

    /// <summary>Unscaled time before which no new attempt is made.</summary>
    public float nextVaultAttemptTime;

    /// <summary>Lengths of the climb's still, rise and rest phases (s). Defaults 1, 1, 0.5.</summary>
    public float noRiseTime = 1f, riseTime = 1f, restTime = 0.5f;

    private Routine? vaultRoutine;
    private bool vaultStateCaptured, vaultWasKinematic, vaultUsedGravity, vaultBikWasEnabled;
    private Vector3 vaultStartPosition;
    private Quaternion vaultStartRotation = Quaternion.Identity;
    private bool vaultStartPoseCaptured;

    /// <summary>What ended the look at one wall hit.</summary>
    public enum VaultLandingSearchResult
    {
        /// <summary>No landing beyond this wall hit.</summary>
        NotFound = 0,

        /// <summary>Stop looking at the hits of this probe ray.</summary>
        AbortCurrentWallScan = 1,

        /// <summary>A landing was accepted.</summary>
        Found = 2,
    }

    /// <summary>The capsule's world measures: scales along and across it, height and radius (m).</summary>
    public readonly record struct BodyMetrics(float axialScale, float radialScale, float worldHeight, float worldRadius);

    private sealed class RaycastHitDistanceComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }

    private static float ClampedUnscaledDeltaTime => MathF.Min(Time.UnscaledDeltaTime, 0.1f);

    private static float RetrySeconds => RuntimePerformanceProfile.IsResourceConstrainedDevice ? ResourceConstrainedVaultRetrySeconds : DesktopVaultRetrySeconds;

    private bool Alive => myHealth != null && !myHealth!.isDead();

    // A dead soldier's parts are left to the death hand-over.
    private bool RestoreOnCancel => myHealth == null || !myHealth!.isDead();

    protected override void Start()
    {
        ResolveParts();
        timeStuck = 0f;
        stuckPos = Transform.Position;
    }

    // References left unset are the soldier's own: its body parts on this object, its animated rig below it.
    private void ResolveParts()
    {
        cc ??= GetComponent<CapsuleCollider>();
        rb ??= GetComponent<Rigidbody>();
        cmove ??= GetComponent<CharacterMovement>();
        ccontroller ??= GetComponent<FirstPersonController>();
        myHealth ??= GetComponent<Health>();
        wc ??= GetComponent<WeaponController>();
        myAnim ??= GetComponentInChildren<Animator>(true);
        bik ??= GetComponentInChildren<BipedIK>(true);
    }

    protected override void OnDisable()
    {
        CancelCurrentWeaponReload();
        CancelVaultState(RestoreOnCancel);
    }

    // Stuck detection: pushing forward while the soldier hardly moves for long enough starts an attempt, and
    // another every retry interval while it stays stuck.
    protected override void Update()
    {
        var position = Transform.Position;
        if (CheatSettings.IsNoclipEnabledFor(Transform) || isVaulting || Time.TimeScale <= 0.01f)
        {
            timeStuck = 0f;
            stuckPos = position;
            return;
        }
        if (ccontroller == null)
        {
            timeStuck = 0f;
            return;
        }
        if (ccontroller!.moveDirection.Z <= 0f)
        {
            timeStuck = 0f;
            stuckPos = position;
            return;
        }
        float dx = position.X - stuckPos.X, dz = position.Z - stuckPos.Z;
        float stuckDistance = GetScaledStuckDistance();
        stuckPos = position;
        if (dx * dx + dz * dz >= stuckDistance * stuckDistance)
        {
            timeStuck = 0f;
            return;
        }
        timeStuck += ClampedUnscaledDeltaTime;
        if (timeStuck > StuckSecondsBeforeAttempt && Time.UnscaledTime >= nextVaultAttemptTime)
        {
            nextVaultAttemptTime = Time.UnscaledTime + RetrySeconds;
            AttemptGroundVault();
        }
    }

    /// <summary>The capsule's world measures, from the lossy scale of its transform (this one's without a capsule).</summary>
    public BodyMetrics GetWorldCapsuleMetrics()
    {
        var scale = (cc != null ? cc!.Transform : Transform).LossyScale;
        float axial = MathF.Max(MathF.Abs(scale.Y), 0.0001f);
        float radial = MathF.Max(MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 0.0001f);
        if (cc == null)
        {
            return new BodyMetrics(axial, radial, axial, radial);
        }
        float radius = cc!.Radius * radial;
        return new BodyMetrics(axial, radial, MathF.Max(cc.Height * axial, 2f * radius), radius);
    }

    /// <summary>Horizontal movement per frame below which the soldier counts as stuck: shrunk with a shrunk body, never grown.</summary>
    public float GetScaledStuckDistance() => stuckDistanceCheck * MathF.Min(GetWorldCapsuleMetrics().radialScale, 1f);

    /// <summary>Ends a vault because noclip switched on: the soldier keeps moving from where it stands.</summary>
    public void CancelForNoclip() => CancelVaultState(RestoreOnCancel);

    /// <summary>
    /// Before the soldier is rescaled: a running vault ends and the soldier goes back to the pose where it began;
    /// the stuck timer restarts and the next attempt waits a retry interval.
    /// </summary>
    public void PrepareForBattleScaleChange()
    {
        bool restore = RestoreOnCancel;
        bool goBack = restore && vaultStartPoseCaptured && (isVaulting || vaultStateCaptured);
        var startPosition = vaultStartPosition;
        var startRotation = vaultStartRotation;
        CancelVaultState(restore);
        if (goBack)
        {
            Transform.SetPositionAndRotation(startPosition, startRotation);
            if (rb != null)
            {
                rb!.Position = startPosition;
                rb.Rotation = startRotation;
            }
        }
        timeStuck = 0f;
        stuckPos = Transform.Position;
        nextVaultAttemptTime = Time.UnscaledTime + RetrySeconds;
    }

    /// <summary>
    /// Stops the vault routine. With state captured and <paramref name="restoreComponents"/>, the animator
    /// controller, the body's flags, the IK and the movement come back as they were before the vault.
    /// </summary>
    public void CancelVaultState(bool restoreComponents)
    {
        if (vaultRoutine != null)
        {
            StopRoutine(vaultRoutine);
            vaultRoutine = null;
        }
        if (vaultStateCaptured)
        {
            if (restoreComponents)
            {
                if (myAnim != null && prevAnimatorController is not null)
                {
                    myAnim!.Controller = prevAnimatorController;
                }
                RestoreCapturedState();
            }
            vaultStateCaptured = false;
        }
        isVaulting = false;
        vaultStartPoseCaptured = false;
    }

    /// <summary>Cancels the reload of the current weapon when one is in progress.</summary>
    public void CancelCurrentWeaponReload()
    {
        if (wc != null && wc!.GetWeapon() is { } current && current && current.IsReloadActionInProgress())
        {
            current.CancelReload();
        }
    }

    private void RestoreCapturedState()
    {
        if (rb != null)
        {
            rb!.UseGravity = vaultUsedGravity;
            rb.IsKinematic = vaultWasKinematic;
        }
        if (bik != null)
        {
            bik!.Enabled = vaultBikWasEnabled;
        }
        if (cmove != null)
        {
            cmove!.Enabled = true;
        }
        if (ccontroller != null)
        {
            ccontroller!.Enabled = true;
        }
    }
}
