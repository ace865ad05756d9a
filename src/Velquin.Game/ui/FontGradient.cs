namespace Velquin.Game;

/// <summary>
/// Colours a text with a horizontal two-colour gradient whose left colour keeps sweeping in from the left, every
/// two seconds bringing in the next colour of the cycle left, right, middle.
/// </summary>
public sealed class FontGradient : BaseMeshEffect
{
    public Color32 leftColor = new(0, 255, 0, 255);
    public Color32 rightColor = new(255, 0, 255, 255);
    public Color32 middleColor = new(255, 235, 4, 255);
    public Color32 leftColorT = new(0, 255, 0, 255);
    public Color32 rightColorT = new(255, 0, 255, 255);
    public Color32 middleColorT = new(255, 235, 4, 255);
    public float rate = 1;
    public int loop;

    private readonly List<UIVertex> _stream = [];

    public override void ModifyMesh(UiMesh mesh)
    {
        if (!isActiveAndEnabled || mesh.vertexCount == 0)
        {
            return;
        }
        mesh.GetTriangleStream(_stream);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var vertex in _stream)
        {
            min = Math.Min(min, vertex.position.X);
            max = Math.Max(max, vertex.position.X);
        }
        float width = max - min;
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            var vertex = mesh.GetVertex(i);
            // A text without width is all left edge, where the sweep position itself is the blend.
            float t = width > 0 ? (vertex.position.X - min + width * rate) / width : rate;
            vertex.color = Color32.Lerp(leftColor, rightColor, t);
            mesh.SetVertex(i, vertex);
        }
    }

    protected override void Update()
    {
        rate -= Time.deltaTime;
        if (rate < -1)
        {
            AdvanceCycle();
            rate = 1;
        }
        graphic?.SetVerticesDirty();
    }

    private void AdvanceCycle()
    {
        switch (loop)
        {
            case 0:
                (leftColor, rightColor, loop) = (middleColorT, leftColorT, 1);
                break;
            case 1:
                (leftColor, rightColor, loop) = (rightColorT, middleColorT, 2);
                break;
            case 2:
                (leftColor, rightColor, loop) = (middleColorT, rightColorT, 3);
                break;
            case 3:
                (leftColor, rightColor, loop) = (leftColorT, middleColorT, 0);
                break;
        }
    }
}
