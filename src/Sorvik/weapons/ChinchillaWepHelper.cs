using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

/// <summary>
/// The live chinchilla wielded as a weapon. While it is held every successful attack plays <see cref="poopy"/>;
/// after "die" (its wielder died or let it go) the first contact of the falling weapon with the environment lets
/// the model leave the weapon: it stands at the contact, turns upright over 0.2 s and comes alive as a
/// <see cref="ChinchillaFrolic"/>, and this helper goes.
/// </summary>
public sealed class ChinchillaWepHelper : Component
{
    /// <summary>Seconds the landed model takes to turn upright.</summary>
    public const float UprightSeconds = 0.2f;

    // Rate of the linear turn toward upright (per second).
    private const float UprightRate = 15f;

    /// <summary>The collider that reports the landing; destroyed when the animal lands.</summary>
    public Collider? chinCol;

    /// <summary>The chinchilla model.</summary>
    public Transform? chin;

    /// <summary>The weapon was let go of and the landing is awaited.</summary>
    public bool checkCols;

    /// <summary>The effect played on every attack while held.</summary>
    public EmitterCollection? poopy;

    /// <summary>The landed model is turning upright.</summary>
    public bool hasRotation;

    /// <summary>The upright rotation the landed model turns to.</summary>
    public Quaternion targetRot = Quaternion.Identity;

    /// <summary>Time left for the turn.</summary>
    public float timer = UprightSeconds;

    /// <summary>Name of the weapon model's part that is the animal.</summary>
    public const string AnimalPartName = "Chinchilla";

    /// <summary>Name of the weapon model's point the attack effect plays at.</summary>
    public const string EffectPointName = "ChinchillaEffect";

    /// <summary>The impact effect played as the attack effect: a spray of small dark pellets.</summary>
    public const string AttackEffectName = "impact_dirt";

    /// <summary>Centre of the landing box in the animal's space, from its mesh.</summary>
    public Vector3 landingCenter;

    /// <summary>Size of the landing box, from the animal's mesh.</summary>
    public Vector3 landingSize = new(0.12f, 0.18f, 0.12f);

    /// <summary>
    /// Makes a weapon built from <paramref name="model"/> a chinchilla when the model has the animal part: the part
    /// becomes <see cref="chin"/>, its mesh sizes the landing box it gets when the weapon is let go of (a held
    /// weapon carries no collider), and the effect library's pellet spray plays at the effect point.
    /// </summary>
    /// <returns>The helper, or none for a model without the part.</returns>
    public static ChinchillaWepHelper? AddTo(SceneObject root, WeaponModel model)
    {
        var animal = model.Part(AnimalPartName);
        if (animal is null)
        {
            return null;
        }
        var helper = root.AddComponent<ChinchillaWepHelper>();
        helper.chin = animal.Transform;
        if (animal.GetComponent<Sorvik.Engine.Rendering.MeshRenderer>()?.Mesh is { } mesh)
        {
            helper.landingCenter = mesh.Bounds.Center;
            helper.landingSize = Vector3.Max(mesh.Bounds.Size, new Vector3(0.03f));
        }
        var at = model.Point(EffectPointName) ?? root.Transform;
        if (Sorvik.Weapons.EffectLibrary.Shared?.Impacts.GetValueOrDefault(AttackEffectName) is { } effect)
        {
            var fx = effect.Instantiate(at);
            helper.poopy = fx.GetComponent<EmitterCollection>();
        }
        return helper;
    }

    /// <summary>
    /// "die": the wielder died or dropped the weapon; from now on contacts are watched, and the animal gets its
    /// landing box (one made ahead for dropped weapons) unless it has one.
    /// </summary>
    public void die()
    {
        checkCols = true;
        if ((chinCol is null || !chinCol) && chin is not null && chin)
        {
            var box = DroppedWeaponParts.AddBox(chin.SceneObject);
            box.Center = landingCenter;
            box.Size = landingSize;
            chinCol = box;
        }
    }

    /// <summary>"successful_attack": plays the attack effect while the chinchilla is held.</summary>
    public void successful_attack()
    {
        if (!checkCols && poopy is not null && poopy)
        {
            poopy.ManuallyPlay();
        }
    }

    private void OnCollisionEnter(Collision collision) => Observe(collision);

    private void OnCollisionStay(Collision collision) => Observe(collision);

    private void Observe(Collision collision)
    {
        if (!checkCols || IsDestroyed || collision.ContactCount == 0)
        {
            return;
        }
        var other = collision.Collider;
        if (other is null || !other || other.SceneObject.Layer != PhysicsSettings.ENVLayer)
        {
            return;
        }
        var point = Vector3.Zero;
        int n = collision.ContactCount;
        for (int i = 0; i < n; i++)
        {
            point += collision.GetContact(i).Point;
        }
        Land(point / n);
    }

    /// <summary>
    /// The landing at <paramref name="point"/>: the model leaves the weapon and its level of detail, stands at
    /// the point and begins turning so that its forward axis points up; the landing collider goes.
    /// </summary>
    public void Land(Vector3 point)
    {
        if (!checkCols)
        {
            return;
        }
        var model = chin;
        if (model is not null && model)
        {
            model.SetParent(null, worldPositionStays: true);
            targetRot = Quaternion.Normalize(EmitterCollection.FromTo(model.Forward, Vector3.UnitY) * model.Rotation);
            model.Position = point;
            AutomaticLOD.ReleaseHierarchyToWorld(model);
        }
        checkCols = false;
        hasRotation = true;
        timer = UprightSeconds;
        if (chinCol is not null && chinCol)
        {
            Destroy(chinCol);
        }
    }

    protected override void Update()
    {
        if (!hasRotation)
        {
            return;
        }
        var model = chin;
        if (model is null || !model)
        {
            hasRotation = false;
            Destroy(this);
            return;
        }
        float dt = Time.DeltaTime;
        model.Rotation = Quaternion.Lerp(model.Rotation, targetRot, Math.Clamp(dt * UprightRate, 0f, 1f));
        timer -= dt;
        if (timer > 0f)
        {
            return;
        }
        model.Rotation = targetRot;
        hasRotation = false;
        var frolic = model.SceneObject.GetComponent<ChinchillaFrolic>() ?? model.SceneObject.AddComponent<ChinchillaFrolic>();
        frolic.Begin(targetRot);
        Destroy(this);
    }
}
