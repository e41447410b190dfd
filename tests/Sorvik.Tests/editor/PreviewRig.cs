using System.Numerics;
using Sorvik.Combat;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Editor;

/// <summary>
/// A picker's preview model: a host object holding a model with a preview loadout selector over the given
/// collections and a small rig ("Invis" with an animator, the bones "Hips", "Hand_R" with "WeaponHolder_R" under
/// it, "Hand_L" with "WeaponHolder_L", "Head"). The host starts switched off, as a preview does before a picker
/// takes it. Warnings and errors logged after it is made are collected. Frames are 1/60 s.
/// </summary>
internal sealed class PreviewRig
{
    public const float Dt = 1f / 60f;

    private float clock;

    public PreviewRig(params SkinCollection[] collections)
        : this(withBones: true, collections)
    {
    }

    public PreviewRig(bool withBones, params SkinCollection[] collections)
    {
        Host = new SceneObject("PreviewHost");
        var model = new SceneObject("PreviewModel");
        model.Transform.SetParent(Host.Transform, worldPositionStays: false);
        var invis = new SceneObject("Invis");
        invis.Transform.SetParent(model.Transform, worldPositionStays: false);
        Animator = invis.AddComponent<Animator>();
        var bones = new List<Transform?> { invis.Transform };
        if (withBones)
        {
            var hips = Bone("Hips", invis.Transform, new Vector3(0f, 1f, 0f));
            var handR = Bone("Hand_R", hips, new Vector3(0.4f, 0.2f, 0f));
            var handL = Bone("Hand_L", hips, new Vector3(-0.4f, 0.2f, 0f));
            HolderRight = Bone("WeaponHolder_R", handR, new Vector3(0.05f, 0f, 0f));
            HolderLeft = Bone("WeaponHolder_L", handL, new Vector3(-0.05f, 0f, 0f));
            bones.AddRange([hips, handR, handL, Bone("Head", hips, new Vector3(0f, 0.7f, 0f)), HolderRight, HolderLeft]);
        }
        var follow = invis.AddComponent<BoneFollow>();
        follow.bones = bones.ToArray();
        Selector = model.AddComponent<SkinSelector>();
        Selector.UIModel = true;
        Selector.myBones = follow;
        Selector.myInvis = invis.Transform;
        Selector.sc = collections;
        Selector.skinRoots = new Transform?[collections.Length];
        for (int i = 0; i < collections.Length; i++)
        {
            Selector.skinRoots[i] = SpawnRig.SkinRoot("Root" + i, collections[i].Length);
        }
        Host.SetActive(false);
        Log.MessageLogged += (level, text) =>
        {
            if (level != LogLevel.Info)
            {
                Messages.Add(text);
            }
        };
    }

    public SceneObject Host { get; }

    public SkinSelector Selector { get; }

    public Animator Animator { get; }

    public Transform? HolderRight { get; }

    public Transform? HolderLeft { get; }

    /// <summary>Warnings and errors logged since the rig was made.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>The weapon the rig's controller holds now, or none.</summary>
    public Weapon? Held => Selector.previewWeaponController?.overrideWeapon;

    /// <summary>Name of the held weapon, "none" without one.</summary>
    public string HeldName => Held is { } w ? w.name : "none";

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock += Dt;
            FrameLoop.RunFrame(Dt, clock);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt));

    /// <summary>
    /// The prototype of a weapon template: a <see cref="Weapon"/> named <paramref name="weaponName"/> with a grip
    /// child "hand_holder" off its root, and the attack component given, if any.
    /// </summary>
    public static Transform Weapon(string weaponName, Type? attackKind = null, string? controller = null, bool rightHand = true, Action<SceneObject>? extra = null) =>
        new ObjectTemplate("wpn_" + weaponName.TrimStart('$'), root =>
        {
            var grip = new SceneObject("hand_holder");
            grip.Transform.SetParent(root.Transform, worldPositionStays: false);
            grip.Transform.LocalPosition = new Vector3(0f, -0.05f, 0.15f);
            var w = root.AddComponent<Weapon>();
            w.name = weaponName;
            w.hand_holder = grip.Transform;
            w.rightHand = rightHand;
            w.animationControllerName = controller;
            if (attackKind is not null)
            {
                root.AddComponent(attackKind);
            }
            extra?.Invoke(root);
        }).Prototype.Transform;

    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }
}

/// <summary>A picker stand-in that counts how often it got the preview back.</summary>
internal sealed class TestPreviewOwner : Component, ISpawnPreviewOwner
{
    public int Restores;

    public bool IsSpawnPreviewActive => IsActiveAndEnabled;

    public void RestoreSpawnPreview() => Restores++;
}
