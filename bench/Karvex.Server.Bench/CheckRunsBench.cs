using System.Diagnostics;
using System.Globalization;
using Karvex.Rules;
using Karvex.TestServices;
using Karvex.Server.Core;

namespace Karvex.Server.Bench;

/// <summary>
/// What checking reported runs costs the server: recordings of 1, 3 and 10 minutes (played on the rules library by
/// a runner that dodges and wanders, as the replay tests play) replayed one after another on the calling thread, as
/// one core of the server checks them. Prints the replay cost per minute of run and how many runs of each length
/// one core checks per second.
///
///   checkruns [--quick] [--runs 20] [--rounds 5]
/// </summary>
public static class CheckRunsBench
{
    static readonly int[] Lengths = [1, 3, 10];

    static Recording Play(int seed, int seconds) =>
        DodgingRunner.Play(new RunRecorder(RunMode.Solo, seed, hearts: 1000, rockets: 3, shields: 3, clocks: 3), seed, seconds, itemEvery: 200);

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int runs = Int(args, "--runs", quick ? 4 : 20);
        int rounds = Int(args, "--rounds", quick ? 2 : 5);
        Console.WriteLine($"checkruns: {runs} recordings per length, best of {rounds} rounds, one thread (pin it with taskset for one core)");
        Console.WriteLine("length   minutes(avg)  bytes(avg)  ms/run(best)  ms per run-minute  runs/s per core");
        var sets = Lengths.Select(minutes => (minutes, recs: Enumerable.Range(0, runs).Select(i => Play(7000 + (i * 131) + minutes, minutes * 60).ToBytes()).ToList())).ToList();
        // warm up on every set first, so that the code runs fully compiled when it is measured
        for (int w = 0; w < 3; w++)
            foreach (var (_, recs) in sets)
                foreach (var r in recs) RunCheck.Replay(r);
        foreach (var (minutes, recs) in sets)
        {
            if (args.Contains("--ends")) foreach (var r in recs) Console.WriteLine(RunCheck.Replay(r));
            double best = double.MaxValue;
            for (int round = 0; round < rounds; round++)
            {
                var sw = Stopwatch.StartNew();
                foreach (var r in recs) RunCheck.Replay(r);
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds / recs.Count);
            }
            double avgMinutes = recs.Average(r => Recording.FromBytes(r).Length) / RunRules.StepsPerSecond / 60.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{minutes,3} min  {avgMinutes,12:0.00}  {recs.Average(r => r.Length),10:0}  {best,12:0.00}  {best / avgMinutes,17:0.00}  {1000 / best,15:0.0}"));
        }
        return 0;
    }

    static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
