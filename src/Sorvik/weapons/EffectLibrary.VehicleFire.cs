using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;

namespace Sorvik.Weapons;

// The vehicle fires of "effects.json": a burning car's blaze and smoke, and a punctured gas bottle's jet.
public sealed partial class EffectLibrary
{
    /// <summary>Name of the car fire: a looping blaze about a metre across that rises along world up, with its light.</summary>
    public const string VehicleFlameName = "vehicle_flame";

    /// <summary>Name of the car smoke: a looping column of black smoke rising along world up (small, an engine's wisp).</summary>
    public const string VehicleSmokeName = "vehicle_smoke";

    /// <summary>Name of the gas jet: burning gas blown out of a hole along +z (an <see cref="EmitterCollection"/>).</summary>
    public const string GasJetName = "gas_jet";

    // Emitters shoot along their +z: turned a quarter about x they rise along the parent's up.
    private static readonly Quaternion Upward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    private void ParseVehicleFire(ContentJson r, JsonElement section)
    {
        var flame = r.Get(section, VehicleFlameName);
        var flameCore = Emitter(r, r.Get(flame, "core"));
        var flameBody = Emitters(r, flame);
        var flameLight = Colour(r, flame, "lightColor");
        float intensity = r.Num(flame, "lightIntensity"), range = r.Num(flame, "lightRange");
        if (!(intensity >= 0f) || !(range > 0f))
        {
            throw r.Error("the vehicle flame's 'lightIntensity' is negative or its 'lightRange' is not above 0.");
        }
        fires[VehicleFlameName] = new ObjectTemplate("Vehicle flame", o =>
        {
            RisingEmitter(o, flameCore, 0);
            for (int i = 0; i < flameBody.Count; i++)
            {
                RisingEmitter(o, flameBody[i], i + 1);
            }
            var lightObject = new SceneObject("Light");
            lightObject.Transform.SetParent(o.Transform, worldPositionStays: false);
            lightObject.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
            var light = lightObject.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = flameLight;
            light.Intensity = intensity;
            light.Range = range;
            light.Shadows = LightShadows.None;
        });

        var smoke = Emitters(r, r.Get(section, VehicleSmokeName));
        fires[VehicleSmokeName] = new ObjectTemplate("Vehicle smoke", o =>
        {
            for (int i = 0; i < smoke.Count; i++)
            {
                RisingEmitter(o, smoke[i], i);
            }
        });

        var jet = Emitters(r, r.Get(section, GasJetName));
        fires[GasJetName] = new ObjectTemplate("Gas jet", o =>
        {
            var collection = o.AddComponent<EmitterCollection>();
            collection.forwardAxis = EmitterCollection.Axistorotate.Forward;
            AddEmitters(o, jet, playOnEnable: true, looping: true);
            collection.grabPs();
        });
    }

    private static ParticleSystem RisingEmitter(SceneObject parent, EmitterData d, int index)
    {
        var child = new SceneObject(d.Sprite + " " + index);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalRotation = Upward;
        return AddEmitter(child, d, playOnEnable: true, looping: true);
    }
}
