using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Editor;

/// <summary>
/// Makes a scene object grabbable in the editor: the selection controller (<see cref="GrabItem"/>) finds it on
/// the root object its pointer ray hits and drives it only through the five virtual operations. This base
/// does nothing in each and cannot be grabbed; grabbable kinds (units) derive from it.
/// </summary>
public class Grab : Component
{
    /// <summary>Outline material added to the thing's renderer while it is highlighted; set by the template.</summary>
    public Material? outlineMat;

    /// <summary>Begins an editor grab. Base: nothing.</summary>
    public virtual void grab()
    {
    }

    /// <summary>Ends the editor grab. Base: nothing.</summary>
    public virtual void release()
    {
    }

    /// <summary>Whether the editor may grab, move, select or take over the thing now. Base: false.</summary>
    public virtual bool canGrab() => false;

    /// <summary>Shows or hides the selection outline. Base: nothing.</summary>
    public virtual void highlight(bool on)
    {
    }

    /// <summary>Moves the held thing to the point under the pointer of <paramref name="flyingCamera"/>. Base: nothing.</summary>
    public virtual void move(Transform? flyingCamera)
    {
    }
}
