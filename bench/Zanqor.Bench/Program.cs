namespace Zanqor.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "run") return RunScenario.RunAll();
        Console.WriteLine("benchmarks: none yet");
        return 0;
    }
}
