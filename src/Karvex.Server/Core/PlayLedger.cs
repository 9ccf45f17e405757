namespace Karvex.Server.Core;

/// <summary>
/// The play the server has seen of one player: when solo runs and races started and ended. Credits a client reports
/// as run earnings, and statistics that grow with play (scores, times, run and match counts), are taken only up to
/// what this play allows: each figure keeps a mark of the play it has already been paid for.
/// </summary>
internal sealed class PlayLedger(long maxRunMs)
{
    readonly object _lock = new();
    long _runStart;   // Unix ms of the open run, 0 when none is open
    long _closedMs;   // play of the runs already ended
    long _lastRunMs;  // length of the latest ended run
    int _runs;
    readonly Dictionary<string, long> _playClaimed = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _countClaimed = new(StringComparer.Ordinal);

    /// <summary>A solo run or a race starts (an open one ends first).</summary>
    public void Start(long now, bool match)
    {
        lock (_lock)
        {
            Close(now);
            _runStart = now;
            _runs++;
        }
    }

    /// <summary>The open run, if any, ends.</summary>
    public void End(long now)
    {
        lock (_lock) Close(now);
    }

    void Close(long now)
    {
        if (_runStart == 0) return;
        var d = Math.Clamp(now - _runStart, 0, maxRunMs);
        _closedMs += d;
        _lastRunMs = d;
        _runStart = 0;
    }

    long Open(long now) => _runStart == 0 ? 0 : Math.Clamp(now - _runStart, 0, maxRunMs);

    long Total(long now) => _closedMs + Open(now);

    /// <summary>Seconds of all the play seen so far (the open run's too).</summary>
    public double PlayedSeconds(long now)
    {
        lock (_lock) return Total(now) / 1000.0;
    }

    /// <summary>Seconds of the open run, else of the latest one: the bound of a best-run figure.</summary>
    public double LastRunSeconds(long now)
    {
        lock (_lock) return (_runStart != 0 ? Open(now) : _lastRunMs) / 1000.0;
    }

    /// <summary>Seconds of play since <paramref name="figure"/> was last paid for.</summary>
    public double UnpaidSeconds(string figure, long now)
    {
        lock (_lock) return (Total(now) - _playClaimed.GetValueOrDefault(figure)) / 1000.0;
    }

    /// <summary>Runs (solo and races) started since <paramref name="figure"/> was last paid for.</summary>
    public int UnpaidCount(string figure)
    {
        lock (_lock) return _runs - _countClaimed.GetValueOrDefault(figure);
    }

    /// <summary>The figure has been paid for all play up to now.</summary>
    public void PayPlay(string figure, long now)
    {
        lock (_lock) _playClaimed[figure] = Total(now);
    }

    long _spent;      // credits the balance writes gave up that no item bought has claimed yet

    /// <summary>A balance write gave up <paramref name="credits"/> (a purchase in the shop).</summary>
    public void Spend(long credits)
    {
        lock (_lock) _spent = Math.Min(int.MaxValue, _spent + credits);
    }

    /// <summary>Takes <paramref name="credits"/> of the spent credits for bought items; false (nothing taken) when fewer were spent.</summary>
    public bool TakeSpent(long credits)
    {
        lock (_lock)
        {
            if (credits > _spent) return false;
            _spent -= credits;
            return true;
        }
    }

    /// <summary>The figure has been paid <paramref name="count"/> runs or races.</summary>
    public void PayCount(string figure, int count)
    {
        lock (_lock) _countClaimed[figure] = _countClaimed.GetValueOrDefault(figure) + count;
    }
}
