using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;

namespace Ovrane.Core;

/// <summary>A colour of a <see cref="Gradient"/> at a time in 0..1; its alpha is ignored (alpha keys give the alpha).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);
