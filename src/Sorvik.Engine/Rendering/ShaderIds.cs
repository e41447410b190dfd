namespace Sorvik.Engine.Rendering;

/// <summary>
/// Ids of the properties the built-in shaders read. "_BaseColor" is another name of "_Color", "_BaseMap" of
/// "_MainTex" and "_BaseMap_ST" of "_MainTex_ST": writing either name writes the same value.
/// </summary>
public static class ShaderIds
{
    /// <summary>"_Color": the albedo tint (linear RGBA). Default white.</summary>
    public static readonly int Color = Shader.PropertyToID("_Color");
    /// <summary>"_BaseColor": the same value as "_Color".</summary>
    public static readonly int BaseColor = Shader.PropertyToID("_BaseColor");
    /// <summary>"_MainTex": the albedo texture, multiplied with the colour.</summary>
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
    /// <summary>"_BaseMap": the same value as "_MainTex".</summary>
    public static readonly int BaseMap = Shader.PropertyToID("_BaseMap");
    /// <summary>"_MainTex_ST": texture scale (x, y) and offset (z, w). Default (1, 1, 0, 0).</summary>
    public static readonly int MainTexST = Shader.PropertyToID("_MainTex_ST");
    /// <summary>"_BaseMap_ST": the same value as "_MainTex_ST".</summary>
    public static readonly int BaseMapST = Shader.PropertyToID("_BaseMap_ST");
    /// <summary>"_EmissionColor": light the surface gives off on its own (linear RGB, added after lighting). Default black.</summary>
    public static readonly int EmissionColor = Shader.PropertyToID("_EmissionColor");
    /// <summary>"_Glossiness": 0 (matte, the default) to 1 (a tight sun highlight).</summary>
    public static readonly int Glossiness = Shader.PropertyToID("_Glossiness");
    /// <summary>"_Cutoff": alpha below this is discarded (leaves, fences). Default 0: nothing discarded.</summary>
    public static readonly int Cutoff = Shader.PropertyToID("_Cutoff");

    /// <summary>The id a value is stored under: aliases map to their main name.</summary>
    public static int Canonical(int id)
    {
        if (id == BaseColor) return Color;
        if (id == BaseMap) return MainTex;
        if (id == BaseMapST) return MainTexST;
        return id;
    }
}
