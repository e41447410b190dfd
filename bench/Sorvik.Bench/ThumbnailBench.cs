using System.Diagnostics;
using System.Numerics;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Rendering;

namespace Sorvik.Bench;

/// <summary>
/// Finding the letterbox bands of a 1024 × 576 mod thumbnail (80-row black bars around a varied picture): the
/// scaled 256 × 144 copy and the band search, once warm. Reports the milliseconds per detection (median, 95th
/// percentile; target under 2 ms), the bytes allocated per detection, and whether the bands were found.
/// </summary>
internal static class ThumbnailBench
{
    private const int Width = 1024;
    private const int Height = 576;
    private const int Bar = 80;
    private const int Runs = 300;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            var pixels = new byte[Width * Height * 4];
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int o = (y * Width + x) * 4;
                    bool bar = y < Bar || y >= Height - Bar;
                    pixels[o] = bar ? (byte)0 : (byte)(120 + (x * 37 + y * 11) % 120);
                    pixels[o + 1] = bar ? (byte)0 : (byte)(40 + (x * 13 + y * 29) % 60);
                    pixels[o + 2] = bar ? (byte)0 : (byte)(200 - (x * 7 + y * 17) % 50);
                    pixels[o + 3] = 255;
                }
            }
            var texture = new Texture2D(Width, Height, pixels, "thumbnail");
            var expected = new Vector4(0f, 20f / 144f, 1f, 104f / 144f);
            var found = Vector4.Zero;
            for (int i = 0; i < 20; i++)
            {
                found = ModThumbnailFitter.DetectContentUv(texture);
            }
            var times = new List<double>(Runs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Runs; i++)
            {
                long start = Stopwatch.GetTimestamp();
                found = ModThumbnailFitter.DetectContentUv(texture);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var (median, p95) = Report.Spread(times);
            report.Add("detect-1024x576-median", median, "ms");
            report.Add("detect-1024x576-p95", p95, "ms");
            report.Add("detect-allocated", (double)allocated / Runs, "bytes");
            bool correct = Vector4.Distance(found, expected) < 1e-5f;
            report.AddBool("bands-found", correct);
            if (!correct)
            {
                Report.Fail();
            }
        });
    }
}
