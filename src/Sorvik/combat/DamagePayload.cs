using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// Slot positions of the damage payload (10 values, 11 with the cause) and of the death payload (7 values),
/// and the pool the dispatcher takes damage payloads from. A pooled array keeps one box per value slot and the
/// boxes are rewritten in place, so a hit allocates nothing once the pool is warm. Arrays rented during a
/// dispatch go back when that dispatch returns; nested dispatches rent above the outer one's arrays.
/// </summary>
public static class DamagePayload
{
    public const int Damage = 0;
    public const int Point = 1;
    public const int Direction = 2;
    public const int DamagerRoot = 3;
    public const int HitTransform = 4;
    public const int IsMelee = 5;
    public const int DismemberChance = 6;
    public const int DismemberStrength = 7;
    public const int HitNormal = 8;
    public const int Collection = 9;
    public const int Cause = 10;

    /// <summary>Length of the payload without the cause slot.</summary>
    public const int LegacyLength = 10;

    /// <summary>Length of the payload with the cause slot.</summary>
    public const int CauseLength = 11;

    private static readonly object boxedTrue = true;
    private static readonly object boxedFalse = false;

    private static readonly Stack<object?[]> freeLegacy = new();
    private static readonly Stack<object?[]> freeCause = new();
    private static readonly List<object?[]> inUse = new();

    /// <summary>Payload arrays filled so far (shared or not); the count tests and benchmarks watch.</summary>
    public static long ArraysFilled { get; private set; }

    /// <summary>Payload arrays newly made for the pool (each made once, then reused).</summary>
    public static int ArraysCreated { get; private set; }

    static DamagePayload()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            inUse.Clear();
            ArraysFilled = 0;
        });
    }

    /// <summary>The pool's mark: arrays rented after it go back with <see cref="ReleaseTo"/>.</summary>
    internal static int Mark => inUse.Count;

    /// <summary>Returns every array rented since <paramref name="mark"/> to the pool.</summary>
    internal static void ReleaseTo(int mark)
    {
        for (int i = inUse.Count - 1; i >= mark; i--)
        {
            var arr = inUse[i];
            inUse.RemoveAt(i);
            // Drop the references so a pooled payload keeps no scene object alive.
            arr[DamagerRoot] = null;
            arr[HitTransform] = null;
            arr[Collection] = null;
            (arr.Length == CauseLength ? freeCause : freeLegacy).Push(arr);
        }
    }

    /// <summary>
    /// Makes payload arrays of both forms until <paramref name="each"/> of each wait, with room to rent them all at
    /// once, so a battle's first hits rent them instead of making them in their frame.
    /// </summary>
    internal static void MakeAhead(int each)
    {
        inUse.EnsureCapacity(2 * each);
        freeLegacy.EnsureCapacity(each);
        freeCause.EnsureCapacity(each);
        while (freeLegacy.Count < each)
        {
            freeLegacy.Push(Create(false));
        }
        while (freeCause.Count < each)
        {
            freeCause.Push(Create(true));
        }
    }

    /// <summary>Rents a payload array and fills it in slot order; the cause slot only in the 11-value form.</summary>
    internal static object?[] Fill(float damage, Vector3 point, Vector3 damageDirection, Transform? damagerRoot, Transform? hitTransform,
        bool isMelee, float dismemberChance, DismembermentStrength dismemberStrength, Vector3 hitNormal, object? collection,
        DamageCause damageCause, bool includeDamageCause)
    {
        var free = includeDamageCause ? freeCause : freeLegacy;
        if (!free.TryPop(out var arr))
        {
            arr = Create(includeDamageCause);
        }
        inUse.Add(arr);
        ArraysFilled++;
        Unsafe.Unbox<float>(arr[Damage]!) = damage;
        Unsafe.Unbox<Vector3>(arr[Point]!) = point;
        Unsafe.Unbox<Vector3>(arr[Direction]!) = damageDirection;
        arr[DamagerRoot] = damagerRoot;
        arr[HitTransform] = hitTransform;
        arr[IsMelee] = isMelee ? boxedTrue : boxedFalse;
        Unsafe.Unbox<float>(arr[DismemberChance]!) = dismemberChance;
        Unsafe.Unbox<DismembermentStrength>(arr[DismemberStrength]!) = dismemberStrength;
        Unsafe.Unbox<Vector3>(arr[HitNormal]!) = hitNormal;
        arr[Collection] = collection;
        if (includeDamageCause)
        {
            Unsafe.Unbox<DamageCause>(arr[Cause]!) = damageCause;
        }
        return arr;
    }

    private static object?[] Create(bool includeDamageCause)
    {
        ArraysCreated++;
        var arr = new object?[includeDamageCause ? CauseLength : LegacyLength];
        arr[Damage] = 0f;
        arr[Point] = Vector3.Zero;
        arr[Direction] = Vector3.Zero;
        arr[IsMelee] = boxedFalse;
        arr[DismemberChance] = 0f;
        arr[DismemberStrength] = DismembermentStrength.Weakest;
        arr[HitNormal] = Vector3.Zero;
        if (includeDamageCause)
        {
            arr[Cause] = DamageCause.Generic;
        }
        return arr;
    }

    /// <summary>A slot read as <typeparamref name="T"/>, or <paramref name="fallback"/> when the slot is missing or of another type.</summary>
    public static T Read<T>(object?[] arr, int slot, T fallback) => arr.Length > slot && arr[slot] is T v ? v : fallback;
}

