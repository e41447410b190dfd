namespace Sorvik.Weapons;

/// <summary>Surface kinds of hit objects, which pick impact effects, sounds and what a sight line passes through.</summary>
public static class MaterialBase
{
    /// <summary>
    /// A surface kind. <see cref="Invisible"/>, <see cref="Water"/>, <see cref="Glass"/> and <see cref="BulletWhiz"/>
    /// do not block sight. Values are stored with skins and props: never renumber them.
    /// </summary>
    public enum MaterialName
    {
        Default = 0,
        Invisible = 1,
        Flesh = 2,
        Dirt = 3,
        Metal = 4,
        Stone = 5,
        Water = 6,
        Wood = 7,
        Glass = 8,
        BulletWhiz = 9,
        Flesh_Yellow = 10,
        Flesh_Green = 11,
        Fabric = 12,
        Plastic = 13,
    }
}
