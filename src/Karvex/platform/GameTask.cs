using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Karvex.Platform;

/// <summary>
/// Tasks across frames. Async game code resumes on the main loop: awaits of frames and seconds are kept here and
/// resumed by the pump, other awaits (HTTP replies) post to <see cref="FrameSynchronizationContext"/>, which the same
/// pump runs once per frame. A task whose owner object is destroyed never resumes, so it ends with its object.
/// </summary>
public static class GameTask
{
    private struct Waiter
    {
        public Action continuation;
        public SceneObject? owner;
        public double wakeAt;
        public int wakeFrame;
    }

    private static readonly List<Waiter> waiting = new(64);
    private static readonly List<Waiter> ready = new(64);

    public static FrameSynchronizationContext Context { get; } = new();

    /// <summary>Starts an async body on the main loop; a fault is logged, never thrown into the frame loop.</summary>
    public static void Run(Func<Task> body, string? what = null)
    {
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            var t = body();
            if (t.IsCompleted)
            {
                if (t.IsFaulted) LogFault(t.Exception!, what);
            }
            else
            {
                t.ContinueWith(static (x, w) => LogFault(x.Exception!, (string?)w), what, CancellationToken.None,
                    TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }
        catch (Exception e)
        {
            LogFault(e, what);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(prev);
        }
    }

    private static void LogFault(Exception e, string? what)
    {
        var inner = e is AggregateException ae && ae.InnerExceptions.Count == 1 ? ae.InnerExceptions[0] : e;
        Log.Write($"::_GameTask {what ?? "task"} failed {inner.GetType().Name}: {inner.Message}");
    }

    /// <summary>Resumes on the next frame's pump.</summary>
    public static FrameAwaitable NextFrame(object? owner = null) => new(OwnerOf(owner), 0, 1);

    /// <summary>Resumes once this many seconds of engine time have passed.</summary>
    public static FrameAwaitable Seconds(float seconds, object? owner = null) => new(OwnerOf(owner), seconds, 0);

    /// <summary>Resumes after this many frames.</summary>
    public static FrameAwaitable Frames(int frames, object? owner = null) => new(OwnerOf(owner), 0, Math.Max(1, frames));

    private static SceneObject? OwnerOf(object? o) => o switch
    {
        SceneObject so => so,
        Component c => c.gameObject,
        _ => null,
    };

    internal static void Schedule(Action k, SceneObject? owner, float seconds, int frames)
    {
        waiting.Add(new Waiter
        {
            continuation = k,
            owner = owner,
            wakeAt = seconds > 0 ? Time.timeAsDouble + seconds : double.NegativeInfinity,
            wakeFrame = Time.frameCount + frames,
        });
    }

    internal static void OwnerDestroyed(SceneObject o)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
            if (ReferenceEquals(waiting[i].owner, o)) waiting.RemoveAt(i);
    }

    /// <summary>Number of tasks waiting for frames or seconds (for tests).</summary>
    public static int WaitingCount => waiting.Count;

    /// <summary>Runs every continuation that is due and every callback posted to the context.</summary>
    internal static void Pump()
    {
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Context.RunPosted();
            if (waiting.Count == 0) return;
            double now = Time.timeAsDouble;
            int frame = Time.frameCount;
            for (int i = 0; i < waiting.Count; i++)
            {
                var w = waiting[i];
                // a tiny tolerance keeps "wait 1.5 s" at 60 fps from slipping a frame through float sums
                if (w.wakeFrame <= frame && (w.wakeAt <= now + 1e-6))
                {
                    ready.Add(w);
                    waiting.RemoveAt(i);
                    i--;
                }
            }
            for (int i = 0; i < ready.Count; i++)
            {
                var w = ready[i];
                if (w.owner != null && w.owner.isDestroyed) continue;
                try
                {
                    w.continuation();
                }
                catch (Exception e)
                {
                    Log.Write($"::_GameTask continuation failed {e.GetType().Name}: {e.Message}");
                }
            }
            ready.Clear();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(prev);
        }
    }

    internal static void Reset()
    {
        waiting.Clear();
        ready.Clear();
        Context.Clear();
    }
}

/// <summary>Awaitable for frames or engine seconds.</summary>
public readonly struct FrameAwaitable : INotifyCompletion
{
    private readonly SceneObject? owner;
    private readonly float seconds;
    private readonly int frames;

    internal FrameAwaitable(SceneObject? owner, float seconds, int frames)
    {
        this.owner = owner;
        this.seconds = seconds;
        this.frames = frames;
    }

    public FrameAwaitable GetAwaiter() => this;

    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) => GameTask.Schedule(continuation, owner, seconds, frames);

    public void GetResult() { }
}

/// <summary>A SynchronizationContext whose callbacks run on the main loop, once per frame.</summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> posted = new();

    public override void Post(SendOrPostCallback d, object? state) => posted.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("the frame loop is never blocked");

    public override SynchronizationContext CreateCopy() => this;

    internal void RunPosted()
    {
        int n = posted.Count;
        while (n-- > 0 && posted.TryDequeue(out var item))
        {
            try
            {
                item.cb(item.state);
            }
            catch (Exception e)
            {
                Log.Write($"::_GameTask posted callback failed {e.GetType().Name}: {e.Message}");
            }
        }
    }

    internal bool HasPosted => !posted.IsEmpty;

    internal void Clear()
    {
        while (posted.TryDequeue(out _)) { }
    }
}
