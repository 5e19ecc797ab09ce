namespace Ovrane.Platform.Text;

/// <summary>Where lines may break: between two CJK characters, after a space, never before closing punctuation.</summary>
internal static class LineBreaking
{
    /// <summary>Characters that a line should not start with.</summary>
    private const string Closing = "，。！？：；）】》」』〉〕｝］、…—”’％‰・～,.!?:;)]}%";

    /// <summary>Characters that a line should not end with.</summary>
    private const string Opening = "（【《「『〈〔｛［“‘([{";

    /// <summary>Ideographs, kana, hangul, CJK punctuation and full-width forms: a line may break on either side of one.</summary>
    public static bool IsWide(char c) => c switch
    {
        >= '\u2E80' and <= '\u9FFF' => true,
        >= '\uAC00' and <= '\uD7AF' => true,
        >= '\uD800' and <= '\uDBFF' => true, // the first half of a pair: supplementary ideographs, mostly
        >= '\uF900' and <= '\uFAFF' => true,
        >= '\uFE30' and <= '\uFE4F' => true,
        >= '\uFF00' and <= '\uFFEF' => true,
        _ => false,
    };

    public static bool IsClosing(char c) => Closing.Contains(c);

    public static bool IsOpening(char c) => Opening.Contains(c);

    /// <summary>Whether a line may break between <paramref name="previous"/> and <paramref name="current"/> (tags between them are skipped by the caller).</summary>
    public static bool CanBreakBetween(char previous, char current)
    {
        if (char.IsLowSurrogate(current) || IsClosing(current) || IsOpening(previous))
        {
            return false;
        }
        return IsWide(previous) || IsWide(current);
    }
}
