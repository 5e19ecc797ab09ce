using System.Numerics;

namespace Ovrane.Platform.Text;

/// <summary>
/// What became of one UTF-16 unit of the text. <see cref="Cursor"/> is the caret position before
/// the character: x on the pen line, y at the top of its line, in the generator's pixel space.
/// </summary>
/// <param name="Cursor">The caret before the character (x, top of its line).</param>
/// <param name="Advance">How far the pen moves for it, in pixels: 0 for tag text and line breaks.</param>
/// <param name="Line">The index of its line, or -1 when the character was left out (its line was truncated).</param>
/// <param name="FirstVertex">The index of its quad's first vertex, or -1 when it makes no quad (a space, tag text, a truncated line).</param>
/// <param name="IsTag">True when the character belongs to a rich-text tag that took effect, so it is not drawn.</param>
public readonly record struct TextCharacter(Vector2 Cursor, float Advance, int Line, int FirstVertex, bool IsTag);
