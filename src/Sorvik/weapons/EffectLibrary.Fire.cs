using System.Text.Json;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;

namespace Sorvik.Weapons;

// The flamethrower's fire of "effects.json": the stream, the patch it leaves burning and a punctured tank's jet.
public sealed partial class EffectLibrary
{
    /// <summary>Name of the flamethrower's stream: a looping particle stream along +z that burns what its core reaches.</summary>
    public const string FlameStreamName = "flame_stream";

    /// <summary>Name of the fire patch: a limb-sized fire that clings to what it burns.</summary>
    public const string FirePatchName = "fire_patch";

    /// <summary>Name of the tank jet: burning gas blown out of a punctured fuel tank along +z.</summary>
    public const string TankJetName = "tank_jet";

    private readonly Dictionary<string, ObjectTemplate> fires = new(StringComparer.Ordinal);

    /// <summary>The scorch marks the flame stream leaves (the content's flame scorch set; none when the content lacks it).</summary>
    public static DecalCollection? BurnDecals => Sorvik.Combat.Bodies.Gore.DecalSets.Get(Sorvik.Combat.Bodies.Gore.DecalSets.FlameScorch);

    /// <summary>
    /// A fire template by name: <see cref="FlameStreamName"/> (its root's particle system collides and carries a
    /// <see cref="FireFlameThrowerDamage"/> that places <see cref="FirePatchName"/> patches, with an
    /// <see cref="UnParentAndFollow"/>; it waits to be played), <see cref="FirePatchName"/> (a <see cref="FlameEffectScript"/>
    /// over its flames and light, a <see cref="ContinousDamageTransform"/> and a looping crackle) or
    /// <see cref="TankJetName"/> (an <see cref="EmitterCollection"/> of looping emitters), and the vehicle fires
    /// <see cref="VehicleFlameName"/>, <see cref="VehicleSmokeName"/> and <see cref="GasJetName"/>. None for another name.
    /// </summary>
    public ObjectTemplate? Fire(string name) => fires.TryGetValue(name, out var t) ? t : null;

    private void ParseFire(ContentJson r, JsonElement fire)
    {
        var patch = r.Get(fire, FirePatchName);
        var patchCore = Emitter(r, r.Get(patch, "core"));
        var patchBody = Emitters(r, patch);
        float duration = r.Num(patch, "flameDuration"), pulse = r.Num(patch, "pulseSpeed"), dps = r.Num(patch, "damagePerSecond");
        float intensity = r.Num(patch, "lightIntensity");
        string crackle = r.Str(patch, "sound");
        var patchLight = Colour(r, patch, "lightColor");
        if (!(duration > 0f) || !(dps >= 0f))
        {
            throw r.Error("the fire patch's 'flameDuration' is not above 0 or its 'damagePerSecond' is negative.");
        }
        var patchTemplate = new ObjectTemplate("Fire patch", o =>
        {
            var flames = AddEmitter(o, patchCore, playOnEnable: true, looping: true);
            flames.EmitAlongPath = false;
            AddEmitters(o, patchBody, playOnEnable: true, looping: true);
            var lightObject = new SceneObject("Light");
            lightObject.Transform.SetParent(o.Transform, worldPositionStays: false);
            lightObject.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0.15f, 0f);
            var light = lightObject.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = patchLight;
            light.Intensity = intensity;
            light.Range = 1f;
            light.Shadows = LightShadows.None;
            var script = o.AddComponent<FlameEffectScript>();
            script.flameDuration = duration;
            script.pulseSpeed = pulse;
            script.ps = flames;
            script._ll = light;
            o.AddComponent<ContinousDamageTransform>().damagePerSecond = dps;
            o.AddComponent<ProjectileLoopSound>().soundId = crackle;
        });
        fires[FirePatchName] = patchTemplate;

        var stream = r.Get(fire, FlameStreamName);
        var streamCore = Emitter(r, r.Get(stream, "core"));
        var streamBody = Emitters(r, stream);
        fires[FlameStreamName] = new ObjectTemplate("Flame stream", o =>
        {
            var core = AddEmitter(o, streamCore, playOnEnable: false, looping: true);
            core.EmitAlongPath = false;
            // Only the core collides: one cast per burning particle, and the flame damage hears its hits.
            core.CollisionEnabled = true;
            AddEmitters(o, streamBody, playOnEnable: false, looping: true);
            var damage = o.AddComponent<FireFlameThrowerDamage>();
            damage.part = core;
            damage.firePatchTemplate = patchTemplate;
            damage.burnDecal = BurnDecals;
            o.AddComponent<UnParentAndFollow>();
        });

        var jet = Emitters(r, r.Get(fire, TankJetName));
        fires[TankJetName] = new ObjectTemplate("Tank jet", o =>
        {
            var collection = o.AddComponent<EmitterCollection>();
            collection.forwardAxis = EmitterCollection.Axistorotate.Forward;
            AddEmitters(o, jet, playOnEnable: true, looping: true);
            collection.grabPs();
        });
    }
}
