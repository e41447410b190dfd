using Sorvik.Ai;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

public static partial class CrowdRifleGameplayBridge
{
    /// <summary>Room for the events one unit can buffer between two deliveries; a fuller buffer is an error, never a drop.</summary>
    public const int EventCapacity = 64;

    /// <summary>
    /// One admitted unit: where it sits in its cohort, what it was admitted with (the liveness test compares these
    /// against the live unit every time), its queued time, its flags and its undelivered events. Made by admission;
    /// the fields it does not set keep their initial values.
    /// </summary>
    public sealed class Entry
    {
        public Cohort Cohort = null!;
        public int Slot;
        public int Generation;
        public int ControllerGeneration;
        public int QueueFrame;
        public AI Owner = null!;
        public Animator Animator = null!;
        public SkinnedMeshRenderer[]? NativeCullingRenderers;
        public WeaponController WeaponController = null!;
        public Weapon Weapon = null!;
        public RaycastWeapon? Gun;
        public ProjectileGunWeapon? ProjectileGun;
        public MeleeWeapon? Melee;
        public EquipShield? EquipShield;
        public AnimationEventListener Listener = null!;
        public BakedTransformHandle TransformHandle;
        public bool OriginalEnabled;
        public bool OriginalKeepState;
        public bool Suspended;
        public bool Pending;
        public bool PlacementPending;
        public bool Evaluating;
        public bool Publish;
        public bool Faulted;
        public bool ExitingScene;
        public float PendingElapsed;
        public bool RunningInputSelected;
        public HumanRunningFallback RunningFallback;
        public BakedLayeredPlaybackState LastPublicationPlayback;
        public SingleHandBladePlaybackState LastBladePublication;
        public ShieldSword2PlaybackState LastShieldPublication;
        public LongSwordPlaybackState LastLongSwordPublication;
        public SingleHandSlowPlaybackState LastSingleHandSlowPublication;
        public ShotgunPlaybackState LastShotgunPublication;
        public RifleSingleReloadPlaybackState LastRifleNoBoltSingleReloadPublication;
        public KatanaPlaybackState LastKatanaPublication;
        public DaggerPlaybackState LastDaggerPublication;
        public Action<RifleBoltEvent>? EventCallback;
        public Action<PistolOneArmEvent>? PistolEventCallback;
        public Action<RevolverSingleBoltEvent>? RevolverEventCallback;
        public Action<RevolverSingleEvent>? RevolverSingleEventCallback;
        public Action<RifleMagazineEvent>? MagazineEventCallback;
        public Action<PistolMagazineEvent>? PistolMagazineEventCallback;
        public Action<RifleBoltSingleReloadEvent>? RifleSingleReloadEventCallback;
        public Action<RifleSingleReloadEvent>? RifleNoBoltSingleReloadEventCallback;
        public Action<SingleHandBladeEvent>? BladeEventCallback;
        public Action<ShieldSword2Event>? ShieldEventCallback;
        public Action<LongSwordEvent>? LongSwordEventCallback;
        public Action<SingleHandSlowEvent>? SingleHandSlowEventCallback;
        public Action<ShotgunEvent>? ShotgunEventCallback;
        public Action<KatanaEvent>? KatanaEventCallback;
        public Action<DaggerEvent>? DaggerEventCallback;
        public readonly StockRangedEvent[] Events;
        public int EventCount;
        public int EventCursor;

        public Entry()
        {
            QueueFrame = -1;
            Events = new StockRangedEvent[EventCapacity];
        }
    }
}
