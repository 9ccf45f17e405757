using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>A solo run's recording and the points its replay reaches.</summary>
public sealed record KeptRun(Recording Recording, int Points);

/// <summary>
/// The solo runs' recordings: the last one in memory, the best one (by points) in the data directory beside the
/// profile. The file holds only the recording; its points are what its replay under these rules reaches, so a file of
/// other rules, a damaged one or one edited to a higher score is not taken (a log line says why, the run goes on).
/// </summary>
public static class BestRun
{
    public const string FileName = "best-run.kxrc";

    /// <summary>Recordings larger than this are not read (an hour of dragging is about 220 KB).</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The last solo run that ended with a replayable recording (this process).</summary>
    public static KeptRun? last { get; private set; }

    /// <summary>A solo run ended: its recording is kept, and written as the best when it beats the one on disk.</summary>
    public static void Keep(GamePlayManager gm)
    {
        var rec = gm.ReplayableRecording;
        if (rec == null)
        {
            Log.Write("::_BestRun not kept: the run was changed by automation, its recording does not replay");
            return;
        }
        last = new KeptRun(rec, gm.gamePoint);
        var best = Load();
        if (best != null && best.Points >= gm.gamePoint) return;
        try
        {
            Platform.Platform.DataDirectory.WriteAllBytes(FileName, rec.ToBytes());
            Log.Write("::_BestRun new best run kept: " + gm.gamePoint + " points, " + rec.Length + " steps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            StorageNotice.Failed(Platform.Platform.DataDirectory.path, e);
            Log.Write("::_BestRun best run not written: " + e.Message);
        }
    }

    /// <summary>The best run kept in the data directory, replayed for its points; null when there is none or it does not read.</summary>
    public static KeptRun? Load()
    {
        var dir = Platform.Platform.DataDirectory;
        try
        {
            if (!dir.Exists(FileName)) return null;
            var bytes = dir.ReadAllBytes(FileName);
            return Read(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("::_BestRun best run not read: " + e.Message);
            return null;
        }
    }

    /// <summary>A recording as a best run: a solo run of these rules, replayed for its points; null (and a log line) otherwise.</summary>
    public static KeptRun? Read(byte[] bytes)
    {
        try
        {
            if (bytes.Length > MaxBytes) throw new FormatException("recording of " + bytes.Length + " bytes");
            var rec = Recording.FromBytes(bytes);
            if (rec.Mode != RunMode.Solo) throw new FormatException("not a solo run");
            return new KeptRun(rec, rec.Replay().Points);
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Write("::_BestRun best run ignored: " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets the last run (a new game in the same process).</summary>
    internal static void Reset() => last = null;
}
