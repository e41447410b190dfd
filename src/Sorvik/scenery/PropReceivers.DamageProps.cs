using System.Numerics;
using System.Text.Json;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Props;

namespace Sorvik.Scenery;

// The simple damage props: props that swap for their broken version (whole, or piece by piece), come loose, are
// pushed by hits or switch their parts off. Their values are the block's settings, keyed by the receivers' fields;
// the other props they bring (broken versions, pieces, parts, money) are named from the catalogue. A copy is built
// before any of its components is enabled, so every receiver here is filled in before it registers its colliders.
internal static partial class PropReceivers
{
    /// <summary>
    /// Gives a damage prop its receiver from its block's settings. A block whose settings fail their check warns
    /// once, naming the prop and the field, and the prop stays whole. The piano is not handled here.
    /// </summary>
    static partial void AttachDamageProp(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        string kind = block.Kind;
        if (kind == PropReceiverBlock.Piano)
        {
            return;
        }
        if (!PassesCheck(t, block, static b => DamagePropFault(b),
                static (name, fault) => $"Damage prop '{name}' failed its check ({fault}); it stays whole."))
        {
            return;
        }
        var settings = block.Settings!.Value;
        switch (kind)
        {
            case PropReceiverBlock.Swap:
                AttachSwap(root, block, settings);
                break;
            case PropReceiverBlock.SwapMulti:
                AttachSwapMulti(root, settings);
                break;
            case PropReceiverBlock.AddPhysics:
                AttachAddPhysics(root, block, settings);
                break;
            case PropReceiverBlock.PushPhysics:
                AttachPushPhysics(root, block, settings);
                break;
            case PropReceiverBlock.Toggle:
                AttachToggle(root, block, settings);
                break;
        }
    }

    /// <summary>
    /// What is wrong with a damage prop's block, naming the field, or null when it holds together: settings that
    /// are an object; a swap naming its broken prop, and money pieces that are props; a multi-swap's pieces, each a
    /// prop with health above 0 and a broken prop; props named for the backing and the switched parts; numbers
    /// that are finite and not negative (masses, forces, speeds).
    /// </summary>
    internal static string? DamagePropFault(PropReceiverBlock block)
    {
        if (block.Settings is not { ValueKind: JsonValueKind.Object } s)
        {
            return "settings: missing";
        }
        switch (block.Kind)
        {
            case PropReceiverBlock.Swap:
                return PropField(s, "swap", required: true) ?? PropField(s, "spawnTemplate", required: false)
                    ?? NumberField(s, "force") ?? NumberField(s, "spinForce") ?? EntriesFault(s, "moneyBodies", "prop", required: false);
            case PropReceiverBlock.SwapMulti:
                if (EntriesFault(s, "pieces", "piece", required: true) is { } pieces)
                {
                    return pieces;
                }
                int i = 0;
                foreach (var piece in s.GetProperty("pieces").EnumerateArray())
                {
                    if (!(Number(piece, "health", 0f) > 0f))
                    {
                        return $"pieces[{i}].health: not above 0";
                    }
                    if (PropField(piece, "swap", required: true) is { } swap)
                    {
                        return $"pieces[{i}].{swap}";
                    }
                    i++;
                }
                return null;
            case PropReceiverBlock.AddPhysics:
                return PropField(s, "backingMesh", required: false) ?? NumberField(s, "applianceMass");
            case PropReceiverBlock.PushPhysics:
                return NumberField(s, "mass") ?? VectorFault(s, "velocityRange", 2);
            case PropReceiverBlock.Toggle:
                return EntriesFault(s, "itemsToAlternate", "prop", required: true);
            default:
                return null;
        }
    }

