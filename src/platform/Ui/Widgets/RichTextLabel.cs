using System.Numerics;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui.Elements;

namespace Ovrane.Platform.Ui.Widgets;

/// <summary>
/// A label whose rich text always takes effect and whose <c>&lt;link="id"&gt;…&lt;/link&gt;</c>
/// spans can be found under a screen point.
/// </summary>
public sealed class RichTextLabel : Label
{
    public RichTextLabel()
    {
        RichText = true;
    }

    /// <summary>The links of the laid-out text, in text order.</summary>
    public ReadOnlySpan<TextLink> Links => TextGenerator.Links;

    /// <summary>
    /// The index in <see cref="Links"/> of the link whose characters lie under the screen point
    /// (pixels, y up), or -1. The camera is the event's; null for an overlay canvas.
    /// </summary>
    public int FindLinkAt(Vector2 screenPoint, Camera? camera)
    {
        TextGenerator generator = TextGenerator;
        if (generator.Links.Length == 0 || !RectTransform.ScreenToLocal(screenPoint, camera, out Vector2 local))
        {
            return -1;
        }
        return generator.FindLinkAt(local * generator.PixelsPerUnit);
    }

    /// <summary>The visible text of a link, the characters between its tags.</summary>
    public string GetLinkText(int index) => TextGenerator.Links[index].Text;
}
