namespace Velquin.Game;

/// <summary>Letter spacing: moves the n-th character of every line right by n × the spacing.</summary>
public sealed class UGUITextSpace : BaseMeshEffect
{
    public float _textSpacing = 1f;

    private readonly List<UIVertex> _stream = [];

    /// <summary>The triangle stream range of one text line: 6 stream vertices per character quad.</summary>
    public sealed class Line
    {
        private readonly int _startVertexIndex;
        private readonly int _endVertexIndex;
        private readonly int _vertexCount;

        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = startVertexIndex + length * 6 - 1;
            _vertexCount = length * 6;
        }

        public int StartVertexIndex => _startVertexIndex;

        public int EndVertexIndex => _endVertexIndex;

        public int VertexCount => _vertexCount;
    }

    public override void ModifyMesh(UiMesh mesh)
    {
        if (!isActiveAndEnabled || mesh.vertexCount == 0)
        {
            return;
        }
        var text = GetComponent<Text>();
        if (text is null)
        {
            Log.Error("Missing Text component");
            return;
        }
        mesh.GetTriangleStream(_stream);
        foreach (var line in SplitLines(text.text))
        {
            for (int j = line.StartVertexIndex + 6; j <= line.EndVertexIndex; j++)
            {
                if (j < 0 || j >= _stream.Count)
                {
                    continue;
                }
                var vertex = _stream[j];
                vertex.position.X += _textSpacing * ((j - line.StartVertexIndex) / 6);
                _stream[j] = vertex;
                // Stream positions 3 and 5 repeat corners 2 and 0 of the same quad.
                int quadStart = j / 6 * 4;
                switch (j % 6)
                {
                    case 0:
                    case 1:
                    case 2:
                        mesh.SetVertex(quadStart + j % 6, vertex);
                        break;
                    case 4:
                        mesh.SetVertex(quadStart + 3, vertex);
                        break;
                }
            }
        }
    }

    /// <summary>One line per line of text; every line but the last also owns the quad of its line feed.</summary>
    private static List<Line> SplitLines(string text)
    {
        var texts = text.Split('\n');
        var lines = new List<Line>(texts.Length);
        for (int i = 0; i < texts.Length; i++)
        {
            int start = i == 0 ? 0 : lines[i - 1].EndVertexIndex + 1;
            bool last = i == texts.Length - 1 && texts.Length > 1;
            lines.Add(new Line(start, texts[i].Length + (last ? 0 : 1)));
        }
        return lines;
    }
}
