/*
 * Emits a single object into a writer the caller has already opened inside an array, so it neither
 * opens the document nor returns bytes. Mesh registration happens midway through the object, which
 * means the pack grows in the same order as the entries. Flight, body and collision data are
 * independent of one another, and an absent one is written as an explicit null so that its
 * property is still there.
 */
using Sorvik.ContentGen.Weapons;

namespace Sorvik.ContentGen.Formats;

/// <summary>Writes one entry of weapons.json's "projectiles" list and puts its mesh into the weapon mesh pack.</summary>
internal static class ProjectileJson
{
    public static void Write(JsonText json, ProjectileDef p, MeshPackWriter pack)
    {
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("key", p.Key);
        // The string returned by Add is what the JSON refers to. The prefix separates these meshes
        // from weapon meshes, which are added under the bare weapon key: key "arrow" becomes
        // "projectile/arrow".
        w.WriteString("mesh", pack.Add("projectile/" + p.Key, p.Mesh));
        json.Vec("start", p.Start);
        json.Vec("end", p.End);
        if (p.Flight is { } f)
        {
            w.WriteStartObject("flight");
            json.Num("initialForwardForce", f.Forward);
            json.Num("initialUpwardsForce", f.Upward);
            json.Num("gravity_force", f.Gravity);
            json.Num("pathCorrectionSpeed", f.Correction);
            w.WriteBoolean("impale", f.Impale);
            w.WriteBoolean("useHitFx", f.UseHitFx);
            w.WriteBoolean("destroyOnImpact", f.DestroyOnImpact);
            w.WriteStartArray("hitSFX");
            foreach (var id in f.HitSfx)
            {
                w.WriteStringValue(id);
            }
            w.WriteEndArray();
            json.Text("impactSpawn", f.ImpactSpawn);
            json.Num("impactScale", f.ImpactScale);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("flight");
        }
        if (p.Body is { } b)
        {
            w.WriteStartObject("body");
            json.Num("mass", b.Mass);
            json.Num("radius", b.Radius);
            json.Vec("startForce", b.StartForce);
            json.Vec("spin", b.Spin);
            json.Num("lifeTimeConstant", b.LifeTime);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("body");
        }
        if (p.CollisionDamage is { } c)
        {
            w.WriteStartObject("damageOnCollision");
            w.WritePropertyName("velocityRange");
            // Written raw to keep the pair on one line, lower speed first, with both numbers
            // formatted by JsonText.Number.
            w.WriteRawValue($"[{JsonText.Number(c.MinSpeed)}, {JsonText.Number(c.FullSpeed)}]");
            json.Num("dismemberChance", c.DismemberChance);
            w.WriteString("dismemberStrength", c.DismemberStrength);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("damageOnCollision");
        }
        json.Text("trail", p.Trail);
        w.WriteString("loopSFX", p.LoopSfx);
        w.WriteEndObject();
    }
}
