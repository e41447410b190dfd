using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Props;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// Plain ragdolls made ready for a battle, so a death takes one instead of building a ragdoll and its physics. A
/// ready ragdoll waits far below the map with its bodies asleep and its joints built, so neither its bodies, their
/// shapes nor its joints are made again when it is taken. A corpse that settles hands its remains (the unit's
/// visible body and whatever else hangs on its bones) to the world, and its ragdoll comes back here laid out as it
/// was made. The pool follows the battle's size: one ragdoll per unit, up to <see cref="MaxReady"/>. A restored
/// battle's are made alongside its records (<see cref="FollowRestore"/>), the rest over the frames after Play
/// (<see cref="BeginFill"/>); a death that finds the pool empty builds one, which comes back like the others
/// while the pool has room. Active ragdolls (puppet, target rig, IK and hit reactions over the plain one) are
/// pooled beside them, up to <see cref="MaxActiveReady"/>, while the active ragdoll setting is on: a death on
/// screen takes one instead of building its hundred-odd objects; a parked one waits with its puppet and solver
/// switched off, and one coming back has its puppet, IK, dying animation and reactions put back as made.
/// </summary>
public static class RagdollPool
{
    /// <summary>
    /// Most ragdolls kept ready, about 160 MB at 80 KB each. A unit dies once, so one per unit never runs out;
    /// corpses settle slowly where they pile up (half a minute into a large battle few have settled and given
    /// their ragdoll back), so a pool sized for the deaths of a few seconds does not last.
    /// A larger battle keeps this many, and a death that finds none ready builds its own.
    /// </summary>
    public const int MaxReady = 2048;

    /// <summary>
    /// Most active ragdolls kept ready. Only deaths on screen near the camera take one and they come back as their
    /// corpses settle, so a battle has a few dozen at most at once; beyond that a death builds its own, which
    /// comes back like the others while the pool has room.
    /// </summary>
    public const int MaxActiveReady = 24;

    // Touching pairs a resting corpse keeps: its eleven bodies on the ground, on each other's and on weapons.
    private const int ContactsPerCorpse = 32;

    // Contacts one body of a corpse has at once (one per pair of shapes): the ground, its neighbours in a pile and
    // weapons. A falling arm touches the ground, its own body's pieces near it and the next corpse's.
    private const int ContactsPerBody = 16;

    // Contacts a piece of scenery takes at once when corpses first fall against it.
    private const int ContactsPerStaticBody = 8;

    // Ready ragdolls wait in a row from here, out of reach of every ray and overlap, each in its own place.
    private static readonly Vector3 ParkedAt = new(0f, -10000f, 0f);
    private const float ParkingGap = 4f;
    private const int ParkingRow = 256;
    private static int parkingPlaces;

    private static readonly List<Layout> ready = new(MaxReady);
    private static readonly List<Layout> readyActive = new(MaxActiveReady);
    private static readonly List<AI> units = new();
    // Parked ragdolls whose bodies have not gone to sleep yet (a body placed in a frame wakes at the next step).
    private static readonly List<Layout> falling = new(MaxReady);
    private static bool watching;

    static RagdollPool()
    {
        // The ragdolls of an unloaded level were destroyed with it: forget them at once, not at the next fill.
        SceneManager.RegisterUnloadCleanup(static () =>
        {
            DropDestroyed();
            for (int i = falling.Count - 1; i >= 0; i--)
            {
                if (falling[i].Nodes[0] == null)
                {
                    falling[i].Watched = false;
                    falling.RemoveAt(i);
                }
            }
            units.Clear();
        });
        EngineRuntime.RegisterReset(static () =>
        {
            ready.Clear();
            readyActive.Clear();
            toFillActive = 0;
            units.Clear();
            falling.Clear();
            watching = false;
            parkingPlaces = 0;
            toFill = 0;
            fillStep = null;
            pendingContactPairs = 0;
            MadeAtDeath = 0;
            restoredUnits = 0;
            restoring = false;
            contactPairsAhead = 0;
        });
    }

    /// <summary>Deaths that found no ragdoll ready and made their own, since start-up or the last runtime reset.</summary>
    public static int MadeAtDeath { get; private set; }

