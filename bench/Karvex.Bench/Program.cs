/*
 * Picks the benchmark by its first argument, matched exactly and with case, hands it the remaining
 * arguments and returns its result as the process exit code, while a missing or unknown name
 * prints the usage and gives 2.
 */
namespace Karvex.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        var rest = args.Skip(1).ToArray();
        switch (mode)
        {
            case "engine": return EngineBench.Run(rest);
            case "dispatch": return DispatchBench.Run(rest);
            case "run": return RunBench.Run(rest);
            case "draw": return DrawBench.Run(rest);
            case "race": return RaceBench.Run(rest);
            case "hostile": return HostileBench.Run(rest);
            case "replay": return ReplayBench.Run(rest);
            case "race-windows": return RaceWindowsBench.Run(rest);
            default:
                Console.WriteLine("usage: Karvex.Bench <engine|run|draw|dispatch|hostile|race|race-windows|replay> [options]");
                return 2;
        }
    }
}
