/*
 * Turns scene JSON into live objects with their components. Load reads a file and passes its text
 * to LoadText, which checks the outer shape, opens a construction batch on World and builds one
 * root per entry of "objects". ReadObject calls itself for children, and hands component entries
 * to ReadComponent, which finds the type by name and sets its members through SetMember. JSON
 * values are converted by SceneFileValues. An exception while building aborts the batch and
 * reaches the caller; otherwise the batch is ended after the last root. The type cache is the only
 * state kept between loads.
 */
using System.Collections.Concurrent;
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
/// and quaternions); "fields" sets public fields and properties with a public setter.
/// The objects of a file wake together once it is read, so an Awake sees the fields and the children.
/// A file with a fault throws <see cref="SceneFileException"/> and leaves none of its objects behind.
/// </summary>
public static class SceneFile
{
    /// <summary>
    /// Maps the type name written in a file to its resolved type. FindComponentType stores only
    /// types that derive from Component, so a hit needs no second check.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type> typeCache = new();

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
            // A missing file or folder also lands here, since both are kinds of IOException. The
            // first exception goes along as the inner one.
            throw new SceneFileException($"Scene file '{path}' cannot be read: {e.Message}", e);
        }
        LoadText(text, path, scene);
    }

    /// <summary>
    /// Builds the objects described by <paramref name="json"/> into <paramref name="scene"/> (by default
    /// the scene being loaded, or the active scene).
    /// </summary>
    public static void LoadText(string json, string sourceName = "scene", Scene? scene = null)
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
            // The order of these tests matters: TryGetProperty throws on an element that is not an
            // object, so the kind is checked first. An empty list passes and builds nothing.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("objects", out var objects)
                || objects.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFileException($"Scene file '{sourceName}' has no \"objects\" list.");
            }
            // Opened only after the outer checks, so the failures above have no batch to abort.
            // From here on, a failed build must reach AbortConstruction and a complete one
            // EndConstruction.
            World.BeginConstruction();
            try
            {
                foreach (var o in objects.EnumerateArray())
                {
                    var root = ReadObject(o, null, sourceName);
                    if (scene is not null)
                    {
                        // ReadObject has returned the finished tree by now, so only the root is
                        // passed. Without a scene argument the object stays where its construction
                        // put it.
                        SceneManager.MoveObjectToScene(root, scene);
                    }
                }
            }
            catch
            {
                // Catches every exception type, not just SceneFileException, because a batch left
                // open would outlive this call. The bare throw keeps the stack trace.
                World.AbortConstruction();
                throw;
            }
            World.EndConstruction();
        }
    }

    /// <summary>
    /// Builds one object and, depth first, all below it. The parent is null for a root. Absent
    /// properties are skipped, leaving the object's own defaults.
    /// </summary>
    private static SceneObject ReadObject(JsonElement e, Transform? parent, string source)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw SceneFileValues.Fail(source, "an object entry is not a JSON object.");
        }
        // A missing name and a JSON null both give "Object".
        var name = e.TryGetProperty("name", out var n) ? SceneFileValues.ReadText(n, source, "name") ?? "Object" : "Object";
        var o = new SceneObject(name);
        if (parent is not null)
        {
            // Attached before the transform values are read, so position, rotation and scale from
            // the file are applied as local to this parent.
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        if (e.TryGetProperty("tag", out var tag))
        {
            o.Tag = SceneFileValues.ReadText(tag, source, name + ".tag") ?? "Untagged";
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295, which is above 31
            // and is refused like 32.
            if (!layer.TryGetInt32(out int number) || (uint)number > 31)
            {
                throw SceneFileValues.Fail(source, $"'{name}.layer' must be a whole number from 0 to 31.");
            }
            o.Layer = number;
        }
        if (e.TryGetProperty("position", out var pos))
        {
            o.Transform.LocalPosition = (Vector3)SceneFileValues.ReadValue(pos, typeof(Vector3), source, name + ".position")!;
        }
        if (e.TryGetProperty("rotation", out var rot))
        {
            var q = (Quaternion)SceneFileValues.ReadValue(rot, typeof(Quaternion), source, name + ".rotation")!;
            // Compares the squared length, so the limit means a length under one millionth. [0, 0,
            // 0, 1] gives 1 and passes; a quaternion of zeros describes no rotation.
            if (q.LengthSquared() < 1e-12f)
            {
                throw SceneFileValues.Fail(source, $"'{name}.rotation' must be a rotation [x, y, z, w], not all zero.");
            }
            o.Transform.LocalRotation = q;
        }
        if (e.TryGetProperty("scale", out var scale))
        {
            o.Transform.LocalScale = (Vector3)SceneFileValues.ReadValue(scale, typeof(Vector3), source, name + ".scale")!;
        }
        if (e.TryGetProperty("components", out var components))
        {
            foreach (var c in SceneFileValues.List(components, source, name + ".components"))
            {
                ReadComponent(o, c, source);
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var child in SceneFileValues.List(children, source, name + ".children"))
            {
                // The returned object can be dropped, because the call has already attached it to
                // this transform.
                ReadObject(child, o.Transform, source);
            }
        }
        // Applied last, once components and children are in place. The value is checked even when
        // it changes nothing: true passes without effect, while 1 is a fault.
        if (e.TryGetProperty("active", out var active) && !(bool)SceneFileValues.ReadValue(active, typeof(bool), source, name + ".active")!)
        {
            o.SetActive(false);
        }
        return o;
    }

    /// <summary>
    /// Adds one component, then applies "enabled" and "fields" in that order, so property setters
    /// run on a component that already has its enabled state.
    /// </summary>
    private static void ReadComponent(SceneObject o, JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw SceneFileValues.Fail(source, $"a component entry of '{o.Name}' is not a JSON object.");
        }
        // A missing type, a JSON null and a name that resolves to nothing all end in the same
        // failure below.
        var typeName = e.TryGetProperty("type", out var t) ? SceneFileValues.ReadText(t, source, o.Name + ".type") : null;
        var type = typeName is null ? null : FindComponentType(typeName);
        if (type is null)
        {
            throw SceneFileValues.Fail(source, $"object '{o.Name}' names unknown component type '{typeName}'.");
        }
        Component component;
        try
        {
            component = o.AddComponent(type);
        }
        catch (Exception ex) when (ex is ArgumentException or MissingMethodException or TargetInvocationException)
        {
            throw new SceneFileException($"Scene file '{source}': component type '{typeName}' on '{o.Name}' cannot be added: {ex.Message}", ex);
        }
        if (e.TryGetProperty("enabled", out var enabled) && !(bool)SceneFileValues.ReadValue(enabled, typeof(bool), source, o.Name + ".enabled")!)
        {
            component.Enabled = false;
        }
        if (!e.TryGetProperty("fields", out var fields))
        {
            return;
        }
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw SceneFileValues.Fail(source, $"the fields of {type.Name} on '{o.Name}' are not a JSON object.");
        }
        // Members are set in file order, which matters when setters depend on each other. A name
        // given twice is set twice, and the last value stays.
        foreach (var f in fields.EnumerateObject())
        {
            SetMember(component, type, f, source);
        }
    }

    /// <summary>
    /// Finds a public instance member by exact, case-sensitive name, trying fields before
    /// properties, then converts the JSON value to that member's type and assigns it.
    /// </summary>
    private static void SetMember(Component component, Type type, JsonProperty f, string source)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var field = type.GetField(f.Name, flags);
        // A readonly field is treated as absent, so it ends in the "no settable member" failure
        // instead of being overwritten through reflection.
        if (field is { IsInitOnly: true })
        {
            field = null;
        }
        var prop = field is null ? type.GetProperty(f.Name, flags) : null;
        // Drops properties without a public setter, and indexers, which could not be set without
        // index arguments.
        if (prop is not null && (prop.SetMethod is not { IsPublic: true } || prop.GetIndexParameters().Length > 0))
        {
            prop = null;
        }
        var valueType = field?.FieldType ?? prop?.PropertyType;
        var owner = component.SceneObject.Name;
        if (valueType is null)
        {
            throw SceneFileValues.Fail(source, $"{type.Name} on '{owner}' has no settable member '{f.Name}'.");
        }
        // Converted outside the try, so a bad value keeps its own message. Null can come back only
        // for a string member.
        var value = SceneFileValues.ReadValue(f.Value, valueType, source, owner + "." + f.Name);
        try
        {
            if (field is not null)
            {
                field.SetValue(component, value);
            }
            else
            {
                prop!.SetValue(component, value);
            }
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps whatever a setter throws, so the useful message is that of the
            // inner exception.
            throw new SceneFileException($"Scene file '{source}': {type.Name} on '{owner}' refused '{f.Name}': {ex.InnerException?.Message}", ex);
        }
    }

    private static Type? FindComponentType(string fullName)
    {
        if (typeCache.TryGetValue(fullName, out var cached))
        {
            return cached;
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // The name carries no assembly, so each loaded one is asked in turn. A type of that
            // name which is not a Component is passed over and the search goes on; the first match
            // wins.
            var t = assembly.GetType(fullName, throwOnError: false);
            if (t is not null && typeof(Component).IsAssignableFrom(t))
            {
                // Misses are not cached: an assembly loaded later may still bring the type.
                typeCache[fullName] = t;
                return t;
            }
        }
        return null;
    }
}
