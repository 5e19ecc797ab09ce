using System.Numerics;

namespace Ovrane.Platform.Text;

/// <summary>A point of a glyph contour: on the curve, or the control point of a quadratic segment.</summary>
internal readonly record struct OutlinePoint(Vector2 Position, bool OnCurve);
