using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Editor;

/// <summary>
/// The spawnable catalogue: every object the player can place and a battle save can hold is made from one of
/// <see cref="items"/>, and its position there is its item index (−1 is no catalogue item). Index 0 is the AI
/// unit. Lives on the start-up singleton "StartupSettings/ObjectList"; the first component created is the
/// <see cref="instance"/> and later ones remove themselves. Main thread only.
/// </summary>
public sealed class ObjectList : Component
{
    /// <summary>Name of the inactive parent that <see cref="SpawnInactive"/> makes for each copy.</summary>
    public const string StagingObjectName = "Inactive ObjectList Spawn Staging";

    /// <summary>
    /// The templates by item index, as their inert prototypes (inspect them; never activate or reparent them).
    /// A null or destroyed entry is an empty slot.
    /// </summary>
    public SceneObject?[]? items;

    private IReadOnlyList<ObjectListEntry> entries = Array.Empty<ObjectListEntry>();

    static ObjectList()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    /// <summary>The live catalogue, set when the component is created; null before that.</summary>
    public static ObjectList? instance { get; private set; }

    /// <summary>The template at index 0 (the AI unit) when a catalogue with entries exists, else null.</summary>
    public static SceneObject? AI
    {
        get
        {
            var list = instance?.items;
            if (list is null || list.Length == 0)
            {
                return null;
            }
            var unit = list[0];
            return unit != null ? unit : null;
        }
    }

    /// <summary>What the catalogue offers, by item index, for pickers and menus; empty without a catalogue.</summary>
    public static IReadOnlyList<ObjectListEntry> Entries => instance != null ? instance.entries : Array.Empty<ObjectListEntry>();

    /// <summary>Sets the templates and the entries that describe them (the catalogue assembly calls it once).</summary>
    public void SetItems(SceneObject?[] templates, IReadOnlyList<ObjectListEntry> descriptions)
    {
        items = templates ?? throw new ArgumentNullException(nameof(templates));
        entries = descriptions ?? throw new ArgumentNullException(nameof(descriptions));
    }

    /// <summary>
    /// The template of item index <paramref name="index"/>. False with null, and the error
    /// "Cannot spawn saved object index N: ObjectList entry is missing." logged, when there is no catalogue, no
    /// items, the index lies outside them (−1 included) or the entry is empty.
    /// </summary>
    public static bool TryGetSpawnTemplate(int index, out SceneObject? template)
    {
        var list = instance != null ? instance.items : null;
        if (list is not null && index >= 0 && index < list.Length && list[index] != null)
        {
            template = list[index];
            return true;
        }
        template = null;
        Log.Error("Cannot spawn saved object index " + index + ": ObjectList entry is missing.", withStack: false);
        return false;
    }

    /// <summary>
    /// A copy of the template of <paramref name="index"/> at the world origin with identity rotation, active as
    /// the template is; null when <see cref="TryGetSpawnTemplate"/> fails.
    /// </summary>
    public static SceneObject? Spawn(int index)
    {
        if (!TryGetSpawnTemplate(index, out var template))
        {
            return null;
        }
        return SceneObject.Instantiate(template!, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// An inactive copy of the template of <paramref name="index"/>, at the world origin under a new inactive
    /// object named "Inactive ObjectList Spawn Staging" that comes back through <paramref name="stagingParent"/>.
    /// The copy is deactivated itself, so it stays inactive once moved out; the caller owns the staging object
    /// (it moves the copy where it belongs, activates it and destroys the staging object). Null, and no staging
    /// object, when the lookup fails; when copying fails the staging object is destroyed and the error propagates.
    /// </summary>
    public static SceneObject? SpawnInactive(int index, out SceneObject? stagingParent)
    {
        stagingParent = null;
        if (!TryGetSpawnTemplate(index, out var template))
        {
            return null;
        }
        var staging = new SceneObject(StagingObjectName);
        staging.SetActive(false);
        stagingParent = staging;
        try
        {
            var copy = SceneObject.Instantiate(template!, Vector3.Zero, Quaternion.Identity, staging.Transform);
            copy.SetActive(false);
            return copy;
        }
        catch
        {
            DestroyImmediate(staging);
            stagingParent = null;
            throw;
        }
    }

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            return;
        }
        Destroy(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
