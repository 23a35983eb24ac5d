using System.Runtime;
using Client.Host;

namespace Desktop;

/// <summary>
/// The runtime's start-up profile, kept in the writable root: a start records the methods it
/// loads until Lua "start", and the next start has the runtime load those methods on a
/// background thread (their types, their precompiled code and the few compiled at run time)
/// ahead of the main thread, which then finds most of them ready. A missing or damaged profile
/// only means nothing is loaded ahead; the start records a new one.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "start.jitprofile";

    public static void Begin(string writableRoot)
    {
        ProfileOptimization.SetProfileRoot(writableRoot);
        ProfileOptimization.StartProfile(FileName);
        wubClientProxy.LuaStarted += End;
    }

    private static void End()
    {
        wubClientProxy.LuaStarted -= End;
        // Stopping the recording writes the profile: a pool thread does it while the frames go on.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => ProfileOptimization.StartProfile(null), null);
    }
}
