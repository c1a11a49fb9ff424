namespace GameHall.Engine.UI;

/// <summary>
/// What one canvas draws as a unit: a root canvas, or a nested canvas that overrides sorting, with its
/// graphics and selectables in tree order. The layout refills batches; the UI sorts them into drawing order.
/// </summary>
internal sealed class CanvasBatch
{
    public readonly List<Graphic> Graphics = new();
    public readonly List<Selectable> Selectables = new();
    public Canvas Canvas = null!;
    public RootLayout Root = null!;
    public int SortingOrder;
    /// <summary>Tree order within its root.</summary>
    public int Sequence;

    public void Reset(RootLayout root, Canvas canvas, int sortingOrder, int sequence)
    {
        Root = root;
        Canvas = canvas;
        SortingOrder = sortingOrder;
        Sequence = sequence;
        Graphics.Clear();
        Selectables.Clear();
    }
}

/// <summary>A root canvas with where it covers the screen and the batches its last layout produced.</summary>
internal sealed class RootLayout
{
    private readonly List<CanvasBatch> m_Batches = new();

    public RootLayout(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }
    public Rendering.Camera? Camera;
    public bool Visible;
    public Rect PixelRect;
    public float Scale = 1f;
    /// <summary>Order among the roots, for ties in sorting order.</summary>
    public int Sequence;
    public int BatchCount;
    public bool NeedsLayout = true;

    public CanvasBatch Batch(int index) => m_Batches[index];

    public CanvasBatch TakeBatch(Canvas canvas, int sortingOrder)
    {
        if (BatchCount == m_Batches.Count) m_Batches.Add(new CanvasBatch());
        var batch = m_Batches[BatchCount];
        batch.Reset(this, canvas, sortingOrder, BatchCount);
        BatchCount++;
        return batch;
    }

    public void ClearBatches()
    {
        for (int i = 0; i < BatchCount; i++) m_Batches[i].Reset(this, Canvas, 0, i);
        BatchCount = 0;
    }
}
