using System.Numerics;
using System.Text.Json;
using Sorvik.Core;

namespace Sorvik.Content;

/// <summary>A scripted flight of weapons.json's "flight" block: speeds in m/s, gravity as a multiple of the world's, correction per second.</summary>
public sealed record ProjectileFlightValues(
    float InitialForwardForce, float InitialUpwardsForce, float GravityForce, float PathCorrectionSpeed,
    bool Impale, bool UseHitFx, bool DestroyOnImpact, string[] HitSfx, string? ImpactSpawn, float ImpactScale);

/// <summary>A physical body of the "body" block: mass (kg), collider radius (m), start impulse (N·s, body frame), spin (rad/s), seconds to the sleeper hand-off.</summary>
public sealed record ProjectileBodyValues(float Mass, float Radius, Vector3 StartForce, Vector3 Spin, float LifeTimeConstant);

/// <summary>Collision damage of the "damageOnCollision" block: relative speeds (m/s) of first and full damage and what a hit dismembers.</summary>
public sealed record ProjectileCollisionDamageValues(Vector2 VelocityRange, float DismemberChance, DismembermentStrength DismemberStrength);

/// <summary>
/// One projectile template of weapons.json's "projectiles" list: key, model (point along +Z), the tail and tip
/// points a flight sweeps, and any of a flight, a body and collision damage, with its smoke trail and the sound
/// it loops in flight. Every number is finite and within its range, or the file is refused.
/// </summary>
public sealed class ProjectileDescriptor
{
    internal ProjectileDescriptor(string key) => Key = key;

    public string Key { get; }

    public PieceMesh Mesh { get; internal set; } = null!;

    /// <summary>Tail and tip in the projectile's space.</summary>
    public Vector3 Start { get; internal set; }

    public Vector3 End { get; internal set; }

    public ProjectileFlightValues? Flight { get; internal set; }

    public ProjectileBodyValues? Body { get; internal set; }

    public ProjectileCollisionDamageValues? CollisionDamage { get; internal set; }

    /// <summary>Key of the smoke trail effect it carries, or null.</summary>
    public string? Trail { get; internal set; }

    /// <summary>Sound identifier looped in flight; empty for none.</summary>
    public string LoopSfx { get; internal set; } = "";

    public override string ToString() => Key;

    /// <summary>Reads one entry; throws <see cref="InvalidDataException"/> naming the projectile and the field.</summary>
    internal static ProjectileDescriptor Read(ContentJson r, JsonElement e, IReadOnlyDictionary<string, PieceMesh> meshes)
    {
        var key = r.Str(e, "key");
        var v = new Fields(r, key);
        var mesh = r.Str(e, "mesh");
        var d = new ProjectileDescriptor(key)
        {
            Mesh = meshes.TryGetValue(mesh, out var m) ? m : throw v.Error("mesh", $"names '{mesh}', which the weapon pack lacks"),
            Start = v.Vec(e, "start", 10f),
            End = v.Vec(e, "end", 10f),
            Trail = v.OptText(e, "trail"),
            LoopSfx = v.Text(e, "loopSFX"),
        };
        if (v.Block(e, "flight") is { } f)
        {
            d.Flight = new ProjectileFlightValues(
                v.Num(f, "initialForwardForce", 0f, 1000f), v.Num(f, "initialUpwardsForce", -1000f, 1000f),
                v.Num(f, "gravity_force", -100f, 100f), v.Num(f, "pathCorrectionSpeed", 0f, 1000f),
                v.Bool(f, "impale"), v.Bool(f, "useHitFx"), v.Bool(f, "destroyOnImpact"), v.TextList(f, "hitSFX"),
                v.OptText(f, "impactSpawn") is { } spawn
                    ? spawn == ExplosionImpact ? spawn : throw v.Error("impactSpawn", $"is '{spawn}'; the only impact object is \"{ExplosionImpact}\"")
                    : null,
                v.Num(f, "impactScale", 0.01f, 100f));
        }
        if (v.Block(e, "body") is { } b)
        {
            d.Body = new ProjectileBodyValues(v.Num(b, "mass", 0.001f, 1000f), v.Num(b, "radius", 0.001f, 10f),
                v.Vec(b, "startForce", 10000f), v.Vec(b, "spin", 1000f), v.Num(b, "lifeTimeConstant", 0f, 3600f));
        }
        if (v.Block(e, "damageOnCollision") is { } c)
        {
            var range = v.Pair(c, "velocityRange", 0f, 10000f);
            d.CollisionDamage = new ProjectileCollisionDamageValues(range, v.Num(c, "dismemberChance", 0f, 1f), v.Strength(c, "dismemberStrength"));
        }
        if (d.Flight is null && d.Body is null)
        {
            throw v.Error("flight", "and 'body' are both null; a projectile needs one of them to move");
        }
        return d;
    }

