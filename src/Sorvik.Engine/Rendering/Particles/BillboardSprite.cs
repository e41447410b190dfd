using System.Numerics;
using Sorvik.Engine.Core;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>
/// One sprite drawn at its object while the component is enabled in an active object, batched with the particles
/// of the same sprite. Its size is <see cref="Size"/> times the object's world scale, so scaling the object each
/// frame grows or shrinks it (a muzzle flash). Faces the camera, rolled to follow the object's up axis; with
/// <see cref="AlongForward"/> it lies along the object's forward axis instead, turned about it towards the camera
/// (a flame tongue seen from the side).
/// </summary>
public sealed class BillboardSprite : Component
{
    /// <summary>The sprite. Default <see cref="ParticleSprite.Flash"/>.</summary>
    public ParticleSprite Sprite = ParticleSprite.Flash;

    /// <summary>Width and height in metres at world scale 1. Default (1, 1).</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Colour (RGBA; additive sprites add it). Default white.</summary>
    public EngineColor Color = EngineColor.White;

    /// <summary>Lies along the object's forward axis (height along +z) instead of facing the camera.</summary>
    public bool AlongForward;

    /// <summary>Shift of the sprite's centre along the object's forward axis, in sprite heights. Default 0.</summary>
    public float ForwardOffset;

    internal int ListIndex = -1;

    public BillboardSprite() => ParticleSimulation.SpritesMade++;

    internal override void Destroyed() => ParticleSimulation.SpritesMade--;

    protected override void OnEnable() => ParticleSimulation.AddSprite(this);

    protected override void OnDisable() => ParticleSimulation.RemoveSprite(this);

    protected override void OnDestroy() => ParticleSimulation.RemoveSprite(this);

    internal void Queue(Vector3 camPos, Vector3 right, Vector3 up, Vector3 forward)
    {
        var t = Transform;
        var scale = t.LossyScale;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float w = Size.X * s, h = Size.Y * s;
        if (w <= 0f || h <= 0f || Color.A <= 0f)
        {
            return;
        }
        var rotation = t.Rotation;
        var axis = Vector3.Transform(Vector3.UnitZ, rotation);
        var position = t.Position + axis * (ForwardOffset * h);
        Matrix4x4 m;
        if (AlongForward)
        {
            var side = Vector3.Cross(axis, camPos - position);
            float sl = side.Length();
            side = sl > 1e-5f ? side / sl : right;
            var normal = Vector3.Cross(side, axis);
            m = new Matrix4x4(
                side.X * w, side.Y * w, side.Z * w, 0f,
                axis.X * h, axis.Y * h, axis.Z * h, 0f,
                normal.X, normal.Y, normal.Z, 0f,
                position.X, position.Y, position.Z, 1f);
        }
        else
        {
            // Roll: the object's up axis as seen on screen.
            var objUp = Vector3.Transform(Vector3.UnitY, rotation);
            float x = Vector3.Dot(objUp, right), y = Vector3.Dot(objUp, up);
            float roll = x * x + y * y > 1e-8f ? MathF.Atan2(-x, y) : 0f;
            m = ParticleSimulation.Billboard(position, right, up, forward, w, h, roll);
        }
        ParticleSimulation.Append((int)Sprite, in m, Color);
    }
}
