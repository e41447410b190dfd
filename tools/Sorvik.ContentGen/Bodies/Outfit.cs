namespace Sorvik.ContentGen.Bodies;

internal enum Sleeves { None, Short, Long }

internal enum Legwear { Shorts, Trousers, Wrapped, Skirt, Robe }

internal enum Footwear { Bare, Sandals, Shoes, Boots, Sneakers, Sabatons }

internal enum HairStyle { Bald, Buzz, Short, Long, TopKnot, Ponytail, Mohawk, Bun }

/// <summary>How the plain body is dressed: which slots the regions take and their cut.</summary>
internal sealed record Outfit
{
    public Sleeves Sleeves { get; init; } = Sleeves.Long;
    public Legwear Legwear { get; init; } = Legwear.Trousers;
    public Footwear Footwear { get; init; } = Footwear.Boots;
    public HairStyle Hair { get; init; } = HairStyle.Short;
    public bool Beard { get; init; }
    public bool Moustache { get; init; }
    /// <summary>Gloved hands take this slot; null for bare hands.</summary>
    public byte? Gloves { get; init; }
    /// <summary>Slot of the sleeves and the upper body.</summary>
    public byte TopSlot { get; init; } = Slots.Top;
    /// <summary>Slot of the trousers.</summary>
    public byte BottomSlot { get; init; } = Slots.Bottom;
    /// <summary>Slot of the shoes or boots.</summary>
    public byte FootSlot { get; init; } = Slots.Dark;
    /// <summary>Slot of the lower-leg wrap (puttees, greaves) when the legwear is wrapped.</summary>
    public byte WrapSlot { get; init; } = Slots.Top;
    /// <summary>Leather belt at the waist.</summary>
    public bool Belt { get; init; } = true;
    /// <summary>Face covered (balaclava, mask): the head takes this slot instead of skin.</summary>
    public byte? FaceCover { get; init; }
    /// <summary>Shoulder width factor (1 = average); 0.92 reads slimmer.</summary>
    public double Build { get; init; } = 1.0;
    /// <summary>Extra waist girth in metres.</summary>
    public double Belly { get; init; }
}
