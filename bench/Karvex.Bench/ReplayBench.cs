using System.Diagnostics;
using Karvex.Rules;

namespace Karvex.Bench;

/// <summary>
/// How fast a recorded run is simulated again (what the server does to check a reported run): a ten-minute run of
/// each mode is recorded with an input every quarter second on average, then replayed over and over on this thread.
/// Prints the recording's size and the time of one replay (mean, best). Options: --runs N (20), --seconds N (600).
/// Pin it to one core with taskset to read it as one core's figure.
/// </summary>
public static class ReplayBench
{
    public static int Run(string[] args)
    {
        int runs = 20, seconds = 600;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        foreach (var mode in new[] { RunMode.Solo, RunMode.Race })
        {
            var rec = Record(mode, seconds);
            var bytes = rec.ToBytes();
            var end = Recording.Replay(bytes);
            // warm up, then the measured replays
            for (int i = 0; i < 3; i++) Recording.Replay(bytes);
            var ms = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var again = Recording.Replay(bytes);
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (!again.Equals(end)) throw new InvalidOperationException("a replay ended elsewhere");
            }
            double mean = ms.Average();
            Console.WriteLine($"replay bench ({mode}): {seconds} s of run, {rec.Length} steps, {rec.Inputs.Count} inputs, recording {bytes.Length} bytes");
            Console.WriteLine($"  end: {end}");
            Console.WriteLine($"  one replay: mean {mean:0.00} ms, best {ms.Min():0.00} ms; {rec.Length / mean * 1000 / 1e6:0.00} M steps/s, {seconds / (mean / 1000):0} s of run per second");
        }
        return 0;
    }

    private static Recording Record(RunMode mode, int seconds)
    {
        var rec = new RunRecorder(mode, 20261231, hearts: 1000, rockets: 20, shields: 20, clocks: 20);
        var pick = new Random(7);
        while (rec.Sim.State.Tick < seconds * RunRules.StepsPerSecond && !rec.Sim.State.Over)
        {
            if (pick.Next(15) == 0) rec.Input(pick.Next(12) switch { 10 => RunCommand.Shield, 11 => RunCommand.Rocket, var n => (RunCommand)(n % 5) });
            rec.Step();
        }
        return rec.Recording;
    }
}
