using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Text;

/// <summary>
/// Finds the rich-text tags of a text and what each character looks like. A tag takes effect
/// only with its partner: a closing tag closes the nearest open tag of its kind, and tags opened
/// after that one and not yet closed stay text, as do closing tags with nothing to close, tags
/// never closed, unknown tags and tags with a value they cannot use.
/// </summary>
internal sealed class RichTextParser
{
    // Deeper nesting than this is left as text; it guards the work done on hostile input.
    private const int MaxDepth = 64;

    private readonly List<Tag> _tags = [];
    private readonly List<int> _open = [];
    private readonly Stack<CharStyle> _styles = new();

    /// <summary>Fills <paramref name="styles"/> (one per character) and <paramref name="links"/>; returns the link count.</summary>
    public int Parse(string text, CharStyle[] styles, List<ParsedLink> links)
    {
        links.Clear();
        _tags.Clear();
        _open.Clear();
        FindTags(text);

        // Walk the text with a stack of the styles opened so far.
        _styles.Clear();
        Stack<CharStyle> stack = _styles;
        CharStyle current = CharStyle.Plain;
        int nextTag = 0;
        for (int i = 0; i < text.Length;)
        {
            while (nextTag < _tags.Count && !_tags[nextTag].Active)
            {
                nextTag++;
            }
            if (nextTag < _tags.Count && _tags[nextTag].Start == i)
            {
                Tag tag = _tags[nextTag++];
                for (int k = tag.Start; k < tag.End; k++)
                {
                    styles[k] = current with { IsTag = true };
                }
                if (tag.Closing)
                {
                    if (tag.Kind == TagKind.Link)
                    {
                        int index = current.Link;
                        ParsedLink link = links[index];
                        links[index] = link with { End = tag.Start, Text = VisibleText(text, styles, link.Start, tag.Start) };
                    }
                    current = stack.Pop();
                }
                else
                {
                    stack.Push(current);
                    current = tag.Kind switch
                    {
                        TagKind.Bold => current with { Style = current.Style | FontStyle.Bold },
                        TagKind.Italic => current with { Style = current.Style | FontStyle.Italic },
                        TagKind.Size => current with { Size = tag.Size },
                        TagKind.Color => current with { Color = tag.Color, HasColor = true },
                        _ => current with { Link = links.Count },
                    };
                    if (tag.Kind == TagKind.Link)
                    {
                        links.Add(new ParsedLink(tag.Value!, string.Empty, tag.End, tag.End));
                    }
                }
                i = tag.End;
                continue;
            }
            styles[i] = current;
            i++;
        }
        return links.Count;
    }

    /// <summary>Finds the tags and pairs them up, marking the pairs active.</summary>
    private void FindTags(string text)
    {
        int at = text.IndexOf('<');
        while (at >= 0 && at < text.Length)
        {
            if (TryReadTag(text, at, out Tag tag))
            {
                if (tag.Closing)
                {
                    // The nearest open tag of the same kind closes; tags opened after it and still open stay text.
                    int match = _open.Count - 1;
                    while (match >= 0 && _tags[_open[match]].Kind != tag.Kind)
                    {
                        match--;
                    }
                    if (match >= 0)
                    {
                        int opener = _open[match];
                        _open.RemoveRange(match, _open.Count - match);
                        _tags[opener] = _tags[opener] with { Active = true };
                        _tags.Add(tag with { Active = true });
                    }
                }
                else if (_open.Count < MaxDepth)
                {
                    _open.Add(_tags.Count);
                    _tags.Add(tag);
                }
                at = text.IndexOf('<', tag.End);
            }
            else
            {
                at = text.IndexOf('<', at + 1);
            }
        }
    }

    private static bool TryReadTag(string text, int start, out Tag tag)
    {
        tag = default;
        int end = -1;
        for (int i = start + 1; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '>')
            {
                end = i;
                break;
            }
            if (c is '<' or '\n')
            {
                return false;
            }
        }
        if (end < 0)
        {
            return false;
        }
        ReadOnlySpan<char> body = text.AsSpan(start + 1, end - start - 1);
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            body = body[1..];
        }
        int equals = body.IndexOf('=');
        ReadOnlySpan<char> name = equals >= 0 ? body[..equals] : body;
        ReadOnlySpan<char> value = equals >= 0 ? Unquote(body[(equals + 1)..]) : [];
        TagKind kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Bold;
        }
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Italic;
        }
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Size;
        }
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Color;
        }
        else if (name.Equals("link", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Link;
        }
        else
        {
            return false;
        }
        if (closing)
        {
            if (equals >= 0)
            {
                return false;
            }
            tag = new Tag(kind, start, end + 1, true, default, 0, null, false);
            return true;
        }
        bool takesValue = kind is TagKind.Size or TagKind.Color or TagKind.Link;
        if (takesValue != (equals >= 0))
        {
            return false;
        }
        Color32 color = default;
        int size = 0;
        string? id = null;
        switch (kind)
        {
            case TagKind.Color when !RichTextColors.TryParse(value, out color):
                return false;
            case TagKind.Size when !int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size) || size is < 1 or > 1000:
                return false;
            case TagKind.Link when value.IsEmpty:
                return false;
            case TagKind.Link:
                id = value.ToString();
                break;
        }
        tag = new Tag(kind, start, end + 1, false, color, size, id, false);
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }
        return value;
    }

    private static string VisibleText(string text, CharStyle[] styles, int start, int end)
    {
        int visible = 0;
        for (int i = start; i < end; i++)
        {
            if (!styles[i].IsTag)
            {
                visible++;
            }
        }
        if (visible == end - start)
        {
            return text[start..end];
        }
        return string.Create(visible, (text, styles, start, end), static (chars, s) =>
        {
            int n = 0;
            for (int i = s.start; i < s.end; i++)
            {
                if (!s.styles[i].IsTag)
                {
                    chars[n++] = s.text[i];
                }
            }
        });
    }

    private enum TagKind : byte
    {
        Bold,
        Italic,
        Size,
        Color,
        Link,
    }

    private readonly record struct Tag(TagKind Kind, int Start, int End, bool Closing, Color32 Color, int Size, string? Value, bool Active);
}

/// <summary>How one character of a rich text looks, before the settings' own font size, style and colour are applied.</summary>
/// <param name="Size">The size from a size tag in units, or 0 for the settings' size.</param>
/// <param name="Link">The index of the link the character belongs to, or -1.</param>
internal readonly record struct CharStyle(Color32 Color, bool HasColor, int Size, FontStyle Style, int Link, bool IsTag)
{
    public static CharStyle Plain => new(default, false, 0, FontStyle.Normal, -1, false);
}

/// <summary>A link as the parser found it: identifier, visible text and the characters between its tags.</summary>
internal readonly record struct ParsedLink(string Id, string Text, int Start, int End);
