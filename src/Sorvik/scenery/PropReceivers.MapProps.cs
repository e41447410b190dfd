/*
 * Turns a placed prop into a working gas tank, metal detector, pair or row of sliding doors, or
 * hatch, as its block's kind says. AttachMapProp runs the kind's Read as a check and, if it
 * passes, reads the values again and hands them to the matching Attach method, which adds child
 * objects and components to the copy. Each Read pulls its fields through SettingsReader, sharing
 * one fault string by reference: the first fault stays, and later reads fall back to harmless
 * values. Values are therefore fit for use only when the fault is null, and the Attach methods
 * repeat none of the checks.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Props;

namespace Sorvik.Scenery;

/// <summary>
/// Map props that do something of their own: gas tanks that leak burning gas where they are shot, a walk-through
/// metal detector, sensor sliding doors and a hatch that opens once the battle runs. Their values come in the
/// block's settings, keyed by the components' field names; a block that fails its check leaves the prop as it
/// stands, with one warning naming the prop and the field.
/// </summary>
internal static partial class PropReceivers
{
    /// <summary>
    /// Nothing is added to the prop before its settings pass, so a refused block can't leave it
    /// half built. A kind without a case here falls through and changes nothing.
    /// </summary>
    static partial void AttachMapProp(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        int boards = t.BoardCount;
        switch (block.Kind)
        {
            case PropReceiverBlock.Propane:
                // Read runs twice, inside the check for its fault and below for its values. It
                // only reads the settings, so both runs agree. The tank's check ignores the board
                // count because none of its fields names a board.
                if (Passes(t, block, static (s, _) => PropaneValues.Read(s).Fault))
                {
                    AttachPropane(root, PropaneValues.Read(block.Settings).Values);
                }
                break;
            case PropReceiverBlock.Detector:
                if (Passes(t, block, static (s, _) => DetectorValues.Read(s).Fault))
                {
                    AttachDetector(root, DetectorValues.Read(block.Settings).Values);
                }
                break;
            case PropReceiverBlock.AutoDoor:
                // The count passed here is the upper limit for board numbers, so the check and the
                // later read must both get the prop's own count.
                if (Passes(t, block, static (s, n) => SlidingDoorValues.Read(s, n).Fault))
                {
                    AttachSlidingDoors(root, t, SlidingDoorValues.Read(block.Settings, boards).Values);
                }
                break;
            case PropReceiverBlock.CraftDoor:
                if (Passes(t, block, static (s, n) => HatchValues.Read(s, n).Fault))
                {
                    AttachHatch(root, t, HatchValues.Read(block.Settings, boards).Values);
                }
                break;
        }
    }

    /// <summary>
    /// The settings, board count and check travel as one tuple, so both lambdas can be static and
    /// capture nothing. The check's string becomes the reason in the warning, and null means that
    /// it passed.
    /// </summary>
    private static bool Passes(PropTemplate t, PropReceiverBlock block, Func<JsonElement?, int, string?> check) =>
        PassesCheck(t, (block.Settings, t.BoardCount, check), static s => s.check(s.Settings, s.BoardCount),
            static (name, fault) => $"Map prop '{name}' failed its check ({fault}); it stays as it stands.");

    // ---- gas tanks

    /// <summary>A gas tank's values: its gas, its jet effect, and whether it stands free as a body of its own.</summary>
    internal readonly record struct PropaneValues(float VolumeLiter, string FireFX, bool Body)
    {
        /// <summary>
        /// Volume and effect name are required, while the body flag may be left out. On a fault the
        /// record still comes back, possibly with NaN for the volume, so look at Fault first.
        /// </summary>
        public static (PropaneValues Values, string? Fault) Read(JsonElement? settings)
        {
            string? fault = null;
            var s = SettingsReader.Require(settings, ref fault);
            // NaN stands for an absent volume. It fails the test below, since NaN > 0 is false, so
            // a missing field and a zero or negative one end in the same fault.
            float volume = SettingsReader.Number(s, "volume_liter", float.NaN, ref fault);
            if (fault is null && !(volume > 0f))
            {
                fault = "volume_liter: missing or not above 0";
            }
            string? fire = SettingsReader.Text(s, "fireFX", ref fault);
            if (fault is null && string.IsNullOrEmpty(fire))
            {
                fault = "fireFX: missing";
            }
            bool body = SettingsReader.Flag(s, "rb", ref fault);
            return (new PropaneValues(volume, fire ?? "", body), fault);
        }
    }

    /// <summary>
    /// Builds on the prop itself, without child objects. The tank's rb stays null when the settings
    /// don't ask for a free body.
    /// </summary>
    private static void AttachPropane(SceneObject root, PropaneValues v)
    {
        Rigidbody? body = null;
        if (v.Body)
        {
            body = root.AddComponent<Rigidbody>();
            // Mass grows in step with volume: a volume_liter of 2.5 gives a mass of 50. The check
            // has already made the volume positive and finite.
            body.Mass = 20f * v.VolumeLiter;
            // Adds to the excluded layers instead of replacing them, so the body ignores contact
            // with the invisible walkable layers and keeps any exclusion already set.
            body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        }
        var tank = root.AddComponent<DamagePropane>();
        tank.volume_liter = v.VolumeLiter;
        tank.rb = body;
        // With no service source set at this moment the effect is null. It is looked up once,
        // here, and not again if a source arrives later.
        tank.fireFX = MapPropServices.Source?.FireEffect(v.FireFX);
    }

    // ---- metal detector

    /// <summary>A detector's values: its opening box in the prop's space, its lamps' places and the beeps' pitch.</summary>
    internal readonly record struct DetectorValues(Bounds Opening, Vector3[] Lights, float PitchAdjust)
    {
        /// <summary>
        /// Only the opening is required. Without lights the detector gets an empty lamp list, and
        /// without pitchAdjust it gets 1.5.
        /// </summary>
        public static (DetectorValues Values, string? Fault) Read(JsonElement? settings)
        {
            string? fault = null;
            var s = SettingsReader.Require(settings, ref fault);
            // Six numbers, centre first and then full size: [0, 1.1, 0, 0.9, 2.2, 0.4] is a box
            // centred 1.1 up, 0.9 wide, 2.2 high and 0.4 deep.
            var box = SettingsReader.Numbers(s, "opening", 6, ref fault);
            if (fault is null && box is null)
            {
                fault = "opening: missing";
            }
            var opening = default(Bounds);
            if (box is not null)
            {
                opening = new Bounds(new Vector3(box[0], box[1], box[2]), new Vector3(box[3], box[4], box[5]));
                if (fault is null && !(box[3] > 0f && box[4] > 0f && box[5] > 0f))
                {
                    fault = "opening: a size is not above 0";
                }
            }
            var lights = SettingsReader.Vectors(s, "lights", ref fault) ?? [];
            float pitch = SettingsReader.Number(s, "pitchAdjust", 1.5f, ref fault);
            if (fault is null && !(pitch > 0f))
            {
                fault = "pitchAdjust: not above 0";
            }
            return (new DetectorValues(opening, lights, pitch), fault);
        }
    }

    /// <summary>Colour of the detector's alarm lamps.</summary>
    internal static readonly Color AlarmLampColor = new(1f, 0.12f, 0.08f);

    /// <summary>
    /// The trigger box and the alarm sit on one child object, and the lamps are separate children
    /// of the prop, so lamp places are measured from the prop and not from the opening.
    /// </summary>
    private static void AttachDetector(SceneObject root, DetectorValues v)
    {
        // Off the rays' layers: shots pass through the opening as through air.
        var gate = new SceneObject("Detector opening") { Layer = Layers.IgnoreRaycast };
        // Not keeping the world position makes the local position below count in the prop's space,
        // so the opening follows however the prop is placed and turned.
        gate.Transform.SetParent(root.Transform, worldPositionStays: false);
        gate.Transform.LocalPosition = v.Opening.Center;
        var box = gate.AddComponent<BoxCollider>();
        box.Size = v.Opening.Size;
        // As a trigger the box reports what enters it but blocks nothing, which is what lets
        // people walk through.
        box.IsTrigger = true;
        // A query that meets the opening meets nothing solid.
        gate.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Invisible;
        var lamps = new Light[v.Lights.Length];
        for (int i = 0; i < lamps.Length; i++)
        {
            var o = new SceneObject("Alarm lamp") { Layer = root.Layer };
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            o.Transform.LocalPosition = v.Lights[i];
            var lamp = o.AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Color = AlarmLampColor;
            lamp.Intensity = 2.5f;
            lamp.Range = 3f;
            lamp.Shadows = LightShadows.None;
            // Lamps start dark. The alarm receives them through its lights array, in the order of
            // the settings.
            lamp.Enabled = false;
            lamps[i] = lamp;
        }
        // The fields are filled after AddComponent returns, so code that the component runs while
        // being added can't count on them yet.
        var alarm = gate.AddComponent<MetalDetectorAlarm>();
        alarm.opening = box;
        alarm.lights = lamps;
        alarm.pitchAdjust = v.PitchAdjust;
    }

    // ---- sliding doors

    /// <summary>Sliding doors' values: the loose boards that are their leaves, each leaf's open offset in the prop's space, and the timings.</summary>
    internal readonly record struct SlidingDoorValues(int[] Doors, Vector3[] Offsets, float OpenDuration, float TransitionDuration)
    {
        /// <summary>
        /// Leaves and offsets pair up by position in their lists: offsets[1] belongs to the board
        /// named by doors[1]. The timings are optional, 10 and 1 when left out.
        /// </summary>
        public static (SlidingDoorValues Values, string? Fault) Read(JsonElement? settings, int boards)
        {
            string? fault = null;
            var s = SettingsReader.Require(settings, ref fault);
            var doors = SettingsReader.Boards(s, "doors", boards, ref fault) ?? [];
            var offsets = SettingsReader.Vectors(s, "offsets", ref fault) ?? [];
            if (fault is null && doors.Length == 0)
            {
                fault = "doors: no leaves";
            }
            // Checked here because the two arrays are handed on separately and matched by index.
            // Three leaves with two offsets give "offsets: 2 offsets for 3 leaves".
            if (fault is null && offsets.Length != doors.Length)
            {
                fault = $"offsets: {offsets.Length} offsets for {doors.Length} leaves";
            }
            float open = SettingsReader.Number(s, "openDuration", 10f, ref fault);
            float move = SettingsReader.Number(s, "transitionDuration", 1f, ref fault);
            // An open time of 0 is allowed, but the move itself must take longer than 0.
            if (fault is null && (!(open >= 0f) || !(move > 0f)))
            {
                fault = "openDuration or transitionDuration: out of range";
            }
            return (new SlidingDoorValues(doors, offsets, open, move), fault);
        }
    }

    /// <summary>How far in front of and behind the leaves the doors' sensor reaches, metres.</summary>
    internal const float SensorReach = 1.6f;

    /// <summary>
    /// Splits the prop into a fixed frame and one object per leaf, then puts a sensor over the shut
    /// leaves. The settings' board numbers index this variant's list, so each variant needs the
    /// boards that the check counted.
    /// </summary>
    private static void AttachSlidingDoors(SceneObject root, PropTemplate t, SlidingDoorValues v)
    {
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        var boards = t.GetBoards(variant);
        ShowFixedBoard(root, boards, v.Doors);
        var leaves = new Transform[v.Doors.Length];
        var reach = new Bounds();
        for (int i = 0; i < leaves.Length; i++)
        {
            var board = boards[v.Doors[i]];
            var leaf = MovingPiece(root, t, "Door leaf", board, board.LocalCenter);
            leaves[i] = leaf.Transform;
            var b = board.Mesh.Bounds;
            // The mesh's bounds are measured from the board's own origin. Adding LocalCenter moves
            // them into the prop's space, where the leaves' boxes can be joined.
            var local = new Bounds(board.LocalCenter + b.Center, b.Size);
            if (i == 0)
            {
                // The first leaf's box replaces the empty one. Encapsulating into a default Bounds
                // would stretch the sensor to take in the prop's origin, even with the leaves far
                // from it.
                reach = local;
            }
            else
            {
                reach.Encapsulate(local);
            }
        }
        var sensor = new SceneObject("Door sensor") { Layer = Layers.IgnoreRaycast };
        // The sensor hangs on the prop and not on a leaf, so it stays in place while the leaves
        // slide.
        sensor.Transform.SetParent(root.Transform, worldPositionStays: false);
        sensor.Transform.LocalPosition = reach.Center;
        var box = sensor.AddComponent<BoxCollider>();
        // Only depth grows, by the reach on both sides: leaves 0.1 deep give 0.1 + 2 × 1.6 = 3.3.
        // Width and height stay those of the shut leaves together, and local Z must be the way
        // people walk through.
        box.Size = new Vector3(reach.Size.X, reach.Size.Y, reach.Size.Z + 2f * SensorReach);
        box.IsTrigger = true;
        sensor.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Invisible;
        var doors = sensor.AddComponent<AutoDoorOpen>();
        // Same order as localOffsets below, since both come from the checked settings lists.
        // Reordering one alone would send leaves to each other's places.
        doors.doors = leaves;
        doors.localOffsets = v.Offsets;
        doors.openDuration = v.OpenDuration;
        doors.transitionDuration = v.TransitionDuration;
    }

    // ---- hatch

    /// <summary>A hatch's values: the loose board that is the hatch, its hinge in the prop's space, its open pose (Euler degrees about the hinge) and its speed.</summary>
    internal readonly record struct HatchValues(int Door, Vector3 Hinge, Vector3 OpenPos, float OpenSpeed)
    {
        /// <summary>
        /// The board and hinge sit in a nested "door" object, while openPos and openSpeed lie
        /// beside it. All but openSpeed are required, as Vector and Boards fault on an absent
        /// field.
        /// </summary>
        public static (HatchValues Values, string? Fault) Read(JsonElement? settings, int boards)
        {
            string? fault = null;
            var s = SettingsReader.Require(settings, ref fault);
            JsonElement door = default;
            // The fault test must come first: after missing settings s is a default JsonElement,
            // and TryGetProperty on that throws.
            if (fault is null && (!s.TryGetProperty("door", out door) || door.ValueKind != JsonValueKind.Object))
            {
                fault = "door: not an object of the hatch's board and hinge";
            }
            int board = 0;
            Vector3 hinge = default;
            if (fault is null)
            {
                var index = SettingsReader.Boards(door, "board", boards, ref fault, single: true);
                // The 0 only fills the record after a fault, when the index is null. It is not a
                // default board.
                board = index is { Length: 1 } ? index[0] : 0;
                hinge = SettingsReader.Vector(door, "hinge", ref fault) ?? default;
            }
            var open = SettingsReader.Vector(s, "openPos", ref fault) ?? default;
            float speed = SettingsReader.Number(s, "openSpeed", 1f, ref fault);
            if (fault is null && !(speed > 0f))
            {
                fault = "openSpeed: not above 0";
            }
            return (new HatchValues(board, hinge, open, speed), fault);
        }
    }

    /// <summary>
    /// The hatch hangs under an empty hinge object, so turning the hinge swings the board about
    /// that point instead of its own centre.
    /// </summary>
    private static void AttachHatch(SceneObject root, PropTemplate t, HatchValues v)
    {
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        var boards = t.GetBoards(variant);
        ShowFixedBoard(root, boards, [v.Door]);
        var hinge = new SceneObject("Hatch hinge") { Layer = root.Layer };
        hinge.Transform.SetParent(root.Transform, worldPositionStays: false);
        hinge.Transform.LocalPosition = v.Hinge;
        var board = boards[v.Door];
        // Subtracting the hinge keeps the board where it was before any turn: centre (0, 2, 1) and
        // hinge (0, 2, 0.4) give a local (0, 0, 0.6), and the hinge's position adds the rest back.
        MovingPiece(hinge, t, "Hatch", board, board.LocalCenter - v.Hinge);
        const float toRadians = MathF.PI / 180f;
        // The method takes yaw, pitch, roll, hence the order Y, X, Z, in radians. The hinge is
        // left in its open pose before the component is added, and this rotation is the one place
        // that pose is passed on, so keep it ahead of AddComponent.
        hinge.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(v.OpenPos.Y * toRadians, v.OpenPos.X * toRadians, v.OpenPos.Z * toRadians);
        var hatch = root.AddComponent<CraftDoorOpen>();
        hatch.door = hinge.Transform;
        hatch.openSpeed = v.OpenSpeed;
    }

    // The prop's fixed part, board 0 unless it moves, drawn in place of the whole prop's mesh; the prop's own
    // boxes keep colliding for it.
    private static void ShowFixedBoard(SceneObject root, IReadOnlyList<PropBoard> boards, int[] moving)
    {
        if (Array.IndexOf(moving, 0) >= 0 || boards.Count == 0)
        {
            return;
        }
        // Left on, the whole mesh would go on showing the moving boards in their shut place. Just
        // board 0 is drawn in its stead, so any other board must be among the moving ones to stay
        // visible.
        root.GetComponent<MeshRenderer>()!.Enabled = false;
        var o = new SceneObject("Frame") { Layer = root.Layer };
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = boards[0].LocalCenter;
        Draw(o, boards[0]);
    }

    // A moving board under parent: drawn, boxed round its mesh and of the prop's surface.
    private static SceneObject MovingPiece(SceneObject parent, PropTemplate t, string name, PropBoard board, Vector3 localPosition)
    {
        // The position is in the parent's space, which for the hatch is the hinge and for a door
        // leaf the prop.
        var o = Piece(parent.Transform, name, board, localPosition);
        o.AddComponent<ObjMaterial>().ObjMat = t.SurfaceKind;
        return o;
    }

    /// <summary>Reads the values of a block's settings object, naming the first field that is wrong.</summary>
    internal static class SettingsReader
    {
        /// <summary>
        /// Absent settings, JSON null and anything else but an object are faults. The default
        /// element returned then throws when queried, which is why the readers below test the fault
        /// before they touch it.
        /// </summary>
        public static JsonElement Require(JsonElement? settings, ref string? fault)
        {
            if (settings is { ValueKind: JsonValueKind.Object } s)
            {
                return s;
            }
            fault ??= "settings: missing";
            return default;
        }

        /// <summary>
        /// An absent field quietly gives the caller's fallback, but a present one of the wrong kind
        /// is a fault, JSON null included.
        /// </summary>
        public static float Number(JsonElement s, string field, float missing, ref string? fault)
        {
            if (fault is not null || !s.TryGetProperty(field, out var e))
            {
                return missing;
            }
            // The kind is tested first because TryGetSingle throws on anything but a number. The
            // finite test catches a value too big for a float, such as 1e39, which can be read as
            // infinity.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
            {
                fault = $"{field}: not a number";
                return missing;
            }
            return v;
        }

        /// <summary>
        /// An absent field gives null without a fault, so a caller that needs the text must test
        /// for it.
        /// </summary>
        public static string? Text(JsonElement s, string field, ref string? fault)
        {
            if (fault is not null || !s.TryGetProperty(field, out var e))
            {
                return null;
            }
            if (e.ValueKind != JsonValueKind.String)
            {
                fault = $"{field}: not a text";
                return null;
            }
            return e.GetString();
        }

        /// <summary>
        /// Absent counts as false. Only JSON true and false are accepted, so 1 or "true" is a
        /// fault.
        /// </summary>
        public static bool Flag(JsonElement s, string field, ref string? fault)
        {
            if (fault is not null || !s.TryGetProperty(field, out var e))
            {
                return false;
            }
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                fault = $"{field}: not true or false";
                return false;
            }
            return e.GetBoolean();
        }

        /// <summary>A list of exactly <paramref name="count"/> finite numbers, or null when the field is absent.</summary>
        public static float[]? Numbers(JsonElement s, string field, int count, ref string? fault)
        {
            if (fault is not null || !s.TryGetProperty(field, out var e))
            {
                return null;
            }
            // The exact length is settled here, so the loop below can't run past the array and
            // callers may index up to count - 1.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            {
                fault = $"{field}: not a list of {count} numbers";
                return null;
            }
            var values = new float[count];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float v) || !float.IsFinite(v))
                {
                    fault = $"{field}: entry {i} is not a number";
                    return null;
                }
                values[i++] = v;
            }
            return values;
        }

        /// <summary>
        /// Unlike Numbers and Vectors, this makes an absent field a fault, so null comes back only
        /// together with a fault.
        /// </summary>
        public static Vector3? Vector(JsonElement s, string field, ref string? fault)
        {
            if (fault is null && !s.TryGetProperty(field, out _))
            {
                fault = $"{field}: missing";
                return null;
            }
            var v = Numbers(s, field, 3, ref fault);
            return v is null ? null : new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>A list of three-number vectors, or null when the field is absent.</summary>
        public static Vector3[]? Vectors(JsonElement s, string field, ref string? fault)
        {
            if (fault is not null || !s.TryGetProperty(field, out var e))
            {
                return null;
            }
            if (e.ValueKind != JsonValueKind.Array)
            {
                fault = $"{field}: not a list of vectors";
                return null;
            }
            // An empty list is valid and gives an empty array. Callers that need at least one
            // entry check for it themselves.
            var list = new Vector3[e.GetArrayLength()];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3)
                {
                    fault = $"{field}: entry {i} is not three numbers";
                    return null;
                }
                var xyz = new float[3];
                int k = 0;
                foreach (var n in item.EnumerateArray())
                {
                    // The number is written straight into xyz[k]. The length test above keeps k
                    // below 3. One bad entry refuses the whole list: [[0, 2, 0], [0, 2]] stops
                    // there with "entry 1", as entries count from 0.
                    if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out xyz[k]) || !float.IsFinite(xyz[k]))
                    {
                        fault = $"{field}: entry {i} is not three numbers";
                        return null;
                    }
                    k++;
                }
                list[i++] = new Vector3(xyz[0], xyz[1], xyz[2]);
            }
            return list;
        }

        /// <summary>Loose board numbers (a list, or one number when <paramref name="single"/>) below <paramref name="boards"/>.</summary>
        public static int[]? Boards(JsonElement s, string field, int boards, ref string? fault, bool single = false)
        {
            if (fault is not null)
            {
                return null;
            }
            // An absent field is a fault here, so no caller gets a silent default board.
            if (!s.TryGetProperty(field, out var e))
            {
                fault = $"{field}: missing";
                return null;
            }
            var items = new List<JsonElement>();
            // The two forms don't mix: with single a bare 2 is accepted and [2] refused, and
            // without it the other way round.
            if (single && e.ValueKind == JsonValueKind.Number)
            {
                items.Add(e);
            }
            else if (!single && e.ValueKind == JsonValueKind.Array)
            {
                items.AddRange(e.EnumerateArray());
            }
            else
            {
                fault = single ? $"{field}: not a board number" : $"{field}: not a list of board numbers";
                return null;
            }
            var result = new int[items.Count];
            for (int i = 0; i < result.Length; i++)
            {
                // Valid numbers run from 0 to boards - 1. With 3 boards, 2 passes, while 3, -1 and
                // 1.5 are faults. This is the range check that the Attach methods rely on when
                // they index the board list.
                if (items[i].ValueKind != JsonValueKind.Number || !items[i].TryGetInt32(out int b) || b < 0 || b >= boards)
                {
                    fault = $"{field}: {items[i].ToString()} is not one of the prop's {boards.ToString(CultureInfo.InvariantCulture)} loose boards";
                    return null;
                }
                result[i] = b;
            }
            return result;
        }
    }
}
