/*
 * Converts single JSON values to the types that scene objects and component members need, and
 * builds the exceptions for values that do not fit. ReadValue picks the conversion from the target
 * type, leaving enums to ReadEnum and number lists to ReadVector. ReadText and List serve callers
 * that expect plain text or an array. The class holds no state; source and what are passed through
 * only to word the messages.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Sorvik.Engine.Core;

/// <summary>Reads and checks the values of a scene file; every fault becomes a <see cref="SceneFileException"/>.</summary>
internal static class SceneFileValues
{
    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and can use
    /// it inside switch and conditional expressions.
    /// </summary>
    public static SceneFileException Fail(string source, string text) => new($"Scene file '{source}': {text}");

    /// <summary>Text, or null for a JSON null.</summary>
    public static string? ReadText(JsonElement e, string source, string what) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => throw Fail(source, $"'{what}' must be text."),
    };

    /// <summary>
    /// The kind is tested at the call, not at the first step of a loop, so a wrong value fails
    /// before any entry is handled.
    /// </summary>
    public static JsonElement.ArrayEnumerator List(JsonElement e, string source, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Fail(source, $"'{what}' must be a list.");

    /// <summary>Converts <paramref name="e"/> to <paramref name="type"/>; <paramref name="what"/> names the value in messages.</summary>
    public static object? ReadValue(JsonElement e, Type type, string source, string what)
    {
        if (type == typeof(string))
        {
            // GetString gives null for a JSON null, which makes string the only target type that
            // accepts one.
            return e.ValueKind is JsonValueKind.String or JsonValueKind.Null ? e.GetString() : throw NotA(source, what, type);
        }
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw NotA(source, what, type),
            };
        }
        if (type.IsEnum)
        {
            return ReadEnum(e, type, source, what);
        }
        if (type == typeof(Vector2))
        {
            // ReadVector always returns four components; the ones past the requested length are
            // ignored here.
            var v = ReadVector(e, 2, source, what);
            return new Vector2(v.X, v.Y);
        }
        if (type == typeof(Vector3))
        {
            var v = ReadVector(e, 3, source, what);
            return new Vector3(v.X, v.Y, v.Z);
        }
        if (type == typeof(Vector4))
        {
            return ReadVector(e, 4, source, what);
        }
        if (type == typeof(Quaternion))
        {
            var v = ReadVector(e, 4, source, what);
            return new Quaternion(v.X, v.Y, v.Z, v.W);
        }
        if (IsWholeNumber(type))
        {
            // Whole-number members take whole numbers only: 1.5 or a value out of range is a fault, not a rounding.
            try
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long whole))
                {
                    // ChangeType checks the range of the target: 300 for a byte or -1 for a uint
                    // overflows, is caught below and ends as the ordinary "is not a" failure.
                    return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
                }
                // Reached by ulong values above 9223372036854775807, which do not fit the long
                // tried first.
                if (type == typeof(ulong) && e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out ulong big))
                {
                    return big;
                }
            }
            catch (OverflowException)
            {
            }
            throw NotA(source, what, type);
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d))
            {
                var value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
                // A finite double can still be too large for a float: 1e39 turns into infinity in
                // the conversion and is refused here.
                if (value is not float f || float.IsFinite(f))
                {
                    return value;
                }
            }
            throw NotA(source, what, type);
        }
        // Types with no branch above end here, for example arrays, classes and nullable numbers
        // such as int?.
        throw Fail(source, $"'{what}' has type {type.Name}, which scene files cannot hold.");
    }

    /// <summary>
    /// Takes a member name in exact case or a number. The result is boxed as the enum type itself,
    /// so it can be assigned through reflection.
    /// </summary>
    private static object ReadEnum(JsonElement e, Type type, string source, string what)
    {
        object? value = null;
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var parsed))
        {
            value = parsed;
        }
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long number))
        {
            value = Enum.ToObject(type, number);
        }
        bool isFlags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        // Combined flags often have no name of their own: 3 made of 1 and 2 is not defined, yet is
        // meant to be usable. So only enums without the Flags attribute must match a defined
        // value.
        if (value is null || (!isFlags && !Enum.IsDefined(type, value)))
        {
            throw Fail(source, $"value of '{what}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))}).");
        }
        return value;
    }

    /// <summary>
    /// The length must be 2 to 4, since the buffer has four slots. The array is checked against it
    /// first, which keeps the index below in range.
    /// </summary>
    private static Vector4 ReadVector(JsonElement e, int length, string source, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != length)
        {
            throw Fail(source, $"'{what}' needs a list of {length} numbers.");
        }
        Span<float> v = stackalloc float[4];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The kind is tested first because TryGetSingle throws on anything but a number. The
            // finite test refuses values beyond float range, such as 1e39.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out v[i]) || !float.IsFinite(v[i]))
            {
                throw Fail(source, $"'{what}' needs a list of {length} numbers.");
            }
            i++;
        }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Compares exact types, so an enum does not match through its underlying type.
    /// </summary>
    private static bool IsWholeNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static SceneFileException NotA(string source, string what, Type type) =>
        Fail(source, $"value of '{what}' is not a {type.Name}.");
}
