using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Sorvik.Engine.Core;

/// <summary>A scene file that cannot be read; the message names the file and what is wrong.</summary>
public sealed class SceneFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Our scene file format: JSON with a list of root objects. Each object has "name", optional "tag",
/// "layer", "active", "position" [x,y,z], "rotation" [x,y,z,w], "scale" [x,y,z], "components" (each
/// {"type": full type name, "enabled": bool, "fields": {name: value}}) and "children".
/// Field values may be numbers, booleans, strings, enum names and 2 to 4 element number arrays (vectors
/// and quaternions).
/// </summary>
public static class SceneFile
{
    private static readonly ConcurrentDictionary<string, Type?> typeCache = new();

    /// <summary>Reads the file at <paramref name="path"/> into <paramref name="scene"/>.</summary>
    public static void Load(string path, Scene scene)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException($"Scene file '{path}' cannot be read: {e.Message}", e);
        }
        LoadText(text, path);
    }

    /// <summary>Builds the objects described by <paramref name="json"/> into the scene being loaded (or the active scene).</summary>
    public static void LoadText(string json, string sourceName = "scene")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"Scene file '{sourceName}' is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("objects", out var objects)
                || objects.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFileException($"Scene file '{sourceName}' has no \"objects\" list.");
            }
            foreach (var o in objects.EnumerateArray())
            {
                ReadObject(o, null, sourceName);
            }
        }
    }

    private static void ReadObject(JsonElement e, Transform? parent, string source)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException($"Scene file '{source}': an object entry is not a JSON object.");
        }
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        if (e.TryGetProperty("tag", out var tag))
        {
            o.Tag = tag.GetString() ?? "Untagged";
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            o.Layer = layer.GetInt32();
        }
        if (e.TryGetProperty("position", out var pos))
        {
            o.Transform.LocalPosition = (Vector3)ReadVector(pos, 3, source, name);
        }
        if (e.TryGetProperty("rotation", out var rot))
        {
            var v = (Vector4)ReadVector(rot, 4, source, name);
            o.Transform.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
        }
        if (e.TryGetProperty("scale", out var scale))
        {
            o.Transform.LocalScale = (Vector3)ReadVector(scale, 3, source, name);
        }
        if (e.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                ReadComponent(o, c, source);
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                ReadObject(child, o.Transform, source);
            }
        }
        if (e.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)
        {
            o.SetActive(false);
        }
    }

    private static void ReadComponent(SceneObject o, JsonElement e, string source)
    {
        var typeName = e.TryGetProperty("type", out var t) ? t.GetString() : null;
        var type = typeName is null ? null : typeCache.GetOrAdd(typeName, FindType);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
        {
            throw new SceneFileException($"Scene file '{source}': object '{o.Name}' names unknown component type '{typeName}'.");
        }
        var component = o.AddComponent(type);
        if (e.TryGetProperty("enabled", out var enabled) && enabled.ValueKind == JsonValueKind.False)
        {
            component.Enabled = false;
        }
        if (!e.TryGetProperty("fields", out var fields))
        {
            return;
        }
        foreach (var f in fields.EnumerateObject())
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            var field = type.GetField(f.Name, flags);
            var prop = field is null ? type.GetProperty(f.Name, flags) : null;
            var valueType = field?.FieldType ?? (prop is { CanWrite: true } ? prop.PropertyType : null);
            if (valueType is null)
            {
                throw new SceneFileException($"Scene file '{source}': {type.Name} on '{o.Name}' has no settable member '{f.Name}'.");
            }
            var value = ReadValue(f.Value, valueType, source, o.Name + "." + f.Name);
            if (field is not null)
            {
                field.SetValue(component, value);
            }
            else
            {
                prop!.SetValue(component, value);
            }
        }
    }

    private static object? ReadValue(JsonElement e, Type type, string source, string what)
    {
        try
        {
            if (type == typeof(string))
            {
                return e.ValueKind == JsonValueKind.Null ? null : e.GetString();
            }
            if (type == typeof(bool))
            {
                return e.GetBoolean();
            }
            if (type.IsEnum)
            {
                return e.ValueKind == JsonValueKind.String ? Enum.Parse(type, e.GetString()!) : Enum.ToObject(type, e.GetInt32());
            }
            if (type == typeof(Vector2))
            {
                var v = (Vector4)ReadVector(e, 2, source, what);
                return new Vector2(v.X, v.Y);
            }
            if (type == typeof(Vector3))
            {
                return (Vector3)ReadVector(e, 3, source, what);
            }
            if (type == typeof(Vector4))
            {
                return (Vector4)ReadVector(e, 4, source, what);
            }
            if (type == typeof(Quaternion))
            {
                var v = (Vector4)ReadVector(e, 4, source, what);
                return new Quaternion(v.X, v.Y, v.Z, v.W);
            }
            if (type.IsPrimitive || type == typeof(decimal))
            {
                return Convert.ChangeType(e.GetDouble(), type, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            throw new SceneFileException($"Scene file '{source}': value of '{what}' is not a {type.Name}.", ex);
        }
        throw new SceneFileException($"Scene file '{source}': '{what}' has type {type.Name}, which scene files cannot hold.");
    }

    private static object ReadVector(JsonElement e, int length, string source, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != length)
        {
            throw new SceneFileException($"Scene file '{source}': '{what}' needs a list of {length} numbers.");
        }
        Span<float> v = stackalloc float[4];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            v[i++] = x.GetSingle();
        }
        return length == 3 ? new Vector3(v[0], v[1], v[2]) : new Vector4(v[0], v[1], v[2], v[3]);
    }

    private static Type? FindType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = assembly.GetType(fullName, throwOnError: false);
            if (t is not null)
            {
                return t;
            }
        }
        return null;
    }
}