    // The till and its kind: the broken version waits hidden under the prop, holding its money when the block names
    // any, so the swap finds it in the scene and its money bursts out as it is shown.
    private static void AttachSwap(SceneObject root, PropReceiverBlock block, JsonElement s)
    {
        var swap = root.AddComponent<DamageSwap>();
        swap.health = block.Health;
        swap.audioclip = Text(s, "audioclip") ?? "";
        var broken = Copy(Text(s, "swap")!, root.Transform, Vector3.Zero, 0f);
        broken.SetActive(false);
        swap.swap = broken.Transform;
        if (!s.TryGetProperty("moneyBodies", out var money))
        {
            return;
        }
        var bodies = new Rigidbody?[money.GetArrayLength()];
        var middle = Vector3.Zero;
        int i = 0;
        foreach (var entry in money.EnumerateArray())
        {
            var piece = Copy(Text(entry, "prop")!, broken.Transform, Vector(entry, "at"), Number(entry, "yaw", 0f));
            piece.Layer = PhysicsSettings.DefaultLayer;
            var body = piece.AddComponent<Rigidbody>();
            body.Mass = Number(entry, "mass", 0.05f);
            body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            middle += piece.Transform.LocalPosition;
            bodies[i++] = body;
        }
        // The burst is the broken till's last child, so the money's bodies are in the world when it wakes.
        var holder = new SceneObject("Money") { Layer = broken.Layer };
        holder.Transform.SetParent(broken.Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = i > 0 ? middle / i : Vector3.Zero;
        var burst = holder.AddComponent<MoneyBurst>();
        burst.moneyBodies = bodies;
        burst.force = Number(s, "force", burst.force);
        burst.spinForce = Number(s, "spinForce", burst.spinForce);
        if (Text(s, "spawnTemplate") is { } spawn && PropCatalog.TryGet(spawn, out var template))
        {
            burst.spawnTemplate = template.GetTemplate(0);
        }
    }

    // A shelf of plates: each piece a copy of its prop under the shelf, its broken prop copied when it breaks.
    private static void AttachSwapMulti(SceneObject root, JsonElement s)
    {
        var multi = root.AddComponent<DamageSwapMulti>();
        foreach (var entry in s.GetProperty("pieces").EnumerateArray())
        {
            var piece = Copy(Text(entry, "piece")!, root.Transform, Vector(entry, "at"), Number(entry, "yaw", 0f));
            PropCatalog.TryGet(Text(entry, "swap")!, out var broken);
            multi.pieces.Add(new DamageSwap_Item
            {
                piece = piece.Transform,
                health = Number(entry, "health", 0f),
                swapTemplate = broken.GetTemplate(0),
                audioclip = Text(entry, "audioclip") ?? "",
                keepParent = !entry.TryGetProperty("keepParent", out var keep) || keep.ValueKind != JsonValueKind.False,
                rotOffset = Vector(entry, "rotOffset"),
                posOffset = Vector(entry, "posOffset"),
            });
        }
    }

    private static void AttachAddPhysics(SceneObject root, PropReceiverBlock block, JsonElement s)
    {
        var loose = root.AddComponent<DamageAddPhysics>();
        loose.health = block.Health;
        loose.wallMounted = Flag(s, "wallMounted", false);
        loose.sleep = Flag(s, "sleep", true);
        loose.routeGroupedSceneryHits = Flag(s, "routeGroupedSceneryHits", false);
        loose.applianceMass = Number(s, "applianceMass", 0f);
        if (Text(s, "backingMesh") is { } backing && PropCatalog.TryGet(backing, out var panel))
        {
            loose.backingMesh = panel.GetMesh(0);
        }
    }

    // A bucket or a bottle: a loose body from the start, pushed by hits and heard when it lands.
    private static void AttachPushPhysics(SceneObject root, PropReceiverBlock block, JsonElement s)
    {
        root.Layer = PhysicsSettings.DefaultLayer;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Number(s, "mass", 1f);
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        var push = root.AddComponent<DamagePushPhysics>();
        push.rb = body;
        if (Text(s, "SFX") is { } sfx)
        {
            var sound = root.AddComponent<RigidbodyOnCollisionSound>();
            sound.SFX = sfx;
            var range = Vector(s, "velocityRange");
            sound.velocityRange = new Vector2(range.X, range.Y);
        }
    }

    // A street lamp: its parts are copies of their props under it, put out together when its health is spent.
    private static void AttachToggle(SceneObject root, PropReceiverBlock block, JsonElement s)
    {
        var toggle = root.AddComponent<DamageEnableDisable>();
        toggle.health = block.Health;
        foreach (var entry in s.GetProperty("itemsToAlternate").EnumerateArray())
        {
            toggle.itemsToAlternate.Add(Copy(Text(entry, "prop")!, root.Transform, Vector(entry, "at"), Number(entry, "yaw", 0f)));
        }
    }

    // A copy of catalogue prop NAME (checked present) under the parent at a local place and turn about +Y.
    private static SceneObject Copy(string name, Transform parent, Vector3 at, float yawDegrees)
    {
        PropCatalog.TryGet(name, out var template);
        var o = template.GetTemplate(0).Instantiate(parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        return o;
    }

    private static string? PropField(JsonElement s, string field, bool required)
    {
        if (!s.TryGetProperty(field, out var v))
        {
            return required ? $"{field}: missing" : null;
        }
        if (v.ValueKind != JsonValueKind.String || !PropCatalog.TryGet(v.GetString()!, out _))
        {
            return $"{field}: '{v}' is not a prop";
        }
        return null;
    }

    private static string? NumberField(JsonElement s, string field)
    {
        if (!s.TryGetProperty(field, out var v))
        {
            return null;
        }
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= 0f
            ? null
            : $"{field}: '{v}' is not a number of 0 or more";
    }

    private static string? VectorFault(JsonElement s, string field, int length)
    {
        if (!s.TryGetProperty(field, out var v))
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != length)
        {
            return $"{field}: not {length} numbers";
        }
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle()))
            {
                return $"{field}: not {length} numbers";
            }
        }
        return null;
    }

    // An array of objects, each naming a prop by PROPKEY and placed by "at" (three numbers) when given.
    private static string? EntriesFault(JsonElement s, string field, string propKey, bool required)
    {
        if (!s.TryGetProperty(field, out var list))
        {
            return required ? $"{field}: missing" : null;
        }
        if (list.ValueKind != JsonValueKind.Array || (required && list.GetArrayLength() == 0))
        {
            return $"{field}: not a list of entries";
        }
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                return $"{field}[{i}]: not an object";
            }
            if ((PropField(entry, propKey, required: true) ?? VectorFault(entry, "at", 3) ?? NumberField(entry, "mass")) is { } fault)
            {
                return $"{field}[{i}].{fault}";
            }
            i++;
        }
        return null;
    }

    private static string? Text(JsonElement s, string field) =>
        s.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Number(JsonElement s, string field, float fallback) =>
        s.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : fallback;

    private static bool Flag(JsonElement s, string field, bool fallback) =>
        s.TryGetProperty(field, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    private static Vector3 Vector(JsonElement s, string field)
    {
        if (!s.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2)
        {
            return Vector3.Zero;
        }
        float x = v[0].GetSingle(), y = v[1].GetSingle(), z = v.GetArrayLength() > 2 ? v[2].GetSingle() : 0f;
        return new Vector3(x, y, z);
    }
}
