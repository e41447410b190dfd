using Sorvik.Engine.Rendering;

namespace Sorvik.Weapons;

/// <summary>
/// One graphics level of a flamethrower's stream (level 0 serves the nearest, on-screen units): the share of its
/// particles that carry a light and how many may at once, and the shadows and shadow map side in texels of its
/// flame light.
/// </summary>
public sealed record FlameLightSettings(float ratio, int count, LightShadows shadows, int resolution);
