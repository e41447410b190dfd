using System.Numerics;
using Sorvik.Engine.UI;

namespace Sorvik.UI;

// Stub of the controller glyph art; removed when it lands.
public static class DeckGlyphArt
{
    public const int Count = 20;

    public static Sprite? Get(int glyph) => IconShapes.Paint("Glyph " + glyph, 64, p => IconShapes.Ring(p, new Vector2(32f), 24f, 3f));
}
