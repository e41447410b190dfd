using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Editor;

/// <summary>
/// A unit's loadout (collection number, skin id, weapon id, team override index, walk behaviour) and the
/// operation that applies it (<see cref="spawn(bool)"/>): it builds the visible body from the chosen skin, gives
/// the unit its weapon, stats, surface material and teams, and binds the body to the unit's level-of-detail
/// owner. Computer-controlled units, the player's pawn and the pickers' preview models each carry one; a unit's
/// AI consumes it on its first frame. Main thread only.
/// </summary>
public sealed partial class SkinSelector : Component
{
    /// <summary>Team of each override index: 0 None (no override), 1 to 6 Team1 to Team6.</summary>
    public static readonly AiEnums.Team[] TeamOverrides =
    [
        AiEnums.Team.None,
        AiEnums.Team.Team1,
        AiEnums.Team.Team2,
        AiEnums.Team.Team3,
        AiEnums.Team.Team4,
        AiEnums.Team.Team5,
        AiEnums.Team.Team6,
    ];

    /// <summary>Friendly teams of each override index: index 0 empty, index i the one team <see cref="TeamOverrides"/>[i].</summary>
    public static readonly AiEnums.Team[][] SingleTeamFriends =
    [
        [],
        [AiEnums.Team.Team1],
        [AiEnums.Team.Team2],
        [AiEnums.Team.Team3],
        [AiEnums.Team.Team4],
        [AiEnums.Team.Team5],
        [AiEnums.Team.Team6],
    ];

    /// <summary>
    /// The selector dresses a preview model: new bodies lose colliders and shadows and take the layer
    /// <see cref="LayerString"/>, and previews draw from a private random stream. Default true; unit templates clear it.
    /// </summary>
    public bool UIModel = true;

    /// <summary>Name of the render layer of preview models.</summary>
    public string LayerString = "";

    /// <summary>The unit's animated skeleton, whose bone list a new body follows.</summary>
    public BoneFollow? myBones;

    /// <summary>Root of the invisible animated rig; a new body becomes its sibling with its local pose and scale.</summary>
    public Transform? myInvis;

    /// <summary>Optional selector whose collections and skin roots this one shares.</summary>
    public SkinSelector? copy;

    /// <summary>The sharing with <see cref="copy"/> has been done.</summary>
    public bool copied;

    /// <summary>The skin collections, indexed by collection number.</summary>
    public SkinCollection?[]? sc;

    /// <summary>One body template per collection (same order as <see cref="sc"/>): child i is the visual of skin i; each carries a <see cref="BoneFollow"/>.</summary>
    public Transform?[]? skinRoots;

    /// <summary>The unit's AI, or none (player pawn, preview model).</summary>
    public AI? ai;

    /// <summary>The player pawn's controller, or none.</summary>
    public PlayerAI? pAi;

    /// <summary>The unit's targetable handle whose team the loadout sets.</summary>
    public TargetPoint? tp;

    /// <summary>Collection number of the loadout.</summary>
    public int collectionNum;

    /// <summary>Skin id of the loadout (a random skin until a real spawn draws the concrete one).</summary>
    public int skinID;

    /// <summary>Weapon id of the loadout: an index, global or collection code.</summary>
    public int wepID;

    /// <summary>Team override index: 0 keeps the skin's own team, 1 to 6 select Team1 to Team6.</summary>
    public int teamID;

    /// <summary>Collection of the body shown, or −1 while none is shown.</summary>
    public int prevCollectionNum = -1;

    /// <summary>Concrete skin of the body shown, or −1 while none is shown.</summary>
    public int prevSkinID = -1;

    /// <summary>The body built from the skin root of <see cref="prevCollectionNum"/>, or none.</summary>
    public Transform? currentRoot;

    /// <summary>The main renderer of the skin shown (the random-appearance renderer when the skin has one).</summary>
    public Renderer? currentMesh;

