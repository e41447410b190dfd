using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.Editor;

// Applying the loadout. Everything that can fail is checked before anything is built or destroyed, so a
// refused spawn leaves the loadout and the body shown as they were.
public sealed partial class SkinSelector
{
    /// <summary>Applies the loadout (<see cref="spawn(bool, bool)"/> without keeping the selected skin across a collection change).</summary>
    public bool spawn(bool spawnForReal) => spawn(spawnForReal, false);

    /// <summary>
    /// Applies the loadout: builds or switches the body, gives the weapon, stats, surface material and teams, and
    /// binds the body to its level-of-detail owner. A preview (not for real, <see cref="UIModel"/> set) draws from
    /// the selector's private random stream, so it never changes the battle's random sequence. True on success;
    /// a refusal is logged (except the crowd owner's silent one) and changes nothing.
    /// </summary>
    /// <param name="spawnForReal">A unit of the battle (false: a picker's preview).</param>
    /// <param name="preserveSelectedSkin">Keep <see cref="skinID"/> when the collection changes (otherwise it restarts at 0).</param>
    public bool spawn(bool spawnForReal, bool preserveSelectedSkin)
    {
        if (spawnForReal || !UIModel)
        {
            return SpawnInternal(spawnForReal, preserveSelectedSkin);
        }
        BeginPreviewRandomScope();
        try
        {
            return SpawnInternal(spawnForReal, preserveSelectedSkin);
        }
        finally
        {
            EndPreviewRandomScope();
        }
    }

    /// <summary>Applies the loadout for real; for editor tools.</summary>
    public void spawn_editor() => spawn(true, false);

    /// <summary>The application of the loadout itself (see <see cref="spawn(bool, bool)"/>).</summary>
    public bool SpawnInternal(bool spawnForReal, bool preserveSelectedSkin)
    {
        RunEnableStep();
        bool collectionChanges = prevCollectionNum >= 0 && collectionNum != prevCollectionNum;
        int requestedSkin = !preserveSelectedSkin && collectionChanges ? 0 : skinID;
        if (!TryValidateSelection(collectionNum, requestedSkin, out var reason))
        {
            Log.Error("Cannot spawn SkinSelector '" + SceneObject.Name + "': " + reason);
            return false;
        }
        if (prevCollectionNum >= 0 && prevCollectionNum == collectionNum
            && (currentRoot == null || prevSkinID < 0 || prevSkinID >= currentRoot!.ChildCount))
        {
            Log.Error("Cannot spawn SkinSelector '" + SceneObject.Name + "': its previous visual state is inconsistent (collection="
                + prevCollectionNum + ", skin=" + prevSkinID + ").");
            return false;
        }
        if (spawnForReal && ai != null && !StockRifleGameplayOwner.BeforeSkinMutation(ai))
        {
            return false;
        }
        if (ai != null)
        {
            // The unit's bones keep their poses in one rig's arrays (checked against the unit rig above).
            RigPose.BindOrKeep(myBones!.bones, ContentLibrary.Rig.Parents);
        }
        TakeDownPreviousBody(preserveSelectedSkin);
        if (currentRoot == null)
        {
            BuildBody();
        }

        int c = collectionNum;
        int s = skinID;
        var C = sc![c]!;
        var S = C.skins![s]!;
        bool randomSkin = S.random_index is { Length: > 0 };
        var decision = DecideWeapon(C, S, randomSkin);

        if (randomSkin)
        {
            s = S.random_index![GameRandom.Range(0, S.random_index.Length)];
        }
        var K = C.skins[s]!;
        FillWeaponNames(SpawnWeaponNames, c, s);
        int n = SpawnWeaponNames.Count;
        Transform? indexChoice = null;
        bool weightedPickEmpty = false;
        if (!decision.Explicit)
        {
            indexChoice = ChooseByIndex(K, decision.Index, n, out weightedPickEmpty);
        }
        int keptCode = decision.KeptCode;

        if (ai != null)
        {
            keptCode = ApplyToAi(C, K, c, s, decision, indexChoice, keptCode);
        }
        if (pAi != null)
        {
            ApplyToPawn(K, randomSkin, decision, indexChoice, weightedPickEmpty);
        }

        var shown = ShowSkin(spawnForReal, c, s);
        var shownSkin = shown.SceneObject.GetComponent<SkinPieces>()?.definition;
        tb?.FitTo(TorsoPiece(shownSkin));
        var lod = currentRoot!.SceneObject.GetComponent<AutomaticLOD>();
        if (spawnForReal)
        {
            if (pAi != null)
            {
                if (lod is not null)
                {
                    lod.override_lod = 0;
                }
                pAi.dismemberment_odds_multiplier = C.dismemberment_odds_multiplier;
                pAi.dismemberment_odds_addition = C.dismemberment_odds_addition;
            }
            DestroyOtherVisuals(s);
            skinID = s;
            collectionNum = c;
            wepID = keptCode;
            if (teamID >= 1 && tb != null)
            {
                tb!.EnableTeamBand(teamID);
            }
            PaintCarriedWeapons(shownSkin);
            if (ai != null)
            {
                // Named by what it is, not by the template it was copied from, so a log line says which unit.
                if (K.EnglishName.Length > 0)
                {
                    SceneObject.Name = K.EnglishName;
                }
                ai!.dismemberment_odds_multiplier = C.dismemberment_odds_multiplier;
                ai.dismemberment_odds_addition = C.dismemberment_odds_addition;
            }
        }
        else if (lod is not null)
        {
            lod.override_lod = 0;
        }

        currentRoot!.SceneObject.SetActive(true);
        if (lod is not null)
        {
            var look = shown.SceneObject.GetComponent<SkinRandomizer>();
            if (look is not null)
            {
                look.BindActiveLODHierarchies(lod, myInvis!.Parent);
            }
            else
            {
                AutomaticLOD.BindHierarchyToOwner(shown, lod);
            }
        }
        SceneObject.SetActive(true);
        return true;
    }