    /// <summary>Active ragdolls ready to be taken.</summary>
    public static int ActiveReady
    {
        get
        {
            DropDestroyed();
            return readyActive.Count;
        }
    }

    /// <summary>Ragdolls ready to be taken.</summary>
    public static int Ready
    {
        get
        {
            DropDestroyed();
            return ready.Count;
        }
    }

    /// <summary>
    /// Fills the pool for the units loaded now: one ragdoll each, up to <see cref="MaxReady"/>, less those
    /// already ready. Ragdolls of an unloaded level are forgotten first.
    /// </summary>
    /// <remarks>All in this call; a battle fills over frames.</remarks>
    public static void Prewarm()
    {
        StopFilling();
        renderersMeasured = 0;
        renderersPerUnit = 0;
        MeasureRenderers(int.MaxValue);
        Corpses.Reserve(AI.CountLoaded(int.MaxValue));
        Make(Wanted() - ready.Count);
        MakeActive(ActiveWanted() - readyActive.Count);
        ReserveMadeContacts();
        ReserveWeaponBodies();
    }

    // Touching pairs the ragdolls made so far want room for. The world makes room for everything reserved in one
    // go each time it is asked (see Physics.ReserveContacts), so a fill asks once, at its end, not every frame.
    private static int pendingContactPairs;

    private static void ReserveMadeContacts()
    {
        if (pendingContactPairs > 0)
        {
            using var _ = contactsMarker.Auto();
            Physics.ReserveContacts(pendingContactPairs);
            pendingContactPairs = 0;
        }
    }

    // Each corpse's unit drops its weapon, which becomes a body of its own, and each worn piece that may be knocked
    // off becomes one too: their records and components are made once the pool is full.
    private static void ReserveWeaponBodies()
    {
        using var _ = weaponsMarker.Auto();
        Physics.ReserveBodies(ready.Count);
        Physics.ReserveStaticContacts(ContactsPerStaticBody);
        DroppedWeaponParts.Reserve(ready.Count);
        // Knocked-off helmets and hats take their bodies from the same spares, beside the weapons'.
        int worn = 0;
        AI.CollectLoaded(units);
        for (int i = 0; i < units.Count && worn < DetachedAttachmentKits.MaxReady; i++)
        {
            worn += DetachedAttachmentKits.PrepareDetachableWorn(units[i] == null ? null : units[i].SceneObject);
        }
        units.Clear();
        DetachedAttachmentKits.Reserve(worn, ready.Count);
        // Each dropped weapon, corpse's remains and knocked-off piece leaves its unit and joins the scene's roots.
        SceneManager.ActiveScene.ReserveRoots(RootsPerCorpse * ready.Count + worn);
    }

    // Objects a death makes roots of: the dropped weapon and what the corpse leaves of its unit.
    private const int RootsPerCorpse = 2;

    // Units a running restore has placed so far, and whether one runs.
    private static int restoredUnits;
    private static bool restoring;

    /// <summary>
    /// A restore of <paramref name="records"/> records begins: from here the pool grows alongside it
    /// (<see cref="FollowRestore"/>). Ragdolls of an unloaded level are forgotten first.
    /// </summary>
    public static void BeginRestore(int records)
    {
        DropDestroyed();
        restoredUnits = 0;
        restoring = records > 0;
    }

    /// <summary>
    /// After each record of a restore (<paramref name="done"/> of <paramref name="records"/>, the object it placed or
    /// none): the pool grows towards one ragdoll per unit placed, spread over the records so each frame of the
    /// restore makes about as many (at most <see cref="FillPerFrame"/>) whatever the battle's size. PERF: nothing
    /// here walks the placed units: the one just placed is looked at alone.
    /// </summary>
    public static void FollowRestore(int done, int records, SceneObject? placed)
    {
        if (!restoring || records <= 0)
        {
            return;
        }
        if (placed is not null && placed && placed.GetComponent<AI>() is { } unit && AI.IsLoadedUnit(unit))
        {
            restoredUnits++;
            placed.GetComponentsInChildren(renderers, includeInactive: true);
            renderersPerUnit = Math.Max(renderersPerUnit, renderers.Count);
            renderers.Clear();
        }
        long share = (long)Math.Min(records, MaxReady) * Math.Min(done, records) / records;
        int wanted = (int)Math.Min(restoredUnits, share);
        Make(Math.Min(FillPerFrame, wanted - ready.Count));
        restoring = done < records;
    }

