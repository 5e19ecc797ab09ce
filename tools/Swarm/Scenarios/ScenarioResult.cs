namespace Ovrane.Swarm.Scenarios;

/// <summary>A scenario's closing figures, one set per run of clients, and the table printed from them.</summary>
public sealed record ScenarioResult(string Heading, IReadOnlyList<SwarmFigures> Runs)
{
    public string Table => SwarmTable.Format(Heading, Runs);
}
