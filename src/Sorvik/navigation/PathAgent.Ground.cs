using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

public sealed partial class PathAgent
{
    /// <summary>
    /// Physics layers the agent stands on (a layer mask). Default the "ENV" layer, the ground the navigation mesh
    /// is baked from. Read by the editor's grid placement to find where a unit of this template can stand.
    /// </summary>
    public int groundMask = 1 << Layers.Env;
}
