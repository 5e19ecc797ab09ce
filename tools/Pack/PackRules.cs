using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ovrane.Pack;

/// <summary>
/// How files become bundles and which tags they carry. Patterns are paths relative to the
/// resources folder with '/' between folders: '*' stands for any characters within a folder name,
/// '**' for any number of folders, '?' for one character. The first group whose pattern matches
/// a file puts it into that archive bundle; a file of no group is a bundle of its own. Every tag
/// rule that matches adds its tags.
/// <code>
/// { "Groups": [ { "Match": "Main/UI/**", "Bundle": "main-ui" } ],
///   "Tags":   [ { "Match": "Poker/**", "Tags": ["Poker"] } ] }
/// </code>
/// </summary>
public sealed class PackRules
{
    private static readonly JsonSerializerOptions _options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public List<GroupRule> Groups { get; set; } = [];

    public List<TagRule> Tags { get; set; } = [];

    public static PackRules Load(string? path)
    {
        if (path is null)
        {
            return new PackRules();
        }
        try
        {
            PackRules rules = JsonSerializer.Deserialize<PackRules>(File.ReadAllBytes(path), _options) ?? new PackRules();
            rules.Groups ??= [];
            rules.Tags ??= [];
            foreach (GroupRule group in rules.Groups)
            {
                if (string.IsNullOrEmpty(group.Match) || string.IsNullOrEmpty(group.Bundle) || !Regex.IsMatch(group.Bundle, "^[A-Za-z0-9_-]{1,64}$"))
                {
                    throw new PackException($"The rules file \"{path}\" has a group without a pattern or with the bundle name \"{group.Bundle}\"; names use letters, digits, '_' and '-'.");
                }
            }
            foreach (TagRule tag in rules.Tags)
            {
                if (string.IsNullOrEmpty(tag.Match) || tag.Tags is null || tag.Tags.Any(t => string.IsNullOrWhiteSpace(t)))
                {
                    throw new PackException($"The rules file \"{path}\" has a tag rule without a pattern or with an empty tag.");
                }
            }
            return rules;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"The rules file \"{path}\" cannot be read: {e.Message}");
        }
        catch (JsonException e)
        {
            throw new PackException($"The rules file \"{path}\" is not valid JSON: {e.Message}");
        }
    }

    public string? GroupOf(string relativePath) => Groups.FirstOrDefault(g => Matches(g.Match, relativePath))?.Bundle;

    public List<string> TagsOf(string relativePath) =>
        [.. Tags.Where(t => Matches(t.Match, relativePath)).SelectMany(t => t.Tags).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];

    public static bool Matches(string pattern, string path)
    {
        string regex = "^" + Regex.Escape(pattern)
            .Replace(@"\*\*/", "(.*/)?", StringComparison.Ordinal)
            .Replace(@"\*\*", ".*", StringComparison.Ordinal)
            .Replace(@"\*", "[^/]*", StringComparison.Ordinal)
            .Replace(@"\?", "[^/]", StringComparison.Ordinal) + "$";
        return Regex.IsMatch(path, regex, RegexOptions.CultureInvariant);
    }

    public sealed class GroupRule
    {
        public string Match { get; set; } = string.Empty;

        public string Bundle { get; set; } = string.Empty;
    }

    public sealed class TagRule
    {
        public string Match { get; set; } = string.Empty;

        public List<string> Tags { get; set; } = [];
    }
}
