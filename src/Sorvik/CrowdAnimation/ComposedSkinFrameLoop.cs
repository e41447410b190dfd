using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// Owns the frame step in which composed skin palettes are published: constructing one installs the step before
/// drawing (after the late step, when every pose of the frame is final) and makes the instance the process's
/// owner of it; <see cref="Dispose"/> releases it. One owner at a time: a newer instance takes the step over, and
/// the one it replaced can no longer release it. Main thread only.
/// </summary>
public sealed class ComposedSkinFrameLoop : IDisposable
{
    private static ComposedSkinFrameLoop? owner;
    private bool disposed;

    static ComposedSkinFrameLoop()
    {
        // The runtime reset rebuilds the frame loop without the step, which releases its owner.
        EngineRuntime.RegisterReset(static () =>
        {
            if (owner is { } current)
            {
                current.disposed = true;
                owner = null;
            }
        });
    }

    /// <summary>Identity of the publishing step.</summary>
    public static class PublishComposedSkinPalette
    {
        /// <summary>The step's name in the frame loop; every step of this name is of this kind.</summary>
        public const string Name = "Sorvik.CrowdAnimation.PublishComposedSkinPalette";
    }

    /// <summary>
    /// Installs the publishing step, running <paramref name="publish"/> once a frame, and takes ownership of it.
    /// Steps of the kind already in the frame loop (a current owner's included) are removed first.
    /// </summary>
    /// <exception cref="InvalidOperationException">The frame loop has no drawing step.</exception>
    public ComposedSkinFrameLoop(Action publish)
    {
        ArgumentNullException.ThrowIfNull(publish);
        if (FrameLoop.Find(FrameSteps.Draw) is null)
        {
            // Checked before the current owner's step is taken out, so a failed install changes nothing.
            throw new InvalidOperationException($"No frame step named '{FrameSteps.Draw}'.");
        }
        RemovePhases();
        FrameLoop.InsertBefore(FrameSteps.Draw, PublishComposedSkinPalette.Name, publish);
        owner = this;
    }

    /// <summary>The instance that installed the publishing step and has not released it, or null.</summary>
    public static ComposedSkinFrameLoop? Owner => owner;

    /// <summary>True once the instance released the step (or a session reset did).</summary>
    public bool IsDisposed => disposed;

    /// <summary>
    /// Removes every publishing step from the frame loop, at whatever level it sits (frame steps or the steps of a
    /// fixed step), keeping the other steps in order, and gives up ownership. Does nothing the second time.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another instance owns the step now.</exception>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        if (!ReferenceEquals(owner, this))
        {
            throw new InvalidOperationException("Composed skin phase ownership changed without release.");
        }
        Release(this);
    }

    /// <summary>Releases the current owner's step, as its <see cref="Dispose"/> would; nothing without an owner.</summary>
    public static void ResetSession()
    {
        if (owner is { } current)
        {
            Release(current);
        }
    }

    private static void Release(ComposedSkinFrameLoop current)
    {
        RemovePhases();
        owner = null;
        current.disposed = true;
    }

    private static void RemovePhases()
    {
        while (FrameLoop.Remove(PublishComposedSkinPalette.Name))
        {
        }
    }
}
