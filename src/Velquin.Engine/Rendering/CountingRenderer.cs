namespace Velquin.Engine.Rendering;

/// <summary>A renderer that draws nothing and counts what it is given: for headless hosts, tests and benchmarks.</summary>
public sealed class CountingRenderer : IUiRenderer
{
    /// <summary>The batches of the last frame, in draw order (kept only when <see cref="keepBatches"/> is set).</summary>
    public List<RecordedBatch> batches { get; } = new();

    public bool keepBatches { get; set; }

    public int frames { get; private set; }

    public int batchCount { get; private set; }

    public int triangleCount { get; private set; }

    public void BeginFrame(int width, int height, RectF screen)
    {
        frames++;
        batchCount = 0;
        triangleCount = 0;
        batches.Clear();
    }

    public void DrawTriangles(ITexture? texture, UiMaterial material, ReadOnlySpan<UIVertex> triangles, RectF? clip)
    {
        batchCount++;
        triangleCount += triangles.Length / 3;
        if (keepBatches)
        {
            batches.Add(new RecordedBatch(texture, material, triangles.ToArray(), clip));
        }
    }

    public void EndFrame()
    {
    }
}

/// <summary>One batch as a <see cref="CountingRenderer"/> received it.</summary>
public sealed record RecordedBatch(ITexture? texture, UiMaterial material, UIVertex[] triangles, RectF? clip);
