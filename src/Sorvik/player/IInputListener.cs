namespace Sorvik.Player;

/// <summary>
/// A device listener of the virtual-input layer: it writes its device's state into the virtual inputs once
/// per frame, in the layer's input step, after the release-and-mark step and before every reader.
/// </summary>
public interface IInputListener
{
    /// <summary>Writes this frame's inputs. Called once per frame while the listener is registered.</summary>
    void WriteInputs();
}
