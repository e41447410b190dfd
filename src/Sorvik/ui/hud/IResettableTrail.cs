namespace Sorvik.UI.Hud;

/// <summary>A trail that can drop its points and have its lifetime set.</summary>
public interface IResettableTrail
{
    /// <summary>Seconds a point of the trail lives.</summary>
    float Lifetime { get; set; }

    /// <summary>Drops every point of the trail.</summary>
    void Clear();
}
