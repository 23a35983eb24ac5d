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

    /// <summary>
    /// The runtime reads the profile and writes the new one to the same file, in place: a client
    /// killed while it wrote left the profile empty, and the next start loaded nothing ahead (about
    /// 15 ms slower). So the runtime works on a copy, which replaces the profile once written whole.
    /// </summary>
    public const string RecordingName = FileName + ".recording";

    private static string? s_root;
    private static int s_kept;

    /// <summary>Starts the recording; disposing the result (the program's end) keeps what a run that ended before Lua "start" recorded.</summary>
    public static Session Begin(string writableRoot)
    {
        s_root = writableRoot;
        PrepareRecording(writableRoot);
        ProfileOptimization.SetProfileRoot(writableRoot);
        ProfileOptimization.StartProfile(RecordingName);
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
        return new Session();
    }

    /// <summary>The recording's end at the program's end.</summary>
    public sealed class Session : IDisposable
    {
        internal Session()
        {
        }

        public void Dispose()
        {
            wubClientProxy.LuaStarted -= End;
            // A run that quits before Lua "start" (during the first update, say) keeps what it loaded.
            Keep();
        }
    }

    private static void End()
    {
        wubClientProxy.LuaStarted -= End;
        // An induced collection or an allocation past the budget ended the region already.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        // Stopping the recording writes the profile: a pool thread does it while the frames go on.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Keep(), null);
    }

    /// <summary>Stops the recording, which writes it, and makes it the profile; once a run.</summary>
    private static void Keep()
    {
        if (Interlocked.Exchange(ref s_kept, 1) == 1) return;
        ProfileOptimization.StartProfile(null);
        if (s_root is { } root) KeepRecording(root);
    }

    /// <summary>The profile's copy for the runtime to read and record into; a recording a killed start left behind goes.</summary>
    internal static void PrepareRecording(string root)
    {
        string profile = Path.Combine(root, FileName), recording = Path.Combine(root, RecordingName);
        try
        {
            if (File.Exists(profile)) File.Copy(profile, recording, overwrite: true);
            else File.Delete(recording);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a head start: without the copy nothing is loaded ahead this time.
        }
    }

    /// <summary>The written recording becomes the profile, in one rename.</summary>
    internal static void KeepRecording(string root)
    {
        try
        {
            File.Move(Path.Combine(root, RecordingName), Path.Combine(root, FileName), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The profile stays as it was; the next start records again.
        }
    }
}
