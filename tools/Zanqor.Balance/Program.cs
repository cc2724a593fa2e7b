namespace Zanqor.Balance;

public static class Program
{
    /// <summary>The first argument that makes this program one simulated player (started by the simulator itself).</summary>
    public const string WorkerVerb = "worker";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == WorkerVerb) return PlayerWorker.RunWorker(args[1..]);
        return Simulation.Run(args, Console.Out, Console.Error);
    }
}
