namespace Sorvik.Engine.Audio;

/// <summary>One key of an <see cref="AudioCurve"/>: a time (for roll-off, a distance in metres), a value and tangents.</summary>
/// <param name="Time">Position of the key along the curve.</param>
/// <param name="Value">Value at the key.</param>
/// <param name="InTangent">Slope arriving at the key.</param>
/// <param name="OutTangent">Slope leaving the key.</param>
/// <param name="InWeight">Weight of the arriving tangent (kept with the key; evaluation is plain Hermite).</param>
/// <param name="OutWeight">Weight of the leaving tangent (kept with the key).</param>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f,
    float InWeight = 1f / 3f, float OutWeight = 1f / 3f)
{
    /// <summary>The same key at another time and value, tangents and weights kept.</summary>
    public Keyframe MovedTo(float time, float value) => this with { Time = time, Value = value };
}
