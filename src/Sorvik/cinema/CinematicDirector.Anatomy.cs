namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    /// <summary>The shot being filmed; invalid (all zero) until the first cut.</summary>
    internal Shot shot;
}
