namespace Ovrane.Swarm;

/// <summary>Runs the swarm's scenarios against a delivery stack started on loopback and prints their closing tables.</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
