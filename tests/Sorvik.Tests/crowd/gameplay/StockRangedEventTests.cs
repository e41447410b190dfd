/*
 * Checks that StockRangedEvent, one record able to hold any family's event, returns the event it
 * was built from and reads as zero through its other members. Make builds an event and its record
 * for a given kind, and the members table pairs each record member with the kind it belongs to.
 * The main theory joins the two by reflection, testing each kind against the whole table. The
 * other tests pin two crossed member names, the meaning of a zero record and its size.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>The one record that carries any family's animation event: what goes in comes back out, and only there.</summary>
public sealed class StockRangedEventTests
{
    /// <summary>
    /// One shared instance, so Assert.Same can prove that the record carries the reference itself
    /// and not an equal copy.
    /// </summary>
    private static readonly BakedAnimationEvent reload = new() { Time = 0.625f, FunctionName = "ReloadEnd", IntParameter = 3 };

    /// <summary>One event per family with a distinct value in every field it lets a caller choose.</summary>
    private static (object Event, StockRangedEvent Record) Make(StockRangedRecipeKind kind)
    {
        // These five differ from one another, so a constructor that swaps two of them gives a
        // record that no longer matches.
        const int a = 17, g = -3, l = 1, c = 5, i = 2;
        // Larger than an int can hold (2,147,483,647), so a record that narrowed the sequence
        // would not compare equal.
        const long s = 9_000_000_001;
        const double t = 12.5;
        const float w = 0.75f;
        // The blade families (SingleHandBlade, ShieldSword2, LongSword, SingleHandSlow, Katana,
        // Dagger) take no layer, so l is left out of their arms. Shotgun and RifleSingleReload use
        // initialisers, which also set ClipTime. A kind without an arm throws, so a new enum value
        // fails the theory until it is added here.
        return kind switch
        {
            StockRangedRecipeKind.RifleBolt => Wrap(new RifleBoltEvent(a, g, s, l, c, i, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.PistolOneArm => Wrap(new PistolOneArmEvent(a, g, s, l, c, i, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.RevolverSingleBolt => Wrap(new RevolverSingleBoltEvent(a, g, s, l, c, i, (RevolverSingleBoltState)2, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.RifleMagazine => Wrap(new RifleMagazineEvent(a, g, s, l, c, i, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.RifleBoltSingleReload => Wrap(new RifleBoltSingleReloadEvent(a, g, s, l, c, i, (RifleBoltSingleReloadState)3, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.PistolMagazine => Wrap(new PistolMagazineEvent(a, g, s, l, c, i, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.SingleHandBlade => Wrap(new SingleHandBladeEvent(a, g, s, c, i, (SingleHandBladeState)4, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.RevolverSingle => Wrap(new RevolverSingleEvent(a, g, s, l, c, i, (RevolverSingleState)2, t, w, true, reload, retiredOutgoing: true), e => new(e)),
            StockRangedRecipeKind.ShieldSword2 => Wrap(new ShieldSword2Event(a, g, s, c, i, (ShieldSword2State)5, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.LongSword => Wrap(new LongSwordEvent(a, g, s, c, i, (LongSwordState)6, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.SingleHandSlow => Wrap(new SingleHandSlowEvent(a, g, s, c, i, (SingleHandSlowState)3, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.Shotgun => Wrap(new ShotgunEvent
            {
                Actor = a, Generation = g, Layer = l, Clip = c, EventIndex = i, Sequence = s, State = 7, SimulationTime = t,
                ClipTime = 0.1, Weight = w, TransitionDestination = true, Data = reload,
            }, e => new(e)),
            StockRangedRecipeKind.Katana => Wrap(new KatanaEvent(a, g, s, c, i, (KatanaState)8, t, w, true, reload), e => new(e)),
            StockRangedRecipeKind.RifleSingleReload => Wrap(new RifleSingleReloadEvent
            {
                Actor = a, Generation = g, Layer = l, Clip = c, EventIndex = i, Sequence = s, State = 4, SimulationTime = t,
                ClipTime = 0.2, Weight = w, TransitionDestination = true, Data = reload,
            }, e => new(e)),
            StockRangedRecipeKind.Dagger => Wrap(new DaggerEvent(a, g, s, c, i, (DaggerState)2, t, w, true, reload), e => new(e)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// T is inferred separately in each arm, which lets new(e) pick the record constructor for that
    /// event type. The event is boxed so that one return type fits all families.
    /// </summary>
    private static (object, StockRangedEvent) Wrap<T>(T value, Func<T, StockRangedEvent> wrap) where T : struct => (value, wrap(value));

    /// <summary>The fifteen family members of the record, each with the kind whose event it holds.</summary>
    private static readonly (string Member, StockRangedRecipeKind Kind)[] members =
    [
        ("Rifle", StockRangedRecipeKind.RifleBolt), ("Pistol", StockRangedRecipeKind.PistolOneArm), ("Revolver", StockRangedRecipeKind.RevolverSingleBolt),
        ("Magazine", StockRangedRecipeKind.RifleMagazine), ("RifleSingleReload", StockRangedRecipeKind.RifleBoltSingleReload),
        ("PistolMagazine", StockRangedRecipeKind.PistolMagazine), ("Blade", StockRangedRecipeKind.SingleHandBlade),
        ("RevolverSingle", StockRangedRecipeKind.RevolverSingle), ("Shield", StockRangedRecipeKind.ShieldSword2), ("LongSword", StockRangedRecipeKind.LongSword),
        ("SingleHandSlow", StockRangedRecipeKind.SingleHandSlow), ("Shotgun", StockRangedRecipeKind.Shotgun), ("Katana", StockRangedRecipeKind.Katana),
        ("RifleNoBoltSingleReload", StockRangedRecipeKind.RifleSingleReload), ("Dagger", StockRangedRecipeKind.Dagger),
    ];

    /// <summary>
    /// Looks for a public property first and falls back to a field, so a member may change from one
    /// to the other without breaking the tests. A name that is neither ends in a
    /// NullReferenceException.
    /// </summary>
    private static object Member(StockRangedEvent record, string name) =>
        typeof(StockRangedEvent).GetProperty(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(record)
        ?? typeof(StockRangedEvent).GetField(name)!.GetValue(record)!;

    /// <summary>
    /// Taken from the enum itself, so a newly added kind is tested without editing a list.
    /// </summary>
    public static TheoryData<StockRangedRecipeKind> Kinds => new(Enum.GetValues<StockRangedRecipeKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AWrappedEventComesBackWholeFromItsOwnMemberAndEveryOtherMemberIsZero(StockRangedRecipeKind kind)
    {
        var (value, record) = Make(kind);
        Assert.Equal(kind, record.Kind);
        Assert.Equal(17, record.Actor);
        Assert.Equal(-3, record.Generation);
        Assert.Same(reload, record.Data);
        foreach (var (member, owner) in members)
        {
            var read = Member(record, member);
            if (owner == kind)
            {
                // Both sides are boxed, so this compares by value and covers the fields the four
                // assertions above do not read.
                Assert.Equal(value, read);
            }
            else
            {
                // The member's type is known only at run time, so its zero value is made with
                // Activator; a plain default would be null for an object.
                Assert.Equal(Activator.CreateInstance(read.GetType()), read);
            }
        }
    }

    /// <summary>
    /// The names cross over: the RifleBoltSingleReload kind is read through RifleSingleReload,
    /// while the RifleSingleReload kind is read through RifleNoBoltSingleReload. Code that picks
    /// the member by the kind's name would read a zero event.
    /// </summary>
    [Fact]
    public void TheTwoSingleReloadRiflesLandInTheirCrossedMembers()
    {
        var (bolt, boltRecord) = Make(StockRangedRecipeKind.RifleBoltSingleReload);
        Assert.Equal(bolt, boltRecord.RifleSingleReload);
        Assert.Equal(default, boltRecord.RifleNoBoltSingleReload);
        var (plain, plainRecord) = Make(StockRangedRecipeKind.RifleSingleReload);
        Assert.Equal(plain, plainRecord.RifleNoBoltSingleReload);
        Assert.Equal(default, plainRecord.RifleSingleReload);
        Assert.Equal(0.2, plainRecord.RifleNoBoltSingleReload.ClipTime);
    }

    /// <summary>
    /// RifleBolt is the kind of a default record, so Kind alone cannot tell an unused record from a
    /// bolt rifle event. A record built from a default event reads back as default too.
    /// </summary>
    [Fact]
    public void AZeroRecordIsAnEmptyBoltRifleEvent()
    {
        var zero = default(StockRangedEvent);
        Assert.Equal(StockRangedRecipeKind.RifleBolt, zero.Kind);
        Assert.Equal(0, zero.Actor);
        Assert.Equal(0, zero.Generation);
        Assert.Null(zero.Data);
        Assert.Equal(default, zero.Rifle);
        Assert.Equal(default, new StockRangedEvent(default(KatanaEvent)).Katana);
    }

    /// <summary>
    /// The limit is one RevolverSingleEvent plus 8 bytes, which leaves little room beside the
    /// shared copy. Storing a second event next to it would fail here.
    /// </summary>
    [Fact]
    public void ARecordStaysSmallEnoughToBufferSixtyFourPerUnit()
    {
        // Fifteen family events side by side would take about 950 bytes; one shared copy takes one event's room.
        Assert.True(Unsafe.SizeOf<StockRangedEvent>() <= Unsafe.SizeOf<RevolverSingleEvent>() + 8, $"{Unsafe.SizeOf<StockRangedEvent>()} bytes");
    }
}
