using System.Globalization;
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using EngineApplication = Sorvik.Engine.Core.Application;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.App;

/// <summary>
/// A look at breaking scenery for whoever tunes it: with the launch argument "-debrisshowcase[=N]", once Play is
/// pressed on a map, N wooden crates (10 unless given) stand in a row before the camera and come apart one a
/// second. The first, third… crate is knocked apart board by board: each board flies off as debris with the
/// wood's impact effect and a spray of splinters. Every other crate is blown into a shell of loose panels that
/// breaks a first patch off at once; two seconds later two shots knock one more panel each off the shell. The
/// boards come to rest, lose their physics and merge into rubble on the grass, all of it in one rubble cell as
/// far as the ground allows.
/// </summary>
public sealed class DebrisShowcase : Component
{
    /// <summary>Launch argument that turns the showcase on.</summary>
    public const string LaunchArgument = "-debrisshowcase";

    /// <summary>Crates shown when the argument names no count.</summary>
    public const int DefaultCrates = 10;

    private const string CrateProp = "crate_wood";
    private const float Spacing = 1.4f, Ahead = 9f;

    /// <summary>Crates in one rank across the view, and the gap (metres) between ranks.</summary>
    internal const int PerRank = 5;
    internal const float RankGap = 2.6f;

    /// <summary>
    /// How far (metres) from its crate the debris is allowed for: everything flies away from the camera, the
    /// boards some 4 m, a shell's panels up to about 7 m; a little falls back toward the camera, some lands aside.
    /// </summary>
    internal const float ScatterBehind = 1.5f, ScatterAhead = 7f, ScatterAside = 4.5f;

    /// <summary>The nearest crate stands at least this far (metres) before the camera, measured along its view.</summary>
    internal const float NearestAhead = 6f;

    private const float CrateInterval = 1f, BoardInterval = 0.025f, ShotDelay = 2f;
    // The blast throws the shell at about 3.2 m/s and its first patch of four panels at about twice that (their
    // own throw on top of the shell's motion); at 100 the panels roll 12-18 m, out of any one rubble cell.
    private const float KnockDamage = 36f, BlastDamage = 50f, ShotDamage = 30f;

    private static bool armed;
    private static int crateCount;

    private readonly List<Crate> crates = new();
    private bool placed, told;
    private float started;

