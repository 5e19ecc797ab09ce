using System.Numerics;

namespace Ovrane.Platform.Text;

/// <summary>
/// Turns glyph outlines into anti-aliased coverage. Quadratic segments are flattened to lines;
/// each line adds the exact signed area it covers to the cells of an accumulation buffer, and a
/// running sum along the rows gives every pixel its covered area (non-zero winding: the sum's
/// magnitude, capped at full coverage, so overlapping parts of one glyph fill once).
/// </summary>
internal sealed class GlyphRasterizer
{
    // Flattening tolerance: the higher, the more line segments per curve.
    private const float CurveTolerance = 3f;

    private float[] _cells = new float[1024];
    private byte[] _coverage = new byte[1024];
    private readonly List<Vector2> _path = [];
    private readonly List<int> _pathEnds = [];

    /// <summary>
    /// Rasterises an outline in font units (y up). <paramref name="scale"/> turns font units into
    /// pixels, <paramref name="shear"/> slants it (x grows by shear times y, for italics) and
    /// <paramref name="strike"/> adds a second copy that many pixels to the right (for bold).
    /// The coverage (one byte per pixel, rows from the top) stays valid until the next call.
    /// </summary>
    public GlyphBitmap Rasterize(List<OutlinePoint> points, List<int> contourEnds, float scale, float shear, float strike)
    {
        BuildPath(points, contourEnds, scale, shear);
        if (_path.Count == 0)
        {
            return default;
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector2 p in _path)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        maxX += strike;
        int left = (int)MathF.Floor(minX);
        int right = (int)MathF.Ceiling(maxX);
        int bottom = (int)MathF.Floor(minY);
        int top = (int)MathF.Ceiling(maxY);
        int width = right - left;
        int height = top - bottom;
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            return default;
        }
        // One spare row: a line on the right edge spills into the cell after its row.
        int cellCount = width * (height + 1) + 2;
        if (_cells.Length < cellCount)
        {
            _cells = new float[Math.Max(cellCount, _cells.Length * 2)];
        }
        Array.Clear(_cells, 0, cellCount);
        for (int copy = 0; copy < (strike > 0 ? 2 : 1); copy++)
        {
            float shift = copy * strike - left;
            int start = 0;
            foreach (int end in _pathEnds)
            {
                for (int i = start; i < end; i++)
                {
                    Vector2 a = _path[i];
                    Vector2 b = _path[i + 1];
                    // Into bitmap space: x from the left edge, y downwards from the top edge.
                    AddLine(a.X + shift, top - a.Y, b.X + shift, top - b.Y, width, height);
                }
                start = end + 1;
            }
        }
        int pixelCount = width * height;
        if (_coverage.Length < pixelCount)
        {
            _coverage = new byte[Math.Max(pixelCount, _coverage.Length * 2)];
        }
        float sum = 0;
        for (int i = 0; i < pixelCount; i++)
        {
            sum += _cells[i];
            float a = MathF.Min(1f, MathF.Abs(sum));
            _coverage[i] = (byte)(a * 255f + 0.5f);
        }
        return new GlyphBitmap(width, height, left, top, _coverage);
    }

    /// <summary>Flattens the contours into closed polylines in pixel space (y up).</summary>
    private void BuildPath(List<OutlinePoint> points, List<int> contourEnds, float scale, float shear)
    {
        _path.Clear();
        _pathEnds.Clear();
        int start = 0;
        foreach (int end in contourEnds)
        {
            int count = end - start + 1;
            if (count >= 2)
            {
                FlattenContour(points, start, count, scale, shear);
            }
            start = end + 1;
        }
    }

    private void FlattenContour(List<OutlinePoint> points, int start, int count, float scale, float shear)
    {
        Vector2 At(int i)
        {
            Vector2 p = points[start + ((i % count) + count) % count].Position;
            return new Vector2((p.X + p.Y * shear) * scale, p.Y * scale);
        }
        bool OnCurve(int i) => points[start + ((i % count) + count) % count].OnCurve;

        // Begin at an on-curve point, or at the midpoint of two control points when there is none.
        int first = -1;
        for (int i = 0; i < count; i++)
        {
            if (OnCurve(i))
            {
                first = i;
                break;
            }
        }
        Vector2 begin = first >= 0 ? At(first) : (At(0) + At(1)) * 0.5f;
        if (first < 0)
        {
            first = 0;
        }
        int pathStart = _path.Count;
        _path.Add(begin);
        Vector2 current = begin;
        Vector2? control = null;
        // Walk every point after the first once, then close the contour at its beginning.
        for (int step = 1; step <= count; step++)
        {
            int i = first + step;
            bool closing = step == count;
            Vector2 p = closing ? begin : At(i);
            bool on = closing || OnCurve(i);
            if (on)
            {
                if (control is { } c)
                {
                    AddQuadratic(current, c, p);
                    control = null;
                }
                else
                {
                    _path.Add(p);
                }
                current = p;
            }
            else if (control is { } c)
            {
                Vector2 middle = (c + p) * 0.5f;
                AddQuadratic(current, c, middle);
                current = middle;
                control = p;
            }
            else
            {
                control = p;
            }
        }
        if (control is { } last)
        {
            AddQuadratic(current, last, begin);
        }
        if (_path.Count - pathStart >= 2)
        {
            _pathEnds.Add(_path.Count - 1);
        }
        else
        {
            _path.RemoveRange(pathStart, _path.Count - pathStart);
        }
    }

    private void AddQuadratic(Vector2 p0, Vector2 p1, Vector2 p2)
    {
        Vector2 bend = p0 - 2 * p1 + p2;
        float deviation = bend.LengthSquared();
        if (deviation < 0.333f)
        {
            _path.Add(p2);
            return;
        }
        int segments = 1 + (int)MathF.Floor(MathF.Sqrt(MathF.Sqrt(CurveTolerance * deviation)));
        for (int s = 1; s <= segments; s++)
        {
            float t = (float)s / segments;
            float u = 1 - t;
            _path.Add(u * u * p0 + 2 * u * t * p1 + t * t * p2);
        }
    }

    /// <summary>Adds the signed area under one line, in bitmap space, to the cells it crosses.</summary>
    private void AddLine(float x0, float y0, float x1, float y1, int width, int height)
    {
        if (y0 == y1)
        {
            return;
        }
        float direction = 1;
        if (y0 > y1)
        {
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
            direction = -1;
        }
        x0 = Math.Clamp(x0, 0, width);
        x1 = Math.Clamp(x1, 0, width);
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        int rowStart = Math.Max(0, (int)y0);
        if (y0 < 0)
        {
            x -= y0 * dxdy;
        }
        int rowEnd = Math.Min(height, (int)MathF.Ceiling(y1));
        float[] cells = _cells;
        for (int row = rowStart; row < rowEnd; row++)
        {
            int line = row * width;
            float dy = MathF.Min(row + 1, y1) - MathF.Max(row, y0);
            float xNext = x + dxdy * dy;
            float d = dy * direction;
            float left = MathF.Min(x, xNext);
            float right = MathF.Max(x, xNext);
            float leftFloor = MathF.Floor(left);
            int leftCell = (int)leftFloor;
            float rightCeiling = MathF.Ceiling(right);
            int rightCell = (int)rightCeiling;
            if (rightCell <= leftCell + 1)
            {
                // Within one cell: the area right of the line's mean x falls in the next cell.
                float middle = 0.5f * (x + xNext) - leftFloor;
                cells[line + leftCell] += d - d * middle;
                cells[line + leftCell + 1] += d * middle;
            }
            else
            {
                float slope = 1 / (right - left);
                float leftFraction = left - leftFloor;
                float firstArea = 0.5f * slope * (1 - leftFraction) * (1 - leftFraction);
                float rightFraction = right - rightCeiling + 1;
                float lastArea = 0.5f * slope * rightFraction * rightFraction;
                cells[line + leftCell] += d * firstArea;
                if (rightCell == leftCell + 2)
                {
                    cells[line + leftCell + 1] += d * (1 - firstArea - lastArea);
                }
                else
                {
                    float secondArea = slope * (1.5f - leftFraction);
                    cells[line + leftCell + 1] += d * (secondArea - firstArea);
                    for (int cell = leftCell + 2; cell < rightCell - 1; cell++)
                    {
                        cells[line + cell] += d * slope;
                    }
                    float beforeLast = secondArea + (rightCell - leftCell - 3) * slope;
                    cells[line + rightCell - 1] += d * (1 - beforeLast - lastArea);
                }
                cells[line + rightCell] += d * lastArea;
            }
            x = xNext;
        }
    }
}
