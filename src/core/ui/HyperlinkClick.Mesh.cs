using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui.Rendering;

// Each mesh build: the label lays out and draws the output text; then the text is moved onto
// the pixel grid, the rectangles of every link are found from the drawn positions, and the
// underlines are added below them.
public partial class HyperlinkClick
{
    protected override string LaidOutText => m_OutputText;

    protected override void OnTextMeshPopulated(MeshBuilder toFill, in TextSettings settings, TextGenerator layout)
    {
        _positions.Clear();
        if (toFill.VertexCount == 0)
        {
            return;
        }
        SnapToPixelGrid(toFill);
        for (int i = 0; i < toFill.VertexCount; i++)
        {
            Vector3 position = toFill.GetVertex(i).Position;
            _positions.Add(new Vector2(position.X, position.Y));
        }

        // The drawn layout is the truth about which characters made quads (the font may have changed since the text).
        SetVertexRanges(layout.Characters, layout.VertexCount);
        foreach (HrefInfo info in m_HrefInfos)
        {
            CalculateBoundBoxInfo(_positions, info);
        }
        DrawUnderLine(toFill, settings, m_HrefInfos, m_HrefLineInfo);
    }

    /// <summary>Moves every vertex of the text by the amount that puts its first vertex on the pixel grid.</summary>
    private void SnapToPixelGrid(MeshBuilder mesh)
    {
        Vector3 first = mesh.GetVertex(0).Position;
        Vector2 unsnapped = new(first.X, first.Y);
        Vector2 roundingOffset = PixelAdjust(unsnapped) - unsnapped;
        if (roundingOffset.LengthSquared() < 1e-10f)
        {
            return;
        }
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            UiVertex vertex = mesh.GetVertex(i);
            vertex.Position += new Vector3(roundingOffset, 0);
            mesh.SetVertex(i, vertex);
        }
    }

    private Vector2 PixelAdjust(Vector2 point)
    {
        float ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 1f;
        return new Vector2(MathF.Round(point.X * ppu) / ppu, MathF.Round(point.Y * ppu) / ppu);
    }

    private static void CalculateBoundBoxInfo<T>(List<Vector2> vertsPosList, T boxInfo) where T : BoxInfo
    {
        boxInfo.boxes.Clear();
        if (boxInfo.startIndex >= vertsPosList.Count)
        {
            return;
        }
        Vector2 min = vertsPosList[boxInfo.startIndex];
        Vector2 max = min;
        for (int i = boxInfo.startIndex; i < boxInfo.endIndex && i < vertsPosList.Count; i++)
        {
            Vector2 p = vertsPosList[i];
            if (i > 0)
            {
                Vector2 previous = vertsPosList[i - 1];
                if (previous.X > p.X && previous.Y > p.Y)
                {
                    // The text went on at the start of a lower line.
                    boxInfo.boxes.Add(Rect.FromMinMax(min, max));
                    min = p;
                    max = p;
                    continue;
                }
            }
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        boxInfo.boxes.Add(Rect.FromMinMax(min, max));
    }

    internal void DrawUnderLine<T>(MeshBuilder toFill, TextSettings settings, List<T> boxInfo, LineInfo info) where T : BoxInfo
    {
        if (boxInfo.Count == 0)
        {
            return;
        }
        _underlineGenerator.Populate("_", settings);
        ReadOnlySpan<TextVertex> glyph = _underlineGenerator.Vertices;
        if (glyph.Length < 4)
        {
            return;
        }
        foreach (T link in boxInfo)
        {
            Color32 color = link.color.ToColor32();
            foreach (Rect box in link.boxes)
            {
                DrawSegments(toFill, glyph, box, color, info);
            }
        }
    }

    /// <summary>
    /// The underline of one rectangle: segments of the set length from its left edge, each a copy
    /// of the underscore's quad; the first shifted by the offset ratio, the rest widened by the
    /// line ratio to overlap, the last cut to what is left of the width.
    /// </summary>
    private void DrawSegments(MeshBuilder toFill, ReadOnlySpan<TextVertex> glyph, Rect box, Color32 color, LineInfo info)
    {
        float length = info.m_SingleLineLength;
        currentLineLength = 0f;
        int count = (int)MathF.Ceiling(box.Width / length);
        if (count <= 0)
        {
            return;
        }
        float ratio = count == 1 ? info.m_SingleLineRatio : info.m_SingleLineRatio + info.m_LineRatio;
        for (int j = 0; j < count; j++)
        {
            float shift = j == 0 ? info.m_OffsetRatio : (ratio - 1f) * 0.5f;
            float len = length;
            float rest = box.Width - length * (count - 1);
            if (j == count - 1 && rest < length)
            {
                len = rest - ratio * 1.5f;
            }
            float left = box.X + currentLineLength - shift * len;
            float top = box.Y + info.m_LineOffset;
            float right = left + info.m_BrokenLineRario * ratio * len;
            float bottom = top - info.m_LineHeight;
            SetCorner(0, glyph[0], left, top, color);
            SetCorner(1, glyph[1], right, top, color);
            SetCorner(2, glyph[2], right, bottom, color);
            SetCorner(3, glyph[3], left, bottom, color);
            toFill.AddQuad(m_TempVerts);
            currentLineLength += len;
        }
    }

    private void SetCorner(int index, in TextVertex glyph, float x, float y, Color32 color) =>
        m_TempVerts[index] = UiVertex.At(new Vector2(x, y), color, glyph.Uv);
}
