using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Graphics.Lod;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Editor;

/// <summary>
/// A small unit for loadout spawn tests: a root with AI, health, target point, weapon controller, surface material,
/// team band and a loadout selector over hand-made collections, and the unit rig's bones. Each collection's skin
/// root has one visual per skin (named "skin0", "skin1", ...) and a "BoneRoot" with one bone that follows the rig's
/// right weapon holder.
/// Warnings and errors logged after it is made are collected. A pawn rig carries a player controller instead of the AI.
/// </summary>
internal sealed class SpawnRig
{
    public SpawnRig(params SkinCollection[] collections)
        : this(false, collections)
    {
    }

    public SpawnRig(bool pawn, params SkinCollection[] collections)
    {
        var root = new SceneObject("Unit");
        Root = root;
        var invis = new SceneObject("Invis");
        invis.Transform.SetParent(root.Transform, worldPositionStays: false);
        // The unit rig's bones, as a unit's are (a spawn refuses a rig that is not the unit rig).
        var bones = UnitFactory.BuildBones(invis.Transform, 0);
        var hand = bones[HandIndex].SceneObject;
        RigBones = invis.AddComponent<BoneFollow>();
        RigBones.bones = bones;
        var band = new SceneObject("TeamBand");
        band.Transform.SetParent(hand.Transform, worldPositionStays: false);
        band.SetActive(false);

        Health = root.AddComponent<Health>();
        Tp = root.AddComponent<TargetPoint>();
        Wc = root.AddComponent<WeaponController>();
        Wc.weaponHolderRight = hand.Transform;
        Wc.rig = RigBones;
        if (pawn)
        {
            Pawn = root.AddComponent<PlayerAI>();
            Pawn.health = Health;
            Pawn.wc = Wc;
            Pawn.tp = Tp;
        }
        else
        {
            Ai = root.AddComponent<AI>();
            Ai.health = Health;
            Ai.wc = Wc;
            Ai.selfTarget = Tp;
        }
        root.AddComponent<ObjMaterial>();
        Band = root.AddComponent<TeamBand>();
        Band.rend = band.AddComponent<MeshRenderer>();
        Band.mats = TeamBand.DefaultMaterials();
        Band.accentRoot = root.Transform;
        Selector = root.AddComponent<SkinSelector>();
        Selector.UIModel = false;
        Selector.myBones = RigBones;
        Selector.myInvis = invis.Transform;
        Selector.sc = collections;
        Selector.skinRoots = new Transform?[collections.Length];
        for (int i = 0; i < collections.Length; i++)
        {
            Selector.skinRoots[i] = SkinRoot("Root" + i, collections[i].Length);
        }
        Selector.ai = Ai;
        Selector.pAi = Pawn;
        Selector.tp = Tp;
        Selector.tb = Band;
        if (Ai is not null)
        {
            Ai.visual_mesh = Selector;
        }
        else
        {
            Pawn!.ss = Selector;
        }
        Log.MessageLogged += (level, text) =>
        {
            if (level != LogLevel.Info)
            {
                Messages.Add(text);
            }
        };
    }

    public SceneObject Root { get; }

    /// <summary>The rig bone the weapon is held by, which the skin roots' one bone follows.</summary>
    public static int HandIndex => ContentLibrary.Rig.IndexOf("WeaponHolder_R");

    public BoneFollow RigBones { get; }

    public Health Health { get; }

    public TargetPoint Tp { get; }

    public WeaponController Wc { get; }

    /// <summary>The unit AI; null on a pawn rig.</summary>
    public AI Ai { get; } = null!;

    /// <summary>The player controller of a pawn rig, else null.</summary>
    public PlayerAI? Pawn { get; }

    public TeamBand Band { get; }

    public SkinSelector Selector { get; }

    /// <summary>Warnings and errors logged since the rig was made.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>Names of the skin visuals of the shown body that are active.</summary>
    public List<string> ActiveVisuals()
    {
        var names = new List<string>();
        var body = Selector.currentRoot!;
        for (int i = 0; i < body.ChildCount; i++)
        {
            var child = body.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.Name.StartsWith("skin", StringComparison.Ordinal))
            {
                names.Add(child.Name);
            }
        }
        return names;
    }

    /// <summary>The prototype of an inactive skin root with <paramref name="visuals"/> skin visuals, a bone root and a level-of-detail owner.</summary>
    public static Transform SkinRoot(string name, int visuals) =>
        new ObjectTemplate(name, root =>
        {
            root.AddComponent<AutomaticLOD>();
            for (int i = 0; i < visuals; i++)
            {
                var visual = new SceneObject("skin" + i);
                visual.Transform.SetParent(root.Transform, worldPositionStays: false);
                visual.SetActive(false);
            }
            var boneRoot = new SceneObject("BoneRoot");
            boneRoot.Transform.SetParent(root.Transform, worldPositionStays: false);
            var bone = new SceneObject("HandPiece");
            bone.Transform.SetParent(boneRoot.Transform, worldPositionStays: false);
            var follow = new Transform?[CanonicalRig.BoneCount];
            follow[HandIndex] = bone.Transform;
            root.AddComponent<BoneFollow>().bones = follow;
            root.SetActive(false);
        }).Prototype.Transform;
}