    /// <summary>The impact object that explodes where the projectile hits.</summary>
    public const string ExplosionImpact = "explosion";

    /// <summary>Required fields of one projectile entry; every error names the projectile and the field.</summary>
    private readonly struct Fields(ContentJson r, string key)
    {
        public InvalidDataException Error(string field, string what) => r.Error($"projectile '{key}': field '{field}' {what}.");

        private JsonElement Get(JsonElement e, string field) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(field, out var v) ? v : throw Error(field, "is missing");

        public JsonElement? Block(JsonElement e, string field)
        {
            var v = Get(e, field);
            return v.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.Object => v,
                _ => throw Error(field, "is neither an object nor null"),
            };
        }

        private float Finite(JsonElement v, string field, float min, float max) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double x) && double.IsFinite(x) && x >= min && x <= max
                ? (float)x
                : throw Error(field, $"is not a finite number from {min} to {max}");

        public float Num(JsonElement e, string field, float min, float max) => Finite(Get(e, field), field, min, max);

        public Vector3 Vec(JsonElement e, string field, float limit)
        {
            var v = Get(e, field);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            {
                throw Error(field, "is not a list of three numbers");
            }
            return new Vector3(Finite(v[0], field, -limit, limit), Finite(v[1], field, -limit, limit), Finite(v[2], field, -limit, limit));
        }

        public Vector2 Pair(JsonElement e, string field, float min, float max)
        {
            var v = Get(e, field);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            {
                throw Error(field, "is not a list of two numbers");
            }
            var p = new Vector2(Finite(v[0], field, min, max), Finite(v[1], field, min, max));
            return p.X <= p.Y ? p : throw Error(field, "has its lower end above its upper end");
        }

        public bool Bool(JsonElement e, string field) => Get(e, field).ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(field, "is not true or false"),
        };

        public string Text(JsonElement e, string field)
        {
            var v = Get(e, field);
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(field, "is not text");
        }

        public string? OptText(JsonElement e, string field)
        {
            var v = Get(e, field);
            return v.ValueKind == JsonValueKind.Null ? null : v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error(field, "is not text");
        }

        public string[] TextList(JsonElement e, string field)
        {
            var v = Get(e, field);
            if (v.ValueKind != JsonValueKind.Array)
            {
                throw Error(field, "is not a list of text");
            }
            var list = new string[v.GetArrayLength()];
            for (int i = 0; i < list.Length; i++)
            {
                list[i] = v[i].ValueKind == JsonValueKind.String ? v[i].GetString()! : throw Error(field, "is not a list of text");
            }
            return list;
        }

        public DismembermentStrength Strength(JsonElement e, string field)
        {
            var text = Text(e, field);
            return Enum.TryParse<DismembermentStrength>(text, false, out var s) && Enum.IsDefined(s) && !int.TryParse(text, out _)
                ? s
                : throw Error(field, $"is '{text}', not one of {string.Join(", ", Enum.GetNames<DismembermentStrength>())}");
        }
    }
}
