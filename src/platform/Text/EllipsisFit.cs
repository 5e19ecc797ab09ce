using System.Text;

namespace Ovrane.Platform.Text;

/// <summary>
/// Shortens a text that does not fit its rectangle so that it ends in "…" and does, measured by
/// the same layout that draws it. The cut keeps the longest prefix that fits, never inside a tag
/// or a surrogate pair and without the spaces before the ellipsis; the tags after the cut are
/// kept (they draw nothing), so colours and sizes opened before it stay closed.
/// </summary>
internal sealed class EllipsisFit
{
    public const string Ellipsis = "…";

    private readonly TextLayout _probe = new();
    private readonly StringBuilder _candidate = new();
    private string _source = string.Empty;
    private string _result = string.Empty;
    private TextSettings _settings;
    private bool _valid;

    /// <summary>The text to lay out for <paramref name="text"/> in the rectangle of <paramref name="settings"/>: itself when it fits.</summary>
    public string Fit(string text, in TextSettings settings)
    {
        if (_valid && settings == _settings && (ReferenceEquals(text, _source) || text == _source))
        {
            return _result;
        }
        TextSettings probing = settings with { VerticalOverflow = VerticalWrapMode.Truncate };
        _probe.Run(text, probing, emit: false);
        _result = _probe.FitsWhole() ? text : Shorten(text, probing);
        (_source, _settings, _valid) = (text, settings, true);
        return _result;
    }

    private string Shorten(string text, in TextSettings probing)
    {
        // Which characters are tags is known from the run over the whole text.
        bool[] tags = new bool[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            tags[i] = _probe.IsTag(i);
        }
        string best = string.Empty;
        int low = 0;
        int high = text.Length - 1;
        while (low <= high)
        {
            int cut = low + ((high - low) / 2);
            string candidate = Candidate(text, tags, cut);
            _probe.Run(candidate, probing, emit: false);
            if (_probe.FitsWhole())
            {
                best = candidate;
                low = cut + 1;
            }
            else
            {
                high = cut - 1;
            }
        }
        return best;
    }

    /// <summary>The first visible characters up to about <paramref name="cut"/>, the ellipsis, and every tag after the cut.</summary>
    private string Candidate(string text, bool[] tags, int cut)
    {
        // Back off to a place between two characters outside a tag and not inside a surrogate pair.
        while (cut > 0 && ((tags[cut - 1] && text[cut - 1] != '>') || char.IsLowSurrogate(text[cut])))
        {
            cut--;
        }
        int end = cut;
        while (end > 0 && !tags[end - 1] && char.IsWhiteSpace(text[end - 1]))
        {
            end--;
        }
        _candidate.Clear();
        _candidate.Append(text, 0, end).Append(Ellipsis);
        for (int i = cut; i < text.Length; i++)
        {
            if (tags[i])
            {
                _candidate.Append(text[i]);
            }
        }
        return _candidate.ToString();
    }
}
