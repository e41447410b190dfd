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

    public void SetColor(string name, EngineColor value) => Properties.SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, EngineColor value) => Properties.SetColor(id, value);

    /// <summary>The colour set under a property, or transparent black.</summary>
    public EngineColor GetColor(string name) => Properties.GetColor(Shader.PropertyToID(name));

    public EngineColor GetColor(int id) => Properties.GetColor(id);

    public void SetFloat(string name, float value) => Properties.SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public float GetFloat(string name) => Properties.GetFloat(Shader.PropertyToID(name));

    public void SetVector(string name, Vector4 value) => Properties.SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public Vector4 GetVector(string name) => Properties.GetVector(Shader.PropertyToID(name));

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => Properties.SetTexture(id, value);

    public Texture? GetTexture(string name) => Properties.GetTexture(Shader.PropertyToID(name));

    public bool HasProperty(string name) => Properties.HasProperty(Shader.PropertyToID(name));

    /// <summary>Removes every value.</summary>
    public void Clear() => Properties.Clear();
}