    /// <summary>
    /// The restore closes with <paramref name="recordsLeft"/> records still to come (none or its last): what the
    /// ragdolls made alongside it need in the physics (room for their contacts and their units' dropped weapons) is
    /// made now, once, rather than after Play, with room for the contacts of those the last record may still make.
    /// </summary>
    public static void EndRestore(int recordsLeft)
    {
        // The world makes room for all contacts reserved so far at each call: one call, covering what is to come.
        int ahead = restoring ? ContactsPerCorpse * FillPerFrame * Math.Max(0, recordsLeft) : 0;
        pendingContactPairs += ahead;
        contactPairsAhead += ahead;
        ReserveMadeContacts();
        ReserveWeaponBodies();
    }

    // Contact pairs already reserved for ragdolls not made yet: those ragdolls add no more when they are made.
    private static int contactPairsAhead;

    /// <summary>
    /// Starts filling the pool as <see cref="Prewarm"/> would, <see cref="FillPerFrame"/> ragdolls a frame from
    /// the next frame on, so pressing Play does not wait for them (making one with its bodies and joints costs
    /// milliseconds). A death before the pool is full takes what is ready, else makes its own ragdoll as when
    /// the pool is empty. Filling stops at the count wanted now, at <see cref="StopFilling"/> and at a reset.
    /// </summary>
    public static void BeginFill()
    {
        StopFilling();
        toFill = Wanted() - ready.Count;
        toFillActive = ActiveWanted() - readyActive.Count;
        renderersMeasured = 0;
        renderersPerUnit = 0;
        reserveCorpses = true;
        fillStep = FrameLoop.InsertAfter(FrameSteps.Update, FillStepName, Fill);
    }

    /// <summary>Ragdolls made a frame while the pool fills after Play.</summary>
    public const int FillPerFrame = 2;

    private const string FillStepName = "Sorvik.Ragdolls.Fill";
    private static readonly ProfilerMarker fillMarker = new("Sorvik.Play.Fill.Ragdolls");
    private static readonly ProfilerMarker contactsMarker = new("Sorvik.Ragdolls.ReserveContacts");
    private static readonly ProfilerMarker weaponsMarker = new("Sorvik.Ragdolls.ReserveWeapons");
    private static int toFill, toFillActive;
    private static FrameStep? fillStep;

    /// <summary>Stops a fill begun by <see cref="BeginFill"/>; the ragdolls made so far stay ready.</summary>
    public static void StopFilling()
    {
        // The ragdolls made so far stay ready, with room for their contacts.
        ReserveMadeContacts();
        toFill = 0;
        toFillActive = 0;
        if (fillStep is not null)
        {
            FrameLoop.Remove(FillStepName);
            fillStep = null;
        }
    }

    // Set at the press: the first fill frame gives the corpse list room for every loaded unit.
    private static bool reserveCorpses;

    // Loaded units whose renderers a fill frame looks at before it makes its ragdolls.
    private const int MeasuredPerFrame = 16;

    private static void Fill()
    {
        using var _ = fillMarker.Auto();
        if (reserveCorpses)
        {
            reserveCorpses = false;
            // Every loaded unit may leave a corpse.
            Corpses.Reserve(AI.CountLoaded(int.MaxValue));
            // Also kept out of the press: the units' and weapons' message handlers are resolved from here on, and
            // what the first hit and death would make is made now.
            MessagePrewarm.Begin();
            FirstHitPrewarm.Run();
        }
        MeasureRenderers(MeasuredPerFrame);
        int n = Math.Min(toFill, FillPerFrame);
        toFill -= n;
        Make(n);
        // The active ones after the plain: a death off screen is likelier than one in view.
        int a = Math.Min(toFillActive, FillPerFrame - n);
        toFillActive -= a;
        MakeActive(a);
        if (toFill <= 0 && toFillActive <= 0)
        {
            ReserveMadeContacts();
            ReserveWeaponBodies();
            StopFilling();
        }
    }

    // PERF: counts only up to the pool's size, with no list; the press waits for this.
    private static int Wanted()
    {
        DropDestroyed();
        return AI.CountLoaded(MaxReady);
    }

