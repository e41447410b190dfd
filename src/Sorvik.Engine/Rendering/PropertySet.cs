using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>What a stored shader property holds.</summary>
public enum PropertyKind : byte
{
    Float,
    Vector,
    Color,
    Texture,
    Matrix,
}

/// <summary>
/// A small table of shader property values keyed by property id, shared by <see cref="Material"/> and
/// <see cref="MaterialPropertyBlock"/>. Materials carry a handful of properties, so a flat array searched
/// linearly beats a dictionary and allocates nothing on reads.
/// </summary>
internal sealed class PropertySet
{
    internal struct Entry
    {
        public int Id;
        public PropertyKind Kind;
        public Vector4 Value;
        public Texture? Texture;
        public Matrix4x4 Matrix;
    }

    private Entry[] entries = new Entry[4];
    private int count;

    public int Count => count;

    /// <summary>Grows on every write, so drawing code can cache what it derived from the values.</summary>
    public int Version { get; private set; }

    public ref readonly Entry this[int index] => ref entries[index];

    public int IndexOf(int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (entries[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    public bool Has(int id) => IndexOf(id) >= 0;

    public void Set(int id, PropertyKind kind, Vector4 value, Texture? texture = null, Matrix4x4 matrix = default)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            if (count == entries.Length)
            {
                Array.Resize(ref entries, count * 2);
            }
            i = count++;
        }
        entries[i] = new Entry { Id = id, Kind = kind, Value = value, Texture = texture, Matrix = matrix };
        Version++;
    }

    /// <summary>The vector value of a property without copying the whole entry.</summary>
    public bool TryGetVector(int id, out Vector4 value)
    {
        for (int i = 0; i < count; i++)
        {
            if (entries[i].Id == id)
            {
                value = entries[i].Value;
                return true;
            }
        }
        value = default;
        return false;
    }

    public bool TryGet(int id, out Entry entry)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            entry = default;
            return false;
        }
        entry = entries[i];
        return true;
    }

    public void CopyFrom(PropertySet other)
    {
        if (entries.Length < other.count)
        {
            entries = new Entry[other.count];
        }
        Array.Copy(other.entries, entries, other.count);
        count = other.count;
        Version++;
    }

    public void Clear()
    {
        Array.Clear(entries, 0, count);
        count = 0;
        Version++;
    }

    // Typed access by property id, shared by materials and property blocks. Ids are canonicalised here, so
    // "_BaseColor" and "_Color" (and "_BaseMap" and "_MainTex") are one value.

    public bool HasProperty(int id) => Has(ShaderIds.Canonical(id));

    public void SetColor(int id, EngineColor value) =>
        Set(ShaderIds.Canonical(id), PropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>The colour stored under a property, or transparent black.</summary>
    public EngineColor GetColor(int id)
    {
        TryGet(ShaderIds.Canonical(id), out var e);
        return new EngineColor(e.Value.X, e.Value.Y, e.Value.Z, e.Value.W);
    }

    public void SetFloat(int id, float value) => Set(ShaderIds.Canonical(id), PropertyKind.Float, new Vector4(value, 0f, 0f, 0f));

    /// <summary>The float stored under a property (the first component of a vector or colour), or 0.</summary>
    public float GetFloat(int id) => TryGet(ShaderIds.Canonical(id), out var e) ? e.Value.X : 0f;

    public void SetVector(int id, Vector4 value) => Set(ShaderIds.Canonical(id), PropertyKind.Vector, value);

    public Vector4 GetVector(int id) => TryGet(ShaderIds.Canonical(id), out var e) ? e.Value : Vector4.Zero;

    public void SetTexture(int id, Texture? value) => Set(ShaderIds.Canonical(id), PropertyKind.Texture, Vector4.Zero, value);

    public Texture? GetTexture(int id) => TryGet(ShaderIds.Canonical(id), out var e) ? e.Texture : null;

    public void SetMatrix(int id, Matrix4x4 value) => Set(ShaderIds.Canonical(id), PropertyKind.Matrix, Vector4.Zero, null, value);

    /// <summary>The matrix stored under a property, or identity.</summary>
    public Matrix4x4 GetMatrix(int id) => TryGet(ShaderIds.Canonical(id), out var e) ? e.Matrix : Matrix4x4.Identity;
}