    /// <summary>
    /// Reads the crate count of "-debrisshowcase[=N]" from <paramref name="args"/>: false when the argument is
    /// absent, or when its count is not a positive whole number (then <paramref name="error"/> names it).
    /// </summary>
    public static bool TryReadCount(IReadOnlyList<string> args, out int count, out string? error)
    {
        count = 0;
        error = null;
        string? found = null;
        foreach (var a in args)
        {
            if (a.Equals(LaunchArgument, StringComparison.OrdinalIgnoreCase) || a.StartsWith(LaunchArgument + "=", StringComparison.OrdinalIgnoreCase))
            {
                found = a;
            }
        }
        if (found is null)
        {
            return false;
        }
        if (found.Length == LaunchArgument.Length)
        {
            count = DefaultCrates;
            return true;
        }
        string value = found[(LaunchArgument.Length + 1)..];
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count > 0)
        {
            return true;
        }
        count = 0;
        error = $"The debris showcase needs a positive whole number of crates, not '{value}' ({LaunchArgument}=N); it does not start.";
        return false;
    }

    /// <summary>Starts watching for a map when the argument was given. Called once at start-up.</summary>
    public static void Arm()
    {
        if (armed)
        {
            return;
        }
        if (!TryReadCount(EngineApplication.CommandLineArgs, out crateCount, out string? error))
        {
            if (error is not null)
            {
                Log.Warning(error);
            }
            return;
        }
        armed = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single || !Saves.BuiltInMaps.TryFind(scene.BuildIndex, out _))
        {
            return;
        }
        new SceneObject("Debris showcase").AddComponent<DebrisShowcase>();
    }

    protected override void Update()
    {
        if (GameState.isEditing || Time.TimeScale <= 0f)
        {
            return;
        }
        var cam = Camera.Main;
        if (!placed)
        {
            if (cam is null)
            {
                return;
            }
            Place(cam);
            placed = true;
            started = Time.GameTime;
        }
        float now = Time.GameTime - started;
        for (int i = 0; i < crates.Count; i++)
        {
            crates[i].Step(now);
        }
        if (!told && now >= crateCount * CrateInterval + ShotDelay + 1f)
        {
            told = true;
            int knocked = 0, lost = 0, knockedCrates = 0;
            foreach (var crate in crates)
            {
                knocked += crate.PiecesMade;
                lost += crate.PanelsLost;
                knockedCrates += crate.Blown ? 0 : 1;
            }
            Log.Info($"Debris showcase: {knocked} boards knocked off {knockedCrates} crates, {lost} panels broken off {crates.Count - knockedCrates} shells; {knocked + lost} pieces of debris.");
        }
    }

    // The crates stand in ranks of five across the view, some way ahead of the camera, shifted so that the
    // ground they scatter over lies inside one rubble cell: their rubble then merges into as few patches as it can.
    private void Place(Camera cam)
    {
        if (!PropCatalog.TryGet(CrateProp, out var template) || template.BoardCount == 0)
        {
            Log.Error($"The debris showcase has no plank prop '{CrateProp}' to break.");
            return;
        }
        var forward = cam.Transform.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var spots = Layout(cam.Transform.Position, forward, crateCount);
        float yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        for (int i = 0; i < crateCount; i++)
        {
            var at = spots[i];
            float turn = yaw + 17f * i;
            at.Y = Footing(at, turn, template.MeshBounds);
            int variant = i % template.VariantCount;
            var crate = template.Spawn(variant, at, turn);
            crates.Add(new Crate(crate, template, variant, i * CrateInterval, blown: (i & 1) == 1, cam.Transform.Position));
        }
    }

    /// <summary>
    /// Where the <paramref name="count"/> crates stand (ground height not yet found) before a camera at
    /// <paramref name="eye"/> looking along the level unit <paramref name="forward"/>; crate i is blown when i is odd.
    /// The crates taken apart board by board stand in the ranks nearest the camera and those to be blown behind
    /// them: the boards fly away from the camera onto the grass, and the shells, thrown the same way, away from
    /// the boards (a shell landing among them buries some, which then never become rubble). The whole stand is
    /// moved so that the ground its debris is allowed for lies in one rubble cell: the cell holding the middle
    /// of the stand or the next one on either axis in the direction the debris flies, by the smallest move that
    /// keeps the nearest crate <see cref="NearestAhead"/> before the camera.
    /// </summary>
    internal static Vector3[] Layout(Vector3 eye, Vector3 forward, int count)
    {
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var centre = eye + forward * Ahead;
        var spots = new Vector3[count];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        int blownCount = count / 2, knockedCount = count - blownCount;
        int knockedRanks = (knockedCount + PerRank - 1) / PerRank;
        int ranks = knockedRanks + (blownCount + PerRank - 1) / PerRank;
        for (int i = 0; i < count; i++)
        {
            bool blown = (i & 1) == 1;
            int place = i / 2, group = blown ? blownCount : knockedCount;
            int across = place % PerRank, deep = place / PerRank + (blown ? knockedRanks : 0);
            int inRank = Math.Min(PerRank, group - place / PerRank * PerRank);
            spots[i] = centre + right * ((across - (inRank - 1) * 0.5f) * Spacing) + forward * ((deep - (ranks - 1) * 0.5f) * RankGap);
            for (int corner = 0; corner < 4; corner++)
            {
                var reach = spots[i] + forward * ((corner & 1) == 0 ? -ScatterBehind : ScatterAhead)
                    + right * ((corner & 2) == 0 ? -ScatterAside : ScatterAside);
                min = Vector3.Min(min, reach);
                max = Vector3.Max(max, reach);
            }
        }
        float nearest = Ahead - (ranks - 1) * 0.5f * RankGap;
        var shift = Vector3.Zero;
        float best = float.PositiveInfinity;
        for (int option = 0; option < 4; option++)
        {
            float x = IntoCell(centre.X + ((option & 1) == 0 ? 0f : MathF.CopySign(SceneryRubble.PatchSize, forward.X)), min.X, max.X);
            float z = IntoCell(centre.Z + ((option & 2) == 0 ? 0f : MathF.CopySign(SceneryRubble.PatchSize, forward.Z)), min.Z, max.Z);
            var move = new Vector3(x, 0f, z);
            if (nearest + Vector3.Dot(move, forward) >= NearestAhead && move.LengthSquared() < best)
            {
                best = move.LengthSquared();
                shift = move;
            }
        }
        for (int i = 0; i < count; i++)
        {
            spots[i] += shift;
        }
        return spots;
    }

    // How far to move the span [low, high] along one axis so that it lies inside the rubble cell holding
    // `centre` (or is centred on it when it is wider than a cell).
    private static float IntoCell(float centre, float low, float high)
    {
        float cell = SceneryRubble.PatchSize;
        float start = MathF.Floor(centre / cell) * cell, end = start + cell;
        if (high - low >= cell)
        {
            return (start + end) * 0.5f - (low + high) * 0.5f;
        }
        return low < start ? start - low : high > end ? end - high : 0f;
    }

    // The height that puts the crate's base on the ground's highest point under its footprint, a centimetre
    // clear: on uneven grass a base sunk into the ground would have its bottom boards start inside it.
    private static float Footing(Vector3 at, float yawDegrees, Bounds mesh)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        float highest = GroundHeight(at);
        for (int corner = 0; corner < 4; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? mesh.Min.X : mesh.Max.X, 0f, (corner & 2) == 0 ? mesh.Min.Z : mesh.Max.Z);
            highest = MathF.Max(highest, GroundHeight(at + Vector3.Transform(local, turn)));
        }
        return highest - mesh.Min.Y + 0.01f;
    }

    private static float GroundHeight(Vector3 at)
    {
        return Physics.Raycast(at + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var hit, 200f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            ? hit.Point.Y
            : at.Y;
    }

    /// <summary>One crate's turn: knocked apart board by board, or blown into a shell that two shots then chip.</summary>
    private sealed class Crate
    {
        private readonly SceneObject prop;
        private readonly PropTemplate template;
        private readonly IReadOnlyList<PropBoard> boards;
        private readonly float due;
        private readonly bool blown;
        private readonly Vector3 viewer;
        private readonly List<SceneObject> standing = new();
        private SceneObject? stack;
        private int nextBoard;
        private float nextBoardAt;
        private SceneryFragmentPattern.Piece[]? pieces;
        private bool started, shot;

        public Crate(SceneObject prop, PropTemplate template, int variant, float due, bool blown, Vector3 viewer)
        {
            this.prop = prop;
            this.template = template;
            boards = template.GetBoards(variant);
            this.due = due;
            this.blown = blown;
            this.viewer = viewer;
        }

        /// <summary>Boards knocked off one by one so far.</summary>
        public int PiecesMade { get; private set; }

        public void Step(float now)
        {
            if (now < due || boards.Count == 0)
            {
                return;
            }
            if (!started)
            {
                started = true;
                nextBoardAt = now;
                if (blown)
                {
                    Blow();
                }
                else
                {
                    Unstack();
                }
                return;
            }
            if (blown)
            {
                if (!shot && now >= due + ShotDelay)
                {
                    shot = true;
                    ShootShell();
                }
                return;
            }
            while (now >= nextBoardAt && nextBoard < boards.Count)
            {
                KnockBoard(nextBoard++);
                nextBoardAt += BoardInterval;
            }
        }

        // The whole crate gives way to its boards, standing where they were, so each can go on its own.
        private void Unstack()
        {
            var t = prop.Transform;
            stack = new SceneObject(prop.Name + " boards");
            stack.Transform.SetPositionAndRotation(t.Position, t.Rotation);
            stack.Transform.LocalScale = t.LocalScale;
            stack.Layer = prop.Layer;
            for (int i = 0; i < boards.Count; i++)
            {
                var board = new SceneObject(boards[i].Mesh.Name);
                board.Transform.SetParent(stack.Transform, worldPositionStays: false);
                board.Transform.LocalPosition = boards[i].LocalCenter;
                var view = board.AddComponent<MeshRenderer>();
                view.Mesh = boards[i].Mesh;
                view.SharedMaterials = boards[i].Materials;
                standing.Add(board);
            }
            prop.SetActive(false);
        }

        // One board flies off the stack toward the far side, as if a blow from the camera's side struck it.
        private void KnockBoard(int index)
        {
            if (stack is null || !stack)
            {
                return;
            }
            var t = stack.Transform;
            var board = boards[index];
            var centre = Vector3.Transform(board.LocalCenter, t.LocalToWorldMatrix);
            var direction = Vector3.Normalize(centre - viewer with { Y = centre.Y - 0.6f });
            var point = centre - direction * 0.05f;
            // The splinters take the struck board's own surface, so emit them before the board leaves.
            SceneryChipBurst.Emit(standing[index].Transform, point, direction, foliage: false);
            Destroy(standing[index]);
            if (SceneryDebris.Show(t, board.Mesh, board.LocalCenter, board.Materials, anchored: false, point, direction, KnockDamage,
                originalShape: null, retainedHull: null, fromBody: null, ownsMesh: false, loosePanelMaterial: null,
                authoredCollision: null, fittedSplinter: false, lifetime: 0f, impactMaterial: MaterialBase.MaterialName.Wood) is not null)
            {
                PiecesMade++;
            }
            SceneryDebris.Impact(MaterialBase.MaterialName.Wood, point, direction, sound: true);
        }

        // A blast beside the crate leaves a shell of loose panels and breaks its first patch off at once.
        private void Blow()
        {
            var t = prop.Transform;
            var centre = Vector3.Transform(template.MeshBounds.Center, t.LocalToWorldMatrix);
            var direction = Vector3.Normalize(centre - viewer with { Y = centre.Y });
            var point = centre - direction * template.MeshBounds.Extents.X;
            var pieces = new SceneryFragmentPattern.Piece[boards.Count];
            for (int i = 0; i < pieces.Length; i++)
            {
                pieces[i] = new SceneryFragmentPattern.Piece(boards[i].Mesh, null, boards[i].LocalCenter);
            }
            this.pieces = pieces;
            SceneryBlastRemnant.Create(t, pieces, boards[0].Materials, MaterialBase.MaterialName.Wood, point, direction, BlastDamage, carrier: null);
            prop.SetActive(false);
        }

        // Two shots from the camera's side, each at a panel a shell of this crate still carries.
        private void ShootShell()
        {
            var colliders = new List<MeshCollider>();
            foreach (var remnant in Shells())
            {
                {
                    foreach (var panel in remnant.panels)
                    {
                        if (panel is not null && panel && panel.Enabled)
                        {
                            colliders.Add(panel);
                        }
                    }
                }
            }
            int fired = 0;
            for (int i = 0; i < colliders.Count && fired < 2; i++)
            {
                var c = colliders[i];
                if (!c || !c.Enabled)
                {
                    continue;
                }
                var target = c.Bounds.Center;
                var from = viewer with { Y = target.Y + 0.3f };
                var direction = Vector3.Normalize(target - from);
                if (!c.Raycast(new Ray(from, direction), out var hit, 500f) || hit.Transform is not { } struck)
                {
                    continue;
                }
                ScenerySettle.PushAlong(from, hit.Point, ShotDamage);
                Notifier.TakeBulletDamage(struck.Root, ShotDamage, hit.Point, direction, null, struck, 0f,
                    DismembermentStrength.Weakest, hit.Normal, null, -1f);
                fired++;
            }
        }

        /// <summary>Panels the shells of this crate have lost: its boards less those its shells still carry.</summary>
        public int PanelsLost
        {
            get
            {
                if (pieces is null)
                {
                    return 0;
                }
                int carried = 0;
                foreach (var remnant in Shells())
                {
                    carried += remnant.remaining;
                }
                return pieces.Length - carried;
            }
        }

        public bool Blown => blown;

        // Every shell split from this crate shares its piece array.
        private IEnumerable<SceneryBlastRemnant> Shells()
        {
            if (pieces is null)
            {
                yield break;
            }
            var all = new List<SceneryBlastRemnant>();
            LoadedScenes.CollectComponents(all, includeInactive: false);
            foreach (var remnant in all)
            {
                if (remnant && ReferenceEquals(remnant.pieces, pieces))
                {
                    yield return remnant;
                }
            }
        }
    }
}