    // Active ragdolls only while deaths may take them: one a unit, up to the active pool's size.
    private static int ActiveWanted()
    {
        DropDestroyed();
        bool on = Sorvik.Core.GameSettings.TryGetValue("active_ragdoll", out float setting) && setting >= 1f;
        return on ? AI.CountLoaded(MaxActiveReady) : 0;
    }

    /// <summary>
    /// Looks at up to <paramref name="count"/> more loaded units, in the order they were made, for the most
    /// renderers one has. The fill looks at a few a frame, so the press does not walk every unit's hierarchy; a
    /// ragdoll made before a larger unit was seen only reserves less room.
    /// </summary>
    private static void MeasureRenderers(int count)
    {
        AI.CollectLoaded(units);
        int end = (int)Math.Min(units.Count, (long)renderersMeasured + count);
        for (int i = renderersMeasured; i < end; i++)
        {
            if (units[i] != null)
            {
                units[i].SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
                renderersPerUnit = Math.Max(renderersPerUnit, renderers.Count);
                renderers.Clear();
            }
        }
        renderersMeasured = Math.Max(renderersMeasured, end);
        units.Clear();
    }

    private static int renderersMeasured;

    // The most renderers a loaded unit has: a dead unit's body and weapon leave its group and are drawn on their own.
    private static int renderersPerUnit;
    private static readonly List<MeshRenderer> renderers = new();

    private static void Make(int count) => Make(count, RagdollTemplates.Plain, ready);

    private static void MakeActive(int count)
    {
        if (count <= 0)
        {
            return;
        }
        // Each parked puppet is unlisted; a taken one is listed while it moves.
        Sorvik.Engine.Animation.ActiveRagdollPuppets.Reserve(readyActive.Count + count);
        Make(count, RagdollTemplates.Active, readyActive);
    }

    private static void Make(int count, ObjectTemplate template, List<Layout> ready)
    {
        if (count <= 0)
        {
            return;
        }
        int first = ready.Count;
        for (int n = count; n > 0; n--)
        {
            var root = SceneObject.Instantiate(template, ParkedAt, Quaternion.Identity);
            var controller = root.GetComponent<RagdollController>();
            if (controller == null)
            {
                EngineObject.Destroy(root);
                toFill = 0;
                toFillActive = 0;
                break;
            }
            controller!.PrepareBattleScale();
            controller.SyncKinematicPoseToPhysics();
            ready.Add(Adopt(controller));
            RagdollController.ReserveStrip(controller);
        }
        // The joints are built once, in the pose the ragdoll was made in, and stay built while it waits.
        Physics.BuildPendingJoints();
        // Every corpse lying on the ground and on others keeps contacts: room for them is made with its ragdoll,
        // in the world's records and in each of its bodies' own.
        int pairs = ContactsPerCorpse * (ready.Count - first);
        int covered = Math.Min(pairs, contactPairsAhead);
        contactPairsAhead -= covered;
        pendingContactPairs += pairs - covered;
        for (int i = first; i < ready.Count; i++)
        {
            ready[i].ReserveContacts(ContactsPerBody);
        }
        // A corpse's shapes and its dropped weapon's join the query index of moving bodies: room for them too.
        int shapes = 0;
        for (int i = first; i < ready.Count; i++)
        {
            shapes += ready[i].ShapeCount + 1;
        }
        Physics.ReserveMovingShapes(shapes);
        MeshRenderer.ReserveDrawnAlone(renderersPerUnit * (ready.Count - first));
        for (int i = first; i < ready.Count; i++)
        {
            ready[i].Park();
        }
    }

    /// <summary>
    /// A plain ragdoll just made (by <see cref="Prewarm"/>, or by a death that found the pool empty) joins the
    /// pool's ragdolls: its layout is recorded now, and it comes back when its corpse settles.
    /// </summary>
    internal static Layout Adopt(RagdollController controller)
    {
        var push = controller.GetComponent<DamagePushPhysics>() ?? controller.SceneObject.AddComponent<DamagePushPhysics>();
        push.complex = true;
        var layout = new Layout(controller);
        controller.pooled = layout;
        return layout;
    }

    /// <summary>A ready ragdoll placed at the pose, its bodies weighing again; a new one when the pool is empty.</summary>
    public static SceneObject Take(Vector3 position, Quaternion rotation) => Take(position, rotation, RagdollTemplates.Plain, ready);

