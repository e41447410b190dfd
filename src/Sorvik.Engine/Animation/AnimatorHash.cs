namespace Sorvik.Engine.Animation;

/// <summary>
/// The 32-bit name hash animators address parameters and states by: FNV-1a over the name's UTF-16 code units.
/// The same text always gives the same value on every machine and run.
/// </summary>
public static class AnimatorHash
{
    /// <summary>Hash of <paramref name="name"/>; 0 for null.</summary>
    public static int Of(string? name)
    {
        if (name is null)
        {
            return 0;
        }
        uint h = 2166136261u;
        foreach (char c in name)
        {
            h = (h ^ (byte)c) * 16777619u;
            h = (h ^ (byte)(c >> 8)) * 16777619u;
        }
        return unchecked((int)h);
    }
}

/// <summary>Type of an animator parameter.</summary>
public enum AnimatorParameterType : byte
{
    Float = 1,
    Int = 3,
    Bool = 4,
}
