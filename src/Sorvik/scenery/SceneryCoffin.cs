using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// A wooden coffin of a shell (walls and floor) and a lid. While intact each is one renderer over one hull
/// collider; the first hit replaces both by their boards (<see cref="ExposeBoards"/>), each with a strength of its
/// own: <see cref="ShellStrength"/> for the shell's, <see cref="LidStrength"/> for the lid's. A board worn through
/// falls away as a loose panel (<see cref="Free"/>). When the lid lay on the shell at that first hit, the first
/// board to fall shows what lies inside (<see cref="skeleton"/>), and once every wall is gone the lid's boards drop
/// as well. A coffin missing its shell, its lid or either pattern, or whose pattern has no boards or no intact
/// mesh to measure, ignores every hit.
/// </summary>
/// <remarks>
/// While enabled it routes hits on its hulls, and later on its boards, to itself. Main thread only.
/// </remarks>
public sealed partial class SceneryCoffin : TakeDamage
{
    /// <summary>Strength of a shell board (wall or floor).</summary>
    public const float ShellStrength = 70f;

    /// <summary>Strength of a lid board.</summary>
    public const float LidStrength = 47f;

    /// <summary>Name of the revealed copy of <see cref="skeleton"/>.</summary>
    public const string SkeletonName = "Coffin skeleton";

    /// <summary>How far above the lowest point of the shell's bounds the skeleton is placed, metres.</summary>
    public const float SkeletonLift = 0.051f;

    /// <summary>Mass of the revealed skeleton's body, kilograms.</summary>
    public const float SkeletonMass = 7f;

    /// <summary>Mass of a freed floor board and of any other freed board, kilograms.</summary>
    public const float FloorBoardMass = 2.5f, BoardMass = 0.85f;

    /// <summary>A freed board's impulse per point of damage, and the largest it gets, newton seconds.</summary>
    public const float ImpulsePerDamage = 0.032f, LargestImpulse = 3.6f;

    /// <summary>Share of the hit's damage the lid's boards fall with once the walls are gone.</summary>
    public const float LidDropShare = 0.25f;

    /// <summary>The intact shell.</summary>
    public MeshRenderer? shell;

    /// <summary>The intact lid.</summary>
    public MeshRenderer? lid;

    /// <summary>The shell's hull.</summary>
    public MeshCollider? shellCollider;

    /// <summary>The lid's hull.</summary>
    public MeshCollider? lidCollider;

    /// <summary>The shell's boards as pieces; its intact mesh is the shell's, in the shell's local space.</summary>
    public SceneryFragmentPattern? shellPattern;

    /// <summary>The lid's boards as pieces; its intact mesh is the lid's, in the lid's local space.</summary>
    public SceneryFragmentPattern? lidPattern;

    /// <summary>What lies inside; shown when a closed coffin opens. Carries no body of its own.</summary>
    public ObjectTemplate? skeleton;

    /// <summary>
    /// None until the boards are exposed; then the shell's boards (<see cref="shellCount"/> of them) followed by
    /// the lid's. A slot is cleared when its board falls; a lid left whole keeps its slots empty.
    /// </summary>
    public MeshCollider?[]? boards;

    /// <summary>Strength left per board slot.</summary>
    public float[]? strength;

    /// <summary>The lid lay on the shell when the boards were exposed.</summary>
    public bool closed;

    /// <summary>The skeleton has been shown.</summary>
    public bool revealed;

    /// <summary>Number of shell boards.</summary>
    public int shellCount;

    /// <summary>Slot of the shell board whose centre is lowest: the floor.</summary>
    public int floor;