    /// <summary>
    /// A ready active ragdoll placed at the pose, its bodies weighing again and its puppet still switched off (the
    /// death hand-over wakes it); a new one when none is ready.
    /// </summary>
    public static SceneObject TakeActive(Vector3 position, Quaternion rotation) => Take(position, rotation, RagdollTemplates.Active, readyActive);

    private static SceneObject Take(Vector3 position, Quaternion rotation, ObjectTemplate template, List<Layout> ready)
    {
        DropDestroyed();
        if (ready.Count == 0)
        {
            MadeAtDeath++;
            var made = SceneObject.Instantiate(template, position, rotation);
            if (made.GetComponent<RagdollController>() is { } controller)
            {
                Adopt(controller);
            }
            return made;
        }
        var layout = ready[^1];
        ready.RemoveAt(ready.Count - 1);
        var root = layout.Nodes[0];
        root.SetPositionAndRotation(position, rotation);
        layout.Unpark();
        return root.SceneObject;
    }

    /// <summary>
    /// A settled corpse's ragdoll comes back: everything the ragdoll was not made with moves out of it, keeping
    /// its world pose (the first such piece under the visual root is the parent of the rest), and the ragdoll is
    /// laid out as made and parked asleep. Returns the remains' root, or none when nothing hung on the ragdoll:
    /// then the ragdoll stays where it lies and is not taken back.
    /// </summary>
    internal static Transform? GiveBack(RagdollController controller)
    {
        if (controller.pooled is not { } layout || layout.Remains() is not { } remains)
        {
            return null;
        }
        var into = layout.IsActive ? readyActive : ready;
        if (into.Count < (layout.IsActive ? MaxActiveReady : MaxReady))
        {
            layout.Reset();
            layout.Park();
            into.Add(layout);
        }
        else
        {
            EngineObject.Destroy(controller.SceneObject);
        }
        return remains;
    }

    private static void DropDestroyed()
    {
        ready.RemoveAll(static l => l.Nodes[0] == null);
        readyActive.RemoveAll(static l => l.Nodes[0] == null);
    }

    private static void Watch(Layout layout)
    {
        if (!watching)
        {
            watching = true;
            Physics.AfterSimulate += PutToSleep;
        }
        if (!layout.Watched)
        {
            layout.Watched = true;
            falling.Add(layout);
        }
    }

    // After each step, parked ragdolls still awake are put to sleep again until they stay asleep.
    private static void PutToSleep()
    {
        for (int i = falling.Count - 1; i >= 0; i--)
        {
            var layout = falling[i];
            if (layout.Nodes[0] == null || !layout.IsParked)
            {
                layout.Watched = false;
                falling.RemoveAt(i);
            }
            else if (!layout.Asleep())
            {
                layout.QuietSteps = 0;
                layout.Sleep();
            }
            else if (++layout.QuietSteps >= 2)
            {
                layout.Watched = false;
                falling.RemoveAt(i);
            }
        }
    }

    /// <summary>How a ready ragdoll was made: every node in depth-first order with its parent, place among its
    /// siblings, local pose and layer, each body's collision mode and excluded layers, and the material.</summary>
    internal sealed class Layout
    {
        public readonly Transform[] Nodes;
        /// <summary>Colliders of the ragdoll (each one shape in the query index while it moves).</summary>
        public readonly int ShapeCount;
        private readonly Transform?[] parents;
        private readonly int[] siblings;
        private readonly Vector3[] positions;
        private readonly Quaternion[] rotations;
        private readonly Vector3[] scales;
        private readonly int[] layers;
        private readonly HashSet<Transform> own;
        private readonly CollisionDetectionMode[] modes;
        private readonly int[] excluded;
        private readonly bool[] gravity;
        private readonly Joint[] joints;
        private readonly bool[] colliding;
        private readonly Vector3 parkedAt;
        private readonly RagdollController controller;
        private readonly Transform visualRoot;
        private readonly Sorvik.Core.ObjMaterial? material;
        private readonly Sorvik.Core.MaterialBase.MaterialName materialName;
        private readonly ActiveParts? active;

        /// <summary>An active ragdoll's (with a puppet).</summary>
        public bool IsActive => active is not null;

