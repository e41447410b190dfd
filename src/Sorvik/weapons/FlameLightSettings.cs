/*
 * Holds one graphics level's flame light settings, picked by list position in AdjustGFX.
 */
using Sorvik.Engine.Rendering;

namespace Sorvik.Weapons;

public sealed record FlameLightSettings(float ratio, int count, LightShadows shadows, int resolution);