    /// <summary>The piece of <paramref name="skin"/> that the team band goes round, or none.</summary>
    private static PieceMesh? TorsoPiece(SkinDefinition? skin)
    {
        if (skin is null)
        {
            return null;
        }
        foreach (var piece in skin.Pieces)
        {
            if (piece.Bone == TorsoBand.Bone)
            {
                return piece.Mesh;
            }
        }
        return null;
    }

    /// <summary>
    /// What the unit carries wears its colours: a shield's face and a weapon's painted parts take the team's
    /// colour under a team override, else the skin's own accent, never the paint the weapon came with (which may
    /// be another team's).
    /// </summary>
    private void PaintCarriedWeapons(SkinDefinition? skin)
    {
        if (ai == null)
        {
            return;
        }
        var accent = teamID >= 1 && tb != null && tb!.ShownIndex == teamID ? tb.AccentMaterial
            : skin is null ? null : ContentMeshes.Accent(skin.DefaultAccent);
        if (accent is null)
        {
            return;
        }
        if (ai!.spawnWeapon != null)
        {
            TeamBand.PaintAccents(ai.spawnWeapon!.Transform, accent);
        }
        var held = ai.wc != null ? ai.wc!.GetWeapon() : null;
        if (held != null && !ReferenceEquals(held, ai.spawnWeapon))
        {
            TeamBand.PaintAccents(held!.Transform, accent);
        }
    }