        /// <summary>Room in each body's contact records for <paramref name="perBody"/> bodies touching it.</summary>
        public void ReserveContacts(int perBody)
        {
            foreach (var body in controller.rb)
            {
                if (body != null)
                {
                    Physics.ReserveBodyContacts(body!, perBody);
                }
            }
        }

        public Layout(RagdollController controller)
        {
            this.controller = controller;
            var list = new List<Transform>();
            Collect(controller.Transform, list);
            Nodes = list.ToArray();
            own = new HashSet<Transform>(Nodes, ReferenceEqualityComparer.Instance);
            parents = new Transform?[Nodes.Length];
            siblings = new int[Nodes.Length];
            positions = new Vector3[Nodes.Length];
            rotations = new Quaternion[Nodes.Length];
            scales = new Vector3[Nodes.Length];
            layers = new int[Nodes.Length];
            for (int i = 0; i < Nodes.Length; i++)
            {
                var t = Nodes[i];
                parents[i] = t.Parent;
                siblings[i] = i == 0 ? 0 : t.GetSiblingIndex();
                positions[i] = t.LocalPosition;
                rotations[i] = t.LocalRotation;
                scales[i] = t.LocalScale;
                layers[i] = t.SceneObject.Layer;
                // A death hangs the visible body on a node: room for it now.
                t.ReserveChildren(1);
            }
            // Binding the visible body hangs each of its bones on the ragdoll's bone of the same index (several
            // on one, as the fingers on a hand): room for them all now, so a death grows no child list.
            if (controller.ro?.selfBones is { } self && self)
            {
                var tally = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
                foreach (var bone in self.bones)
                {
                    if (bone != null)
                    {
                        tally[bone!] = tally.GetValueOrDefault(bone!) + 1;
                    }
                }
                foreach (var (bone, count) in tally)
                {
                    bone.ReserveChildren(count + 1);
                }
            }
            // The dying unit's visible body joins the ragdoll's hierarchy, which writes below its root walk in one
            // order: room for a body as large as the ragdoll itself.
            controller.Transform.ReserveWalkOrder(2 * Nodes.Length);
            modes = new CollisionDetectionMode[controller.rb.Length];
            excluded = new int[controller.rb.Length];
            gravity = new bool[controller.rb.Length];
            colliding = new bool[controller.rb.Length];
            int place = parkingPlaces++;
            parkedAt = ParkedAt + new Vector3(ParkingGap * (place % ParkingRow), 0f, ParkingGap * (place / ParkingRow % ParkingRow));
            for (int i = 0; i < modes.Length; i++)
            {
                if (controller.rb[i] is { } b && b != null)
                {
                    modes[i] = b.CollisionDetectionMode;
                    excluded[i] = b.ExcludeLayers;
                    gravity[i] = b.UseGravity;
                    colliding[i] = b.DetectCollisions;
                }
            }
            material = controller.GetComponent<Sorvik.Core.ObjMaterial>();
            materialName = material != null ? material!.ObjMat : default;
            joints = controller.SceneObject.GetComponentsInChildren<Joint>(includeInactive: true).ToArray();
            ShapeCount = controller.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true).Count;
            var dismember = controller.GetComponent<Dismember>();
            visualRoot = dismember != null && dismember!.visualRootTransform != null ? dismember.visualRootTransform! : controller.Transform;
            // PERF: the look for a burn's overlay when the ragdoll comes back runs once here, so its first run
            // mid-battle finds its type check ready.
            _ = controller.SceneObject.GetComponentInChildren<Gore.CorpseSurfaceOverlay>(includeInactive: true);
            if (controller.puppet is { } puppet && puppet)
            {
                // Its muscles are wired now, in the bind pose it was made in, not at its first step in a battle.
                if (!puppet.IsPuppetInitialized)
                {
                    puppet.Initiate();
                }
                active = new ActiveParts(puppet, controller.GetComponent<Gore.PuppetAnimatorController>());
                // The alignment a death captures is made now, with the ragdoll.
                _ = controller.CapturePuppetTargetPoseAlignment();
            }
        }

        private static void Collect(Transform t, List<Transform> into)
        {
            into.Add(t);
            for (int i = 0; i < t.ChildCount; i++)
            {
                Collect(t.GetChild(i), into);
            }
        }

