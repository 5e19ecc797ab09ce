using System.Text;

namespace Ovrane.Reliability.Tests.Corpus;

/// <summary>One input of the corpus: a name that says what is wrong with it, and its exact bytes.</summary>
public sealed record BadInput(string Name, byte[] Bytes)
{
    public static BadInput Text(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    public string Utf8 => Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}

/// <summary>How one input ended: refused with a clear error, accepted as valid, or not handled.</summary>
public enum Verdict
{
    Refused,
    Accepted,
    Failed,
}

/// <summary>What a target made of one input, with the words the user or the caller got.</summary>
public sealed record Outcome(Verdict Verdict, string Detail)
{
    public static Outcome Refused(string detail) => new(Verdict.Refused, detail);

    public static Outcome Accepted(string detail) => new(Verdict.Accepted, detail);

    public static Outcome Failed(string detail) => new(Verdict.Failed, detail);
}

public sealed record CaseResult(string Target, string Input, Verdict Verdict, string Detail, TimeSpan Took);