/// <summary>Slot positions of the death payload carried by the message "die".</summary>
public static class DeathPayload
{
    public const int Point = 0;
    public const int Direction = 1;
    public const int HitTransform = 2;
    public const int DismemberChance = 3;
    public const int DismemberStrength = 4;
    public const int Damage = 5;
    public const int HitNormal = 6;
    public const int Length = 7;

    private static readonly Stack<object?[]> free = new();

    /// <summary>
    /// A death payload filled in slot order, its values in boxes made once. Its receivers read it while the "die"
    /// message is delivered (the AI copies what it keeps); give it back with <see cref="Return"/> afterwards.
    /// </summary>
    internal static object?[] Rent(Vector3 point, Vector3 direction, Transform? hitTransform, float dismemberChance,
        DismembermentStrength dismemberStrength, float damage, Vector3 hitNormal)
    {
        if (!free.TryPop(out var arr))
        {
            arr = Make();
        }
        Unsafe.Unbox<Vector3>(arr[Point]!) = point;
        Unsafe.Unbox<Vector3>(arr[Direction]!) = direction;
        arr[HitTransform] = hitTransform;
        Unsafe.Unbox<float>(arr[DismemberChance]!) = dismemberChance;
        Unsafe.Unbox<DismembermentStrength>(arr[DismemberStrength]!) = dismemberStrength;
        Unsafe.Unbox<float>(arr[Damage]!) = damage;
        Unsafe.Unbox<Vector3>(arr[HitNormal]!) = hitNormal;
        return arr;
    }

    /// <summary>Makes payloads until <paramref name="count"/> wait, with room to give them all back, so a death rents one.</summary>
    internal static void MakeAhead(int count)
    {
        free.EnsureCapacity(count);
        while (free.Count < count)
        {
            free.Push(Make());
        }
    }

    private static object?[] Make() => [Vector3.Zero, Vector3.Zero, null, 0f, DismembermentStrength.Weakest, 0f, Vector3.Zero];

    /// <summary>Takes back a payload from <see cref="Rent"/>; it keeps no scene object.</summary>
    internal static void Return(object?[] arr)
    {
        arr[HitTransform] = null;
        free.Push(arr);
    }
}

/// <summary>
/// The normalised death data of a unit's hand-over: the seven death payload slots and the cause (slot 7), each
/// value slot always holding a box of its own type. Arrays made by <see cref="Create"/> are rewritten in place,
/// so a reused one allocates nothing.
/// </summary>
public static class DeathData
{
    public const int Cause = 7;
    public const int Length = 8;

    /// <summary>A new array of defaults: zero vectors, no hit part, chance 0, Weakest, damage 0, Generic.</summary>
    public static object?[] Create() =>
        [Vector3.Zero, Vector3.Zero, null, 0f, DismembermentStrength.Weakest, 0f, Vector3.Zero, DamageCause.Generic];

    /// <summary>Writes every slot of <paramref name="into"/>, an array made by <see cref="Create"/>.</summary>
    public static void Write(object?[] into, Vector3 point, Vector3 direction, Transform? hit, float chance, DismembermentStrength strength,
        float damage, Vector3 normal, DamageCause cause)
    {
        Unsafe.Unbox<Vector3>(into[DeathPayload.Point]!) = point;
        Unsafe.Unbox<Vector3>(into[DeathPayload.Direction]!) = direction;
        into[DeathPayload.HitTransform] = hit;
        Unsafe.Unbox<float>(into[DeathPayload.DismemberChance]!) = chance;
        Unsafe.Unbox<DismembermentStrength>(into[DeathPayload.DismemberStrength]!) = strength;
        Unsafe.Unbox<float>(into[DeathPayload.Damage]!) = damage;
        Unsafe.Unbox<Vector3>(into[DeathPayload.HitNormal]!) = normal;
        Unsafe.Unbox<DamageCause>(into[Cause]!) = cause;
    }

    /// <summary>Copies one array made by <see cref="Create"/> into another, in place.</summary>
    public static void Copy(object?[] from, object?[] into) =>
        Write(into, (Vector3)from[DeathPayload.Point]!, (Vector3)from[DeathPayload.Direction]!, from[DeathPayload.HitTransform] as Transform,
            (float)from[DeathPayload.DismemberChance]!, (DismembermentStrength)from[DeathPayload.DismemberStrength]!, (float)from[DeathPayload.Damage]!,
            (Vector3)from[DeathPayload.HitNormal]!, (DamageCause)from[Cause]!);

    /// <summary>Drops the hit part, so a kept array holds no scene object.</summary>
    public static void Release(object?[] data) => data[DeathPayload.HitTransform] = null;
}
