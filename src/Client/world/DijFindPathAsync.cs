using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Lua;

namespace Client.World;

/// <summary>
/// Plans jump routes on a worker thread of its own. The main thread queues requests and receives
/// results, one per poll. Lock order: the graph lock first, then the request or the result lock,
/// never those two together. The worker touches neither Lua nor the engine: callbacks are
/// called, and their references released, on the main thread only.
/// </summary>
public sealed class DijFindPathAsync
{
    private const int IdleWaitMs = 200;

    public sealed record FindPathRequest(Vector2 start, Vector2 end, float stopDistance, LuaFunction? callback);

    /// <summary>A finished search; a cancelled one is only carried back so its reference is released on the main thread.</summary>
    public sealed record FindPathResult(bool success, FWMovement[]? path, int pathLength, Vector2 newEndPos, LuaFunction? callback,
        bool cancelled = false);

    private readonly Lock mGraphLock = new();
    private readonly Lock mRequestLock = new();
    private readonly Lock mResultLock = new();
    private readonly AutoResetEvent mRequestEvent = new(false);
    private readonly Queue<FindPathRequest> mRequests = new();
    private readonly Queue<FindPathResult> mResults = new();
    private readonly ISceneWalkMap mMap;
    private readonly CancellationTokenSource mShutdown = new();
    private Thread? mThread;
    private volatile bool mRunning = true;
    private SceneJumpGraph? mGraph;

    // Cancelled by the next InitSceneJumps, so it need not wait for a long search.
    private CancellationTokenSource mSearchCancel;
    public readonly int mMaxStackSize = 8 * 1024 * 1024;

    public DijFindPathAsync(ISceneWalkMap map)
    {
        mMap = map;
        mSearchCancel = CancellationTokenSource.CreateLinkedTokenSource(mShutdown.Token);
    }

    internal Thread? WorkerThread => mThread;

    internal SceneJumpGraph? Graph => mGraph;

    internal int ResultCount
    {
        get
        {
            lock (mResultLock) return mResults.Count;
        }
    }

    /// <summary>Builds a new graph from the tables (the running search is cancelled, not awaited), drops queued requests and results, starts the thread once.</summary>
    public void InitSceneJumps(LuaTable? jumps, LuaTable? weights, LuaTable? areas)
    {
        if (!mRunning) return;
        mSearchCancel.Cancel();
        lock (mGraphLock)
        {
            mSearchCancel.Dispose();
            mSearchCancel = CancellationTokenSource.CreateLinkedTokenSource(mShutdown.Token);
            var graph = new SceneJumpGraph(mMap);
            try
            {
                graph.InitSceneJumps(jumps, weights, areas);
            }
            finally
            {
                mGraph = graph;
                DropQueued();
            }
        }
        if (mThread is null)
        {
            mThread = new Thread(WorkerGuard.Guard("DijFindPathAsync", WorkLoop), mMaxStackSize) { IsBackground = true, Name = "DijFindPathAsync" };
            mThread.Start();
        }
    }

    public void FindPathListAsync(Vector2 start, Vector2 end, float stopDistance, LuaFunction? callback)
    {
        try
        {
            lock (mRequestLock) mRequests.Enqueue(new FindPathRequest(start, end, stopDistance, callback));
        }
        finally
        {
            mRequestEvent.Set();
        }
    }

    /// <summary>Main thread, every frame: at most one finished result reaches its callback.</summary>
    public void PollResult()
    {
        while (true)
        {
            FindPathResult? result;
            lock (mResultLock)
            {
                if (!mResults.TryDequeue(out result)) return;
            }
            LuaFunction? callback = result.callback;
            if (result.cancelled || callback is null)
            {
                callback?.Dispose();
                continue;
            }
            try
            {
                if (callback.IsAlive) callback.Invoke(result.success, result.path, result.pathLength, result.newEndPos);
            }
            catch (LuaException e)
            {
                VuskLog.LogError("{0}", e.Message);
            }
            finally
            {
                callback.Dispose();
            }
            return;
        }
    }

    /// <summary>Stops the worker: the running search is cancelled and an idle worker woken; nothing queued is delivered.</summary>
    public void Shutdown()
    {
        VuskLog.Log("DijFindPathAsync thread stop.");
        mRunning = false;
        mShutdown.Cancel();
        mRequestEvent.Set();
        lock (mGraphLock) DropQueued();
    }

    // Under the graph lock, on the main thread.
    private void DropQueued()
    {
        lock (mRequestLock)
        {
            while (mRequests.TryDequeue(out FindPathRequest? r)) r.callback?.Dispose();
        }
        lock (mResultLock)
        {
            while (mResults.TryDequeue(out FindPathResult? r)) r.callback?.Dispose();
        }
    }

    private void WorkLoop()
    {
        while (mRunning)
        {
            bool idle;
            lock (mGraphLock)
            {
                FindPathRequest? request;
                lock (mRequestLock) idle = !mRequests.TryDequeue(out request);
                if (request is not null && mGraph is not null && mRunning)
                {
                    FindPathResult result = Search(mGraph, request, mSearchCancel.Token);
                    lock (mResultLock) mResults.Enqueue(result);
                }
            }
            if (idle) mRequestEvent.WaitOne(IdleWaitMs);
        }
    }

    private static FindPathResult Search(SceneJumpGraph graph, FindPathRequest request, CancellationToken ct)
    {
        try
        {
            if (graph.FindPathList(request.start, request.end, request.stopDistance, ct))
                return new FindPathResult(true, graph.GetPathArray(), graph.GetPathCount(), graph.GetNewEndPos(), request.callback);
        }
        catch (OperationCanceledException)
        {
            return new FindPathResult(false, null, 0, Vector2.Zero, request.callback, cancelled: true);
        }
        catch (Exception e)
        {
            VuskLog.LogError("DijFindPathAsync search failed: {0}", e.ToString());
        }
        return new FindPathResult(false, null, 0, Vector2.Zero, request.callback);
    }
}
