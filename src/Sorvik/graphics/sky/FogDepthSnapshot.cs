using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Sky;

/// <summary>
/// A copy of a camera's depth for the fog, needed only where the camera depth texture cannot be read while the
/// frame draws (an iPhone). Elsewhere it is never required; no such platform is built yet, so it holds nothing.
/// </summary>
public sealed class FogDepthSnapshot
{
    /// <summary>This platform needs the snapshot: only an iPhone.</summary>
    public static bool IsRequiredPlatform => Application.Platform == RuntimePlatform.IPhonePlayer;

    /// <summary>Times <see cref="Prepare"/> ran.</summary>
    public int Prepared { get; private set; }

    /// <summary>Gets the snapshot ready for <paramref name="camera"/>'s next draw.</summary>
    public void Prepare(Camera camera, bool force) => Prepared++;

    /// <summary>Frees what the snapshot holds.</summary>
    public void Release()
    {
    }
}
