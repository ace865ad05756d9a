namespace Velquin.Engine.Rendering;

/// <summary>A renderer that draws nothing and counts what it is given: for headless hosts, tests and benchmarks.</summary>
public sealed class CountingRenderer : IUiRenderer
{
    /// <summary>The batches of the last frame, in draw order (kept only when <see cref="KeepBatches"/> is set).</summary>
    public List<RecordedBatch> Batches { get; } = new();

    public bool KeepBatches { get; set; }

    /// <summary>Whether it says it holds its last frame, so that the UI hands it only the changed part of the next.</summary>
    public bool KeepsLastFrame { get; set; }

    /// <summary>The changed area the last frame was given, or null when it was drawn whole.</summary>
    public RectF? ChangedArea { get; private set; }

    public int Frames { get; private set; }

    public int BatchCount { get; private set; }

    public int TriangleCount { get; private set; }

    public void BeginFrame(int width, int height, RectF screen, RectF? changedArea)
    {
        Frames++;
        BatchCount = 0;
        TriangleCount = 0;
        ChangedArea = changedArea;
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
