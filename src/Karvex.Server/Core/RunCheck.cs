using Karvex.Rules;

namespace Karvex.Server.Core;

/// <summary>
/// The server's replay of a recorded run: the same rules library the game runs, from the recording's seed and
/// inputs. A recording longer than <see cref="MaxSteps"/> is refused before it costs any time.
/// </summary>
public static class RunCheck
{
    /// <summary>Two hours of run.</summary>
    public const int MaxSteps = 2 * 60 * 60 * RunRules.StepsPerSecond;

    /// <summary>The end of a recorded run; a damaged, foreign or overlong recording is a <see cref="FormatException"/>.</summary>
    public static RunEnd Replay(ReadOnlySpan<byte> recording)
    {
        var r = Recording.FromBytes(recording);
        if (r.Length > MaxSteps) throw new FormatException($"a recording of {r.Length} steps is longer than {MaxSteps}");
        if (r.RulesVersion != RunRules.Version) throw new FormatException($"a recording of rules version {r.RulesVersion}; this server runs {RunRules.Version}");
        return r.Replay();
    }

    /// <summary>Command line: replays each file and prints "FILE: END" (or "FILE: refused: WHY"); 0 when all replayed.</summary>
    public static int ReplayFiles(IEnumerable<string> files, TextWriter output)
    {
        int bad = 0;
        foreach (var f in files)
        {
            try
            {
                output.WriteLine($"{Path.GetFileName(f)}: {Replay(File.ReadAllBytes(f))}");
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"{Path.GetFileName(f)}: refused: {e.Message}");
                bad++;
            }
        }
        output.Flush();
        return bad == 0 ? 0 : 1;
    }
}