        // Moves every foreign piece out of the ragdoll: the first under the visual root goes to the world and
        // takes the others; none found leaves the ragdoll as it is.
        public Transform? Remains()
        {
            Transform? remains = null;
            for (int i = 0; i < visualRoot.ChildCount; i++)
            {
                var child = visualRoot.GetChild(i);
                if (!own.Contains(child))
                {
                    remains = child;
                    break;
                }
            }
            if (remains == null)
            {
                return null;
            }
            remains.SetParent(null, worldPositionStays: true);
            for (int i = 0; i < Nodes.Length; i++)
            {
                var node = Nodes[i];
                for (int k = node.ChildCount - 1; k >= 0; k--)
                {
                    var child = node.GetChild(k);
                    if (!own.Contains(child))
                    {
                        child.SetParent(remains, worldPositionStays: true);
                    }
                }
            }
            return remains;
        }

        // A waiting ragdoll keeps its bodies simulated, with their shapes and joints, but weightless, still,
        // touching nothing and asleep where nothing reaches them: it costs the simulation nothing until taken.
        public void Park()
        {
            IsParked = true;
            Nodes[0].SetPositionAndRotation(parkedAt, Quaternion.Identity);
            controller.SyncKinematicPoseToPhysics();
            var bodies = controller.rb;
            for (int i = 0; i < bodies.Length; i++)
            {
                if (bodies[i] is { } b && b != null)
                {
                    b.IsKinematic = false;
                    b.UseGravity = false;
                    b.DetectCollisions = false;
                }
            }
            foreach (var j in joints)
            {
                if (j != null)
                {
                    j.ResetSolverState();
                }
            }
            active?.Park();
            Sleep();
            QuietSteps = 0;
            Watch(this);
        }

        /// <summary>Waiting in the pool (not taken for a death).</summary>
        public bool IsParked { get; private set; }

        /// <summary>Steps in a row the parked bodies were found asleep.</summary>
        public int QuietSteps;

        /// <summary>In the list of parked ragdolls put back to sleep after each step.</summary>
        public bool Watched;

        public void Sleep()
        {
            foreach (var b in controller.rb)
            {
                if (b != null)
                {
                    b!.Park();
                }
            }
        }

        public bool Asleep()
        {
            foreach (var b in controller.rb)
            {
                if (b != null && !b!.IsSleeping())
                {
                    return false;
                }
            }
            return true;
        }

        // Taken for a death: the bodies fall again once the hand-over lets them go.
        public void Unpark()
        {
            IsParked = false;
            var bodies = controller.rb;
            for (int i = 0; i < bodies.Length; i++)
            {
                if (bodies[i] is { } b && b != null)
                {
                    b.UseGravity = gravity[i];
                    b.DetectCollisions = colliding[i];
                }
            }
        }

