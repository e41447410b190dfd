using System;
using System.Runtime.CompilerServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The directional weights of the last two (x, y, radius) keys a controller asked for. One slot's advance and
/// projection weigh the same parameters at one or two radii several times a frame; the weights are a pure
/// function of the key's bits, so a hit returns exactly what <see cref="RifleBoltControllerBatch.DirectionalWeights"/>
/// would. Invalid keys are never stored, so they throw on every call. Not thread-safe: one per controller.
/// </summary>
internal struct DirectionalWeightMemo
{
    private RifleDirectionalWeights recent, older;
    private int recentX, recentY, recentRadius, olderX, olderY, olderRadius;
    private bool hasRecent, hasOlder;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public RifleDirectionalWeights Of(float x, float y, float radius)
    {
        int bx = BitConverter.SingleToInt32Bits(x);
        int by = BitConverter.SingleToInt32Bits(y);
        int br = BitConverter.SingleToInt32Bits(radius);
        if (hasRecent && bx == recentX && by == recentY && br == recentRadius)
        {
            return recent;
        }
        if (hasOlder && bx == olderX && by == olderY && br == olderRadius)
        {
            return older;
        }
        return Weigh(x, y, radius, bx, by, br);
    }

    private RifleDirectionalWeights Weigh(float x, float y, float radius, int bx, int by, int br)
    {
        var w = RifleBoltControllerBatch.DirectionalWeights(x, y, radius);
        older = recent;
        olderX = recentX;
        olderY = recentY;
        olderRadius = recentRadius;
        hasOlder = hasRecent;
        recent = w;
        recentX = bx;
        recentY = by;
        recentRadius = br;
        hasRecent = true;
        return w;
    }
}
