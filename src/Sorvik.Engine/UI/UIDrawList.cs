using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>Kinds of <see cref="UIDrawCommand"/>.</summary>
public enum UIDrawKind
{
    /// <summary>A filled rectangle, optionally rounded, bordered, textured and partly filled.</summary>
    Quad,
    /// <summary>A soft drop shadow around <see cref="UIDrawCommand.Rect"/>.</summary>
    Shadow,
    /// <summary>A laid-out text (<see cref="UIDrawCommand.Text"/>) with its top-left corner at the rectangle's.</summary>
    Text,
    /// <summary>
    /// Starts clipping to <see cref="UIDrawCommand.Rect"/> (intersected with the clip already in force); with
    /// <see cref="UIDrawCommand.Softness"/> what is drawn fades out over that many pixels inside the edges.
    /// </summary>
    PushClip,
    /// <summary>Ends the last <see cref="PushClip"/>.</summary>
    PopClip,
}

/// <summary>
/// One drawing instruction of the interface, in screen pixels with y up. The window host turns them into
/// draw calls; headless runs can inspect them.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;

    /// <summary>Area on screen, pixels, y up.</summary>
    public Rect Rect;

    /// <summary>Fill colour with every alpha applied.</summary>
    public Color Color;

    /// <summary>Corner radius in pixels (0 square).</summary>
    public float Radius;

    /// <summary>Border width in pixels (0 none).</summary>
    public float BorderWidth;

    public Color BorderColor;

    /// <summary>Shadow spread in pixels (for <see cref="UIDrawKind.Shadow"/>).</summary>
    public float ShadowSize;

    /// <summary>Texture to draw, or null for a plain colour.</summary>
    public Sprite? Sprite;

    /// <summary>An engine texture to draw stretched over the rectangle instead of a sprite, or null.</summary>
    public IUITexture? Texture;

    /// <summary>Part of <see cref="Texture"/> drawn, 0–1 from its bottom-left corner.</summary>
    public Rect TextureUv;

    /// <summary>Nine-slice borders of the sprite in pixels on screen (left, bottom, right, top); zero for a stretched image.</summary>
    public Vector4 SliceBorder;

    public FillMethod FillMethod;

    /// <summary>Part shown, 0 to 1 (1 when not filled).</summary>
    public float FillAmount;

    /// <summary>Where filling starts: 0 left/bottom (or, radial, top), 1 right/top.</summary>
    public int FillOrigin;

    public bool FillClockwise;

    /// <summary>The text laid out for <see cref="UIDrawKind.Text"/>.</summary>
    public TextLayout? Text;

    /// <summary>Screen pixels per canvas unit for text.</summary>
    public float Scale;

    /// <summary>Alpha multiplier for text glyph colours.</summary>
    public float Alpha;

    /// <summary>Outline preset for text, or null.</summary>
    public TextOutline? Outline;

    /// <summary>Soft edge of a <see cref="UIDrawKind.PushClip"/>, pixels across (x) and along (y); zero for a hard edge.</summary>
    public Vector2 Softness;

    /// <summary>Turn of a quad about its rectangle's centre, degrees counter-clockwise on screen (0 upright).</summary>
    public float Rotation;
}

/// <summary>A reusable list of interface drawing commands in back-to-front order.</summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] commands = new UIDrawCommand[256];

    /// <summary>Commands recorded since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    /// <summary>The recorded commands.</summary>
    public ReadOnlySpan<UIDrawCommand> Commands => commands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Appends a command (the list grows as needed).</summary>
    public void Add(in UIDrawCommand command)
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }
        commands[Count++] = command;
    }

    /// <summary>Appends a plain rectangle.</summary>
    public void AddRect(Rect rect, Color color, float radius = 0f, float borderWidth = 0f, Color borderColor = default) =>
        Add(new UIDrawCommand { Kind = UIDrawKind.Quad, Rect = rect, Color = color, Radius = radius, BorderWidth = borderWidth, BorderColor = borderColor, FillAmount = 1f });
}
