using Sorvik.Engine.Rendering;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// One pass's batches on the card, in an instance buffer of their own. While a frame's batches are the last
/// frame's, in the same order and sizes, only those whose content changed are sent again, each into its own
/// range; a still crowd under a still view sends nothing. Anything else sends everything, as one upload.
/// </summary>
internal sealed class BatchUpload : IDisposable
{
    private readonly InstanceBuffer buffer = new();
    private RenderBatch?[] sent = new RenderBatch?[64];
    private int[] sentVersion = new int[64];
    private int[] sentCount = new int[64];
    private int[] starts = new int[64];
    private int sentBatches = -1;
    private int sentTail = -1;
    private int tailStart;

    /// <summary>The buffer the batches' draws read from.</summary>
    public InstanceBuffer Buffer => buffer;

    /// <summary>Where batch <paramref name="i"/> of the last <see cref="Send"/> starts in the buffer.</summary>
    public int Start(int i) => starts[i];

    /// <summary>Where the tail of the last <see cref="Send"/> starts.</summary>
    public int TailStart => tailStart;

    /// <summary>
    /// Puts <paramref name="batches"/> on the card, followed by <paramref name="tail"/> (instances of the pass's
    /// own that never change, or none).
    /// </summary>
    public void Send(IReadOnlyList<RenderBatch> batches, ReadOnlySpan<InstanceData> tail)
    {
        int n = batches.Count;
        bool same = n == sentBatches && tail.Length == sentTail;
        for (int i = 0; same && i < n; i++)
        {
            same = ReferenceEquals(sent[i], batches[i]) && sentCount[i] == batches[i].Count;
        }
        if (same)
        {
            for (int i = 0; i < n; i++)
            {
                var b = batches[i];
                if (b.ContentVersion != sentVersion[i])
                {
                    buffer.Update(starts[i], b.Instances);
                    sentVersion[i] = b.ContentVersion;
                }
            }
            return;
        }
        if (sent.Length < n)
        {
            int size = Math.Max(n, sent.Length * 2);
            sent = new RenderBatch?[size];
            sentVersion = new int[size];
            sentCount = new int[size];
            starts = new int[size];
        }
        Array.Clear(sent);
        buffer.Begin();
        for (int i = 0; i < n; i++)
        {
            var b = batches[i];
            starts[i] = buffer.Add(b.Instances);
            sent[i] = b;
            sentVersion[i] = b.ContentVersion;
            sentCount[i] = b.Count;
        }
        tailStart = buffer.Add(tail);
        buffer.Upload();
        sentBatches = n;
        sentTail = tail.Length;
    }

    public void Dispose()
    {
        buffer.Dispose();
        Array.Clear(sent);
        sentBatches = -1;
    }
}
