using System.Text;
using System.Text.RegularExpressions;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Text;

// The output text: every link of the markup replaced by its link text in the link's colour,
// bracketed as its id asks, and one record per link with the vertex range of its link text.
public partial class HyperlinkClick
{
    /// <summary>
    /// The colour a colour text names: an HTML colour or colour name, else the same text after "#";
    /// <paramref name="oldColor"/> for an empty text, the label's own colour for one that parses neither way.
    /// </summary>
    public Color GetColor(string? color, Color oldColor)
    {
        if (string.IsNullOrEmpty(color))
        {
            return oldColor;
        }
        if (RichTextColors.TryParse(color, out Color32 parsed) || RichTextColors.TryParse("#" + color, out parsed))
        {
            return parsed.ToColor();
        }
        return Color;
    }

    /// <summary>The colour as six uppercase hexadecimal digits RRGGBB.</summary>
    public string GetColor(Color color) => color.ToHexRgb();

    /// <summary>The number of spaces (U+0020) in <paramref name="content"/>.</summary>
    public int GetSpaceCount(string? content)
    {
        int count = 0;
        if (content is not null)
        {
            foreach (char c in content)
            {
                if (c == ' ')
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>Rebuilds the link list from the markup text and returns the output text.</summary>
    protected string GetOutputText()
    {
        m_HrefInfos.Clear();
        isHaveHref = false;
        StringBuilder builder = m_TextBuilder;
        builder.Clear();
        string markup = base.Text;
        if (string.IsNullOrEmpty(markup))
        {
            return string.Empty;
        }

        MeasureFirstCharacter(markup);

        // Without a font the vertex ranges are counted the way the generator lays text out when no
        // tag of the caller's takes effect: one quad per character but the space.
        int prevEnd = 0, quads = 0;
        for (Match? match = NextLink(markup, m_Regex.Match(markup)); match is not null; match = NextLink(markup, match.NextMatch()))
        {
            AppendGap(builder, markup, prevEnd, match.Index, ref quads);
            m_HrefInfos.Add(AppendLink(builder, match, ref quads));
            isHaveHref = true;
            prevEnd = match.Index + match.Length;
        }
        builder.Append(markup, prevEnd, markup.Length - prevEnd);
        string output = builder.ToString();
        if (m_HrefInfos.Count > 0)
        {
            AssignVertexRanges(output);
        }
        return output;
    }

    // The pattern also accepts the caller's own tags with a value, such as <color=red>, as a tag
    // word, and then stretches the id over that tag's text up to the next link. No id holds a
    // tag's brackets: such a match is looked for again from the next character on.
    private static Match? NextLink(string markup, Match match)
    {
        while (match.Success && match.Groups[2].ValueSpan.IndexOfAny('<', '>') >= 0)
        {
            match = m_Regex.Match(markup, match.Index + 1);
        }
        return match.Success ? match : null;
    }

    private static void AppendGap(StringBuilder builder, string markup, int from, int to, ref int quads)
    {
        int length = to - from;
        builder.Append(markup, from, length);
        quads += length - GetSpaceCount(markup, from, length);
    }

    /// <summary>Appends the link's output, its brackets around its link text, and makes its record.</summary>
    private HrefInfo AppendLink(StringBuilder builder, Match match, ref int quads)
    {
        string id = match.Groups[2].Value;
        bool hasName = match.Groups[4].Success;
        string name = hasName ? match.Groups[4].Value : string.Empty;
        string linkText = hasName && match.Groups[8].Success ? match.Groups[8].Value : string.Empty;
        string[] colorItems = match.Groups[10].Value.Split('|');
        string colorText = colorItems.Length >= 2 ? colorItems[1] : string.Empty;

        Color color = GetColor(colorText, Color.Blue);
        string hex = GetColor(color);
        bool square = id.Contains('S', StringComparison.Ordinal);
        bool round = !square && id.Contains('s', StringComparison.Ordinal);

        if (square || round)
        {
            AppendColored(builder, hex, square ? '[' : '(');
            quads++;
        }
        builder.Append("<color=#").Append(hex).Append('>');
        int textStart = builder.Length;
        builder.Append(linkText);
        int textEnd = builder.Length;
        builder.Append("</color>");
        int startIndex = quads * 4;
        quads += linkText.Length - GetSpaceCount(linkText);
        int endIndex = quads * 4;
        if (square || round)
        {
            AppendColored(builder, hex, square ? ']' : ')');
            quads++;
        }

        return new HrefInfo
        {
            id = id,
            name = name,
            url = linkText,
            color = color,
            startIndex = startIndex,
            endIndex = endIndex,
            textStart = textStart,
            textEnd = textEnd,
        };
    }

    private static void AppendColored(StringBuilder builder, string hex, char bracket) =>
        builder.Append("<color=#").Append(hex).Append('>').Append(bracket).Append("</color>");

    private static int GetSpaceCount(string content, int start, int length)
    {
        int count = 0;
        for (int i = start; i < start + length; i++)
        {
            if (content[i] == ' ')
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Takes <see cref="CharWidth"/> and <see cref="CharHeight"/> from a layout of the markup text.</summary>
    private void MeasureFirstCharacter(string markup)
    {
        TextSettings settings = GetGenerationSettings(RectTransform.Rect.Size);
        float ppu = PixelsPerUnitOf(settings);
        TextGenerator layout = TextGeneratorForLayout;
        layout.Populate(markup, settings);
        CharWidth = layout.Characters.Length > 0 ? layout.Characters[0].Advance / ppu : layout.GetPreferredWidth(markup, settings) / ppu;
        CharHeight = layout.Lines.Length > 0 ? (int)layout.Lines[0].Height / ppu : layout.GetPreferredHeight(markup, settings) / ppu;
    }

    /// <summary>Finds the vertex range of every link from a layout of the output text, before any mesh is built.</summary>
    private void AssignVertexRanges(string output)
    {
        if (ResolvedFont is null)
        {
            return;
        }
        TextSettings settings = GetGenerationSettings(RectTransform.Rect.Size) with
        {
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
        };
        TextGenerator layout = TextGeneratorForLayout;
        layout.Populate(output, settings);
        SetVertexRanges(layout.Characters, layout.VertexCount);
    }

    /// <summary>
    /// Makes each link's vertex range cover exactly the quads of its link text: the characters
    /// between its colour tags that made a quad. A link text without quads gets an empty range at
    /// the next quad.
    /// </summary>
    private void SetVertexRanges(ReadOnlySpan<TextCharacter> characters, int vertexCount)
    {
        foreach (HrefInfo info in m_HrefInfos)
        {
            int start = -1, end = -1;
            int last = Math.Min(info.textEnd, characters.Length);
            for (int i = info.textStart; i < last; i++)
            {
                int vertex = characters[i].FirstVertex;
                if (vertex >= 0)
                {
                    if (start < 0)
                    {
                        start = vertex;
                    }
                    end = vertex + 4;
                }
            }
            if (start < 0)
            {
                start = NextQuad(characters, info.textEnd, vertexCount);
                end = start;
            }
            info.startIndex = start;
            info.endIndex = end;
        }
    }

    // The first vertex of the first character at or after the given one that made a quad; the
    // vertex count when none did.
    private static int NextQuad(ReadOnlySpan<TextCharacter> characters, int from, int vertexCount)
    {
        for (int i = from; i < characters.Length; i++)
        {
            if (characters[i].FirstVertex >= 0)
            {
                return characters[i].FirstVertex;
            }
        }
        return vertexCount;
    }
}
