namespace Ovrane.Platform.Text;

/// <summary>
/// A <c>&lt;link="id"&gt;…&lt;/link&gt;</c> span of a rich text. Its characters are the visible
/// ones between the two tags; their quads are the vertices from <see cref="FirstVertex"/> on.
/// </summary>
/// <param name="Id">The link's identifier, as written in the opening tag (quotes removed).</param>
/// <param name="Text">The visible text between the tags, other tags removed.</param>
/// <param name="StartCharIndex">The index in the text of the first character after the opening tag.</param>
/// <param name="EndCharIndex">The index in the text of the closing tag (exclusive end).</param>
/// <param name="FirstVertex">The first vertex of the link's first quad, or the vertex count when it has none.</param>
/// <param name="VertexCount">The vertices of its quads, four per quad.</param>
public readonly record struct TextLink(string Id, string Text, int StartCharIndex, int EndCharIndex, int FirstVertex, int VertexCount);
