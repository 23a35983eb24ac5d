using System.Runtime;
using Client.Host;

namespace Desktop;

/// <summary>
/// The runtime's start-up profile, kept in the writable root: a start records the methods it
/// loads until Lua "start", and the next start has the runtime load those methods on a
/// background thread (their types, their precompiled code and the few compiled at run time)
/// ahead of the main thread, which then finds most of them ready. A missing or damaged profile
/// only means nothing is loaded ahead; the start records a new one. Until Lua "start" the
/// runtime runs no collection unless the start allocates past <see cref="StartAllocationBudget"/>
/// or something asks for one; the first collection after it takes the start's garbage.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "start.jitprofile";

    /// <summary>What the start may allocate with no collection before Lua "start" (past it, collections run as usual).</summary>
    public const long StartAllocationBudget = 64L * 1024 * 1024;

    public static void Begin(string writableRoot)
    {
        ProfileOptimization.SetProfileRoot(writableRoot);
        ProfileOptimization.StartProfile(FileName);
        // The start's garbage is small and short-lived: collecting it would only stop the threads that are loading.
        // The heap is all but empty here, so the region only needs its space set aside, not a full collection first.
        try
        {
            GC.TryStartNoGCRegion(StartAllocationBudget, disallowFullBlockingGC: true);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // A runtime whose young generation cannot take that much, or a region begun already, collects as usual.
        }
        wubClientProxy.LuaStarted += End;
    }

    private static void End()
    {
        wubClientProxy.LuaStarted -= End;
        // An induced collection or an allocation past the budget ended the region already.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        // Stopping the recording writes the profile: a pool thread does it while the frames go on.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => ProfileOptimization.StartProfile(null), null);
    }
}