    /// <summary>Takes the shown body down: hides the shown skin (same collection) or destroys the whole body (another collection).</summary>
    private void TakeDownPreviousBody(bool preserveSelectedSkin)
    {
        if (prevCollectionNum < 0)
        {
            return;
        }
        if (prevCollectionNum == collectionNum)
        {
            var previous = currentRoot!.GetChild(prevSkinID).SceneObject;
            previous.GetComponent<SkinRandomizer>()?.DisableAll();
            previous.SetActive(false);
            return;
        }
        if (currentRoot != null)
        {
            var root = currentRoot!;
            if (prevSkinID >= 0 && prevSkinID < root.ChildCount)
            {
                root.GetChild(prevSkinID).SceneObject.GetComponent<SkinRandomizer>()?.DisableAll();
            }
            root.SceneObject.SetActive(false);
            var follow = root.SceneObject.GetComponent<BoneFollow>();
            if (follow is not null)
            {
                // The bones went onto the rig when the body came up; they do not leave with the root.
                foreach (var bone in follow.bones)
                {
                    if (bone != null)
                    {
                        bone!.SceneObject.SetActive(false);
                        Destroy(bone.SceneObject);
                    }
                }
            }
            Destroy(root.SceneObject);
            currentRoot = null;
        }
        if (!preserveSelectedSkin)
        {
            skinID = 0;
        }
    }

    /// <summary>Copies the collection's skin root beside the rig, pointed at the rig's bones; not shown yet.</summary>
    private void BuildBody()
    {
        var template = skinRoots![collectionNum]!;
        var rig = myInvis!;
        var body = SceneObject.Instantiate(template.SceneObject, rig.Position, rig.Rotation, rig.Parent);
        body.Transform.LocalPosition = rig.LocalPosition;
        body.Transform.LocalRotation = rig.LocalRotation;
        body.Transform.LocalScale = rig.LocalScale;
        var follow = body.GetComponent<BoneFollow>()!;
        follow.target = myBones;
        follow.root_root_target = rig;
        currentRoot = body.Transform;
        // A settled corpse gathers the body's bones back under this root: room for them now, not mid-battle.
        currentRoot.ReserveChildren(follow.bones.Length);
        if (UIModel)
        {
            MakeAllMeshNoShadowHelp(currentRoot);
            int layer = LayerMask.NameToLayer(LayerString);
            if (layer >= 0)
            {
                SetLayerRecursively(currentRoot, layer);
            }
        }
    }

    /// <summary>Shows skin <paramref name="s"/> of the body and draws its look; returns the visual shown.</summary>
    private Transform ShowSkin(bool spawnForReal, int c, int s)
    {
        prevCollectionNum = c;
        prevSkinID = s;
        var shown = currentRoot!.GetChild(s);
        // A skin's pieces are made the first time it shows; a preview treats them as it treated the body.
        var parts = shown.SceneObject.GetComponent<SkinPieces>();
        if (parts is not null && parts.EnsureBuilt() && UIModel)
        {
            int layer = LayerMask.NameToLayer(LayerString);
            foreach (var piece in parts.pieces)
            {
                PreparePreviewPart(piece == null ? null : piece!.SceneObject, layer);
            }
            foreach (var part in parts.worn)
            {
                PreparePreviewPart(part, layer);
            }
        }
        shown.SceneObject.SetActive(true);
        if (spawnForReal && ai != null)
        {
            StockRifleGameplayOwner.ObserveSkinSource(ai, skinRoots![c]!.GetChild(s), shown, c, s);
        }
        var look = shown.SceneObject.GetComponent<SkinRandomizer>();
        if (look is not null)
        {
            look.Randomize();
            currentMesh = look.skinRenderer;
        }
        else
        {
            currentMesh = shown.SceneObject.GetComponent<Renderer>();
        }
        return shown;
    }

    private static void PreparePreviewPart(SceneObject? part, int layer)
    {
        if (part == null)
        {
            return;
        }
        MakeAllMeshNoShadowHelp(part!.Transform);
        if (layer >= 0)
        {
            SetLayerRecursively(part.Transform, layer);
        }
    }

    /// <summary>A real spawn keeps only the shown skin's visual (and children named with "root"), last to first.</summary>
    private void DestroyOtherVisuals(int s)
    {
        var root = currentRoot!;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).SceneObject;
            if (i == s || child.Name.Contains("root", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            // The skin's pieces hang on the bone objects, not under its visual: they go with it explicitly.
            child.GetComponent<SkinPieces>()?.DestroyParts();
            child.SetActive(false);
            Destroy(child);
        }
    }
}
