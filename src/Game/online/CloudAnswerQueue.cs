using System.Collections.Concurrent;
using Engine;

namespace Game.Online;

/// <summary>
/// Hands cloud answers to the main thread: an answer posted in one frame (from any thread) runs once, in the
/// frame system slot after the Update hooks of a later frame. Answers outlive the scene that asked.
/// </summary>
public sealed class CloudAnswerQueue : IFrameSystem
{
    private static readonly CloudAnswerQueue Instance = new();
    private readonly ConcurrentQueue<(int frame, Action run)> _queue = new();
    private readonly List<(int, Action)> _later = new();

    public int Order => 50;

    /// <summary>Brings the queue into the frame loop. Main thread only: every request calls it before it starts.</summary>
    public static void Install()
    {
        if (!World.HasSystem(Instance)) World.AddSystem(Instance);
    }

    /// <summary>Queues an answer from any thread; it runs no sooner than the next frame.</summary>
    public static void Post(Action run) => Instance._queue.Enqueue((Time.FrameCount, run));

    /// <summary>Answers still waiting (tests).</summary>
    public static int Pending => Instance._queue.Count;

    public void AfterUpdate()
    {
        int now = Time.FrameCount;
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            if (item.frame >= now) { _later.Add(item); continue; }
            try { item.run(); }
            catch (Exception e) { Log.Exception(e, "cloud answer"); }
        }
        if (_later.Count == 0) return;
        foreach (var item in _later) _queue.Enqueue(item);
        _later.Clear();
    }

    public void OnWorldReset() => _queue.Clear();
}
