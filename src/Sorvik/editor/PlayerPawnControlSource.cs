/*
 * Answers control queries by treating unit records as SaveAI components and handing the work to
 * PlayerPawnSpawner. The weapon methods read the skin collections of the current spawner's
 * selector, looked up anew on each call, so nothing is cached here.
 */
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Editor;

/// <summary>The player pawn spawner's side of <see cref="IPlayerPawnControl"/>: unit records are <see cref="SaveAI"/>s.</summary>
internal sealed class PlayerPawnControlSource : IPlayerPawnControl
{
    public Component? FindUnitRecord(Transform root) => root.SceneObject.GetComponent<SaveAI>();

    public Component? FindUnitRecordInParents(Component component) => component.SceneObject.GetComponentInParent<SaveAI>();

    public Component? UnitOfRecord(Component record) => record is SaveAI save ? PlayerPawnSpawner.UnitOf(save) : null;

    /// <summary>
    /// A health that is not a Health reaches copy_char as null; a record of another type gives
    /// false.
    /// </summary>
    public bool TakeControl(Component record, Component? health) =>
        record is SaveAI save && PlayerPawnSpawner.copy_char(save, health as Health);

    /// <summary>
    /// Appends without clearing or removing duplicates: two skins sharing a weapon add it twice.
    /// True means collections existed, even if nothing was added.
    /// </summary>
    public bool AppendSkinWeaponTemplates(List<Transform> destination)
    {
        if (Collections() is not { } collections)
        {
            return false;
        }
        foreach (var collection in collections)
        {
            if (collection?.skins is not { } skins)
            {
                continue;
            }
            foreach (var skin in skins)
            {
                if (skin?.WeightedWeapons is not { } entries)
                {
                    continue;
                }
                foreach (var entry in entries)
                {
                    // The pattern rejects null references; the second test applies the object's
                    // own truth conversion.
                    if (entry?.weapon is { } template && template)
                    {
                        destination.Add(template);
                    }
                }
            }
        }
        return true;
    }

    public int EncodeGlobalWeaponId(Transform template) => SkinSelector.EncodeGlobalWeaponId(Collections(), template);

    /// <summary>
    /// Null when the spawner, its selector or the array is absent.
    /// </summary>
    private static SkinCollection?[]? Collections() =>
        PlayerPawnSpawner.instance is { } spawner && spawner && spawner.ss is { } selector && selector ? selector.sc : null;
}