        // Back to the layout it was made with, parked; the controller and its parts as new.
        public void Reset()
        {
            var bodies = controller.rb;
            for (int i = 0; i < bodies.Length && i < modes.Length; i++)
            {
                if (bodies[i] is { } b && b != null)
                {
                    b.CollisionDetectionMode = modes[i];
                    b.ExcludeLayers = excluded[i];
                }
            }
            for (int i = 1; i < Nodes.Length; i++)
            {
                var t = Nodes[i];
                if (!ReferenceEquals(t.Parent, parents[i]))
                {
                    t.SetParent(parents[i], worldPositionStays: false);
                }
                if (t.GetSiblingIndex() != siblings[i])
                {
                    t.SetSiblingIndex(siblings[i]);
                }
            }
            for (int i = 0; i < Nodes.Length; i++)
            {
                var t = Nodes[i];
                if (i > 0)
                {
                    t.LocalPosition = positions[i];
                    t.LocalRotation = rotations[i];
                }
                t.LocalScale = scales[i];
                t.SceneObject.Layer = layers[i];
            }
            if (material != null)
            {
                material!.ObjMat = materialName;
            }
            // PERF: looked for first, so a ragdoll that never burnt does not start the overlay class mid-battle.
            if (Nodes[0].SceneObject.GetComponentInChildren<Gore.CorpseSurfaceOverlay>(includeInactive: true) is not null)
            {
                Gore.CorpseSurfaceOverlay.ResetForReuseInHierarchy(Nodes[0]);
            }
            controller.ResetForReuse();
            // After the nodes: the dying animation starts over from the target rig's bind pose.
            active?.Reset();
        }
    }

    /// <summary>
    /// An active ragdoll's puppet, solver, dying animator and hit reactions, with what a ragdoll just made has in
    /// them that a death or a strip changes: the puppet's and each muscle's weights and limit choices, and the
    /// animator's controller and playback options (a strip takes the controller away).
    /// </summary>
    private sealed class ActiveParts
    {
        private readonly Sorvik.Engine.Animation.PuppetMaster puppet;
        private readonly Gore.PuppetAnimatorController? reactions;
        private readonly Sorvik.Engine.Animation.BipedIK? ik;
        private readonly Sorvik.Engine.Animation.Animator? animator;
        private readonly Sorvik.Engine.Animation.AnimatorController? animation;
        private readonly bool keepState, reactionsEnabled;
        private readonly float speed, pinWeight, muscleWeight;
        private readonly bool limitsManual;
        private readonly Sorvik.Engine.Animation.PuppetStateSettings settings;
        private readonly float[] musclePins, muscleWeights;
        private readonly bool[] muscleLimits, muscleIgnoreLimits;

        public ActiveParts(Sorvik.Engine.Animation.PuppetMaster puppet, Gore.PuppetAnimatorController? reactions)
        {
            this.puppet = puppet;
            this.reactions = reactions;
            ik = reactions != null && reactions!.ik != null ? reactions.ik : puppet.GetComponent<Sorvik.Engine.Animation.BipedIK>();
            animator = reactions != null && reactions!.anim != null ? reactions.anim
                : puppet.targetRoot != null ? puppet.targetRoot!.SceneObject.GetComponent<Sorvik.Engine.Animation.Animator>() : null;
            animation = animator?.Controller;
            keepState = animator?.KeepAnimatorStateOnDisable ?? false;
            speed = animator?.Speed ?? 1f;
            reactionsEnabled = reactions == null || reactions!.Enabled;
            pinWeight = puppet.pinWeight;
            muscleWeight = puppet.muscleWeight;
            limitsManual = puppet.angularLimitsManual;
            settings = puppet.stateSettings;
            var muscles = puppet.muscles;
            musclePins = new float[muscles.Length];
            muscleWeights = new float[muscles.Length];
            muscleLimits = new bool[muscles.Length];
            muscleIgnoreLimits = new bool[muscles.Length];
            for (int i = 0; i < muscles.Length; i++)
            {
                musclePins[i] = muscles[i].pinWeight;
                muscleWeights[i] = muscles[i].muscleWeight;
                muscleLimits[i] = muscles[i].angularLimits;
                muscleIgnoreLimits[i] = muscles[i].ignoreAngularLimits;
            }
        }

        // A waiting puppet drives nothing and is not listed among the live ones; its solver and animation rest.
        public void Park()
        {
            puppet.Enabled = false;
            if (ik != null)
            {
                ik!.Enabled = false;
            }
            if (animator != null)
            {
                animator!.Enabled = false;
            }
        }

        public void Reset()
        {
            puppet.StopAllRoutines();
            puppet.pinWeight = pinWeight;
            puppet.muscleWeight = muscleWeight;
            puppet.angularLimitsManual = limitsManual;
            puppet.stateSettings = settings;
            var muscles = puppet.muscles;
            for (int i = 0; i < muscles.Length && i < musclePins.Length; i++)
            {
                muscles[i].pinWeight = musclePins[i];
                muscles[i].muscleWeight = muscleWeights[i];
                muscles[i].angularLimits = muscleLimits[i];
                muscles[i].ignoreAngularLimits = muscleIgnoreLimits[i];
            }
            puppet.ResetForReuse();
            if (animator != null)
            {
                var a = animator!;
                a.Enabled = false;
                a.KeepAnimatorStateOnDisable = keepState;
                a.Speed = speed;
                if (ReferenceEquals(a.Controller, animation))
                {
                    a.Rebind();
                }
                else
                {
                    a.Controller = animation;
                }
            }
            if (reactions != null)
            {
                reactions!.ResetForReuse();
                reactions.Enabled = reactionsEnabled;
            }
        }
    }
}