    /// <summary>The unit's team colour band, or none.</summary>
    public TeamBand? tb;

    /// <summary>Walk behaviour of the loadout. Default Moving.</summary>
    public AiEnums.WalkBehaviour walkBehaviour = AiEnums.WalkBehaviour.Moving;

    /// <summary>The model's own local rotation before any presentation turn.</summary>
    public Quaternion previewHeadOnLocalRotation = Quaternion.Identity;

    /// <summary>The head-on rotation was remembered.</summary>
    public bool previewHeadOnRotationCached;

    /// <summary>The private preview random stream.</summary>
    public GameRandom.State previewRandomState;

    /// <summary>The shared stream, saved while a preview scope is open.</summary>
    public GameRandom.State gameplayRandomStateBeforePreview;

    /// <summary>The private stream was seeded.</summary>
    public bool previewRandomStateInitialized;

    /// <summary>Nesting depth of preview random scopes.</summary>
    public int previewRandomScopeDepth;

    protected override void OnEnable() => RunEnableStep();

    /// <summary>
    /// The enable step, also run before spawning, validating and listing weapons: a preview model remembers its
    /// head-on rotation and prepares its rig's animator; a selector with a <see cref="copy"/> (and its own rig) takes that selector's collections
    /// and skin roots once, marking its object's name with "_SS_COPY".
    /// </summary>
    internal void RunEnableStep()
    {
        if (UIModel)
        {
            CachePreviewHeadOnRotation();
            EnsurePreviewAnimator();
        }
        if (!copied && copy != null && myBones != null && myInvis != null)
        {
            SceneObject.Name += "_SS_COPY";
            copied = true;
            sc = copy!.sc;
            skinRoots = copy.skinRoots;
        }
    }

    /// <summary>Remembers, once, the selector's own local rotation as the head-on rotation.</summary>
    public void CachePreviewHeadOnRotation()
    {
        if (previewHeadOnRotationCached)
        {
            return;
        }
        previewHeadOnLocalRotation = Transform.LocalRotation;
        previewHeadOnRotationCached = true;
    }

    // Objects made for a preview number themselves apart, so the battle's objects keep their ids (phases and
    // tie-breaks derive from them) whether or not a picker showed anything.
    private EngineObject.PresentationIdScope previewIdScope;

    /// <summary>
    /// Opens a preview random scope: the outermost one saves the shared random state and switches to this
    /// selector's private stream (seeded once from its id and the clock), and objects made inside take
    /// presentation ids. Scopes nest.
    /// </summary>
    public void BeginPreviewRandomScope()
    {
        if (previewRandomScopeDepth == 0)
        {
            previewIdScope = EngineObject.PresentationIds();
            gameplayRandomStateBeforePreview = GameRandom.CurrentState;
            if (previewRandomStateInitialized)
            {
                GameRandom.CurrentState = previewRandomState;
            }
            else
            {
                int seed = unchecked((InstanceId * 397) ^ Environment.TickCount ^ (int)(DateTime.UtcNow.Ticks & 0xFFFFFFFF));
                GameRandom.InitState(seed);
                previewRandomStateInitialized = true;
            }
        }
        previewRandomScopeDepth++;
    }

    /// <summary>
    /// Closes a preview random scope: the outermost one keeps the private stream's state and restores the shared
    /// one. A close without an open scope does nothing (there is no saved shared state to restore).
    /// </summary>
    public void EndPreviewRandomScope()
    {
        if (previewRandomScopeDepth <= 0)
        {
            previewRandomScopeDepth = 0;
            return;
        }
        previewRandomScopeDepth--;
        if (previewRandomScopeDepth <= 0)
        {
            previewRandomScopeDepth = 0;
            previewRandomState = GameRandom.CurrentState;
            GameRandom.CurrentState = gameplayRandomStateBeforePreview;
            previewIdScope.Dispose();
            previewIdScope = default;
        }
    }
}
