using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Property values one renderer uses over its material's, without copying the material: a team colour, a
/// flash, a burn. Renderers with different blocks still share one instanced batch; the instanced path carries
/// "_Color" and "_EmissionColor" per instance, other overridden properties split the batch by block.
/// Set it on a renderer with <see cref="Renderer.SetPropertyBlock"/>, which copies the values.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySet Properties = new();

    /// <summary>True when no value is set.</summary>
    public bool IsEmpty => Properties.Count == 0;

    public void SetColor(string name, EngineColor value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, EngineColor value) =>
        Properties.Set(ShaderIds.Canonical(id), PropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>The colour set under a property, or transparent black.</summary>
    public EngineColor GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public EngineColor GetColor(int id)
    {
        Properties.TryGet(ShaderIds.Canonical(id), out var e);
        return new EngineColor(e.Value.X, e.Value.Y, e.Value.Z, e.Value.W);
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Properties.Set(ShaderIds.Canonical(id), PropertyKind.Float, new Vector4(value, 0f, 0f, 0f));

    public float GetFloat(string name) => Properties.TryGet(ShaderIds.Canonical(Shader.PropertyToID(name)), out var e) ? e.Value.X : 0f;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Properties.Set(ShaderIds.Canonical(id), PropertyKind.Vector, value);

    public Vector4 GetVector(string name) => Properties.TryGet(ShaderIds.Canonical(Shader.PropertyToID(name)), out var e) ? e.Value : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => Properties.Set(ShaderIds.Canonical(id), PropertyKind.Texture, Vector4.Zero, value);

    public Texture? GetTexture(string name) => Properties.TryGet(ShaderIds.Canonical(Shader.PropertyToID(name)), out var e) ? e.Texture : null;

    public bool HasProperty(string name) => Properties.Has(ShaderIds.Canonical(Shader.PropertyToID(name)));

    /// <summary>Removes every value.</summary>
    public void Clear() => Properties.Clear();
}