    /// <summary>
    /// One hit: damage (slot 0), hit point (1), damage direction (2) and hit part (4). The chosen board loses the
    /// damage from its strength; while some is left it only throws chips, else it falls (<see cref="Free"/>). On
    /// the first hit only the struck half's boards (the lid's when the lid was hit) can be chosen. A closed
    /// coffin shows its skeleton at the first board to fall, and drops its lid's boards with a quarter of the
    /// damage once no wall but the floor is left.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!SceneryHit.TryRead(this, arr, out var hit) || !Complete())
        {
            return;
        }
        float length = hit.Direction.Length();
        var d = length > 0.00001f && float.IsFinite(length) ? hit.Direction / length : Vector3.Zero;
        bool lidHit = IsLid(hit.Part);
        bool firstHit = boards is null;
        if (firstHit)
        {
            ExposeBoards();
        }
        int board = ChooseBoard(hit.Part, hit.Point, d, firstHit, lidHit);
        if (board < 0)
        {
            return;
        }
        strength![board] -= hit.Amount;
        if (strength[board] > 0f)
        {
            SceneryChipBurst.Emit(boards![board]!.Transform, hit.Point, d, foliage: false);
            return;
        }
        Free(board, hit.Point, d, hit.Amount);
        if (!closed)
        {
            return;
        }
        if (!revealed && skeleton is not null)
        {
            Reveal(skeleton);
        }
        for (int i = 0; i < shellCount; i++)
        {
            if (i != floor && Present(i))
            {
                return;
            }
        }
        float drop = hit.Amount * LidDropShare;
        for (int i = shellCount; i < boards!.Length; i++)
        {
            if (Present(i))
            {
                Free(i, hit.Point, d, drop);
            }
        }
    }

    // Every piece the coffin needs: both renderers, and two patterns that each have boards to swap in and an
    // intact mesh to measure. A pattern without pieces would take its half away and put nothing in its place.
    private bool Complete() =>
        shell is not null && shell && lid is not null && lid && Usable(shellPattern) && Usable(lidPattern);

    private static bool Usable(SceneryFragmentPattern? pattern)
    {
        if (pattern?.sourceMesh is null || pattern.pieces is not { Length: > 0 } pieces)
        {
            return false;
        }
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].mesh is null)
            {
                return false;
            }
        }
        return true;
    }

    // The lid was struck: its renderer's object, or its hull's when the hull sits on an object of its own.
    private bool IsLid(Transform? part)
    {
        if (part is null)
        {
            return false;
        }
        return ReferenceEquals(part, lid!.Transform) || (lidCollider is not null && lidCollider && ReferenceEquals(part, lidCollider.Transform));
    }

    private bool Present(int i) => boards![i] is { } b && b;

    /// <summary>
    /// The struck board: among the present boards (on the first hit only the struck half's), the one whose object
    /// is <paramref name="part"/>; else the one nearest the hit, where a board a short ray along
    /// <paramref name="d"/> through <paramref name="point"/> meets always beats one that is only near. -1 when
    /// there is none.
    /// </summary>
    public int ChooseBoard(Transform? part, Vector3 point, Vector3 d, bool firstHit, bool lidHit)
    {
        if (boards is null)
        {
            return -1;
        }
        int from = firstHit && lidHit ? shellCount : 0;
        int to = firstHit && !lidHit ? shellCount : boards.Length;
        bool cast = d != Vector3.Zero;
        var ray = cast ? new Ray(point - d * 0.25f, d) : default;
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = from; i < to; i++)
        {
            if (boards[i] is not { } board || !board)
            {
                continue;
            }
            if (part is not null && ReferenceEquals(board.Transform, part))
            {
                return i;
            }
            // A ray hit scores between -1 and -0.75, below any squared distance.
            float score = cast && board.Raycast(ray, out var rayHit, 0.5f)
                ? MathF.Abs(rayHit.Distance - 0.25f) - 1f
                : board.Bounds.SqrDistance(point);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Asks the collision cook-ahead, the first time it sees <paramref name="pattern"/>, for both cooks of every board's mesh.</summary>
    public static void CookAhead(SceneryFragmentPattern? pattern)
    {
        if (pattern?.pieces is not { Length: > 0 } pieces || !CollisionCookAhead.First(pattern))
        {
            return;
        }
        for (int i = 0; i < pieces.Length; i++)
        {
            CollisionCookAhead.RequestBoth(pieces[i].mesh);
        }
    }

    /// <summary>
    /// Routes (<paramref name="attach"/>) or unroutes the coffin's colliders: its boards once exposed, else its two
    /// hulls. A disabled collider is always unrouted.
    /// </summary>
    public void Bind(bool attach)
    {
        var self = Transform;
        if (boards is not null)
        {
            for (int i = 0; i < boards.Length; i++)
            {
                Route(boards[i], self, attach);
            }
            return;
        }
        Route(shellCollider, self, attach);
        Route(lidCollider, self, attach);
    }

    private static void Route(Collider? collider, Transform owner, bool attach)
    {
        if (collider is null || !collider)
        {
            return;
        }
        if (attach && collider.Enabled)
        {
            SceneryDamageRouting.Register(collider.Transform, owner);
        }
        else
        {
            SceneryDamageRouting.Unregister(collider.Transform, owner);
        }
    }

    protected override void OnEnable()
    {
        CookAhead(shellPattern);
        CookAhead(lidPattern);
        Bind(true);
    }

    protected override void OnDisable() => Bind(false);
}
