namespace Velquin.Engine.Rendering;

/// <summary>A renderer that draws nothing and counts what it is given: for headless hosts, tests and benchmarks.</summary>
public sealed class CountingRenderer : IUiRenderer
{
    /// <summary>The batches of the last frame, in draw order (kept only when <see cref="KeepBatches"/> is set).</summary>
    public List<RecordedBatch> Batches { get; } = new();

    public bool KeepBatches { get; set; }

    public int Frames { get; private set; }

    public int BatchCount { get; private set; }

    public int TriangleCount { get; private set; }

    public void BeginFrame(int width, int height, RectF screen)
    {
        Frames++;
        BatchCount = 0;
        TriangleCount = 0;
        Batches.Clear();
    }

    public void DrawTriangles(ITexture? texture, UiMaterial material, ReadOnlySpan<UIVertex> triangles, RectF? clip)
    {
        BatchCount++;
        TriangleCount += triangles.Length / 3;
        if (KeepBatches)
        {
            Batches.Add(new RecordedBatch(texture, material, triangles.ToArray(), clip));
        }
    }

    public void EndFrame()
    {
    }
}

/// <summary>One batch as a <see cref="CountingRenderer"/> received it.</summary>
public sealed record RecordedBatch(ITexture? Texture, UiMaterial Material, UIVertex[] Triangles, RectF? Clip);
