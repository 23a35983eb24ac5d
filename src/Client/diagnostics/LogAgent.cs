namespace Client.Diagnostics;

/// <summary>One native log agent: a category writing to one file.</summary>
public sealed class LogAgent : IDisposable
{
    private static int s_liveCount;
    private nint mHandle;
    private int mReleased;

    /// <summary>Agents constructed and not yet released.</summary>
    public static int mLiveCount => Volatile.Read(ref s_liveCount);

    public LogAgent(string filePath, string category)
    {
        mHandle = 0;
        // The first agent of a run starts from a fresh manager.
        if (Volatile.Read(ref s_liveCount) == 0) LogManagerInterface.LogManager_Destroy();
        mHandle = LogManagerInterface.LogManager_NewLogAgent();
        LogManagerInterface.LogManager_Init(mHandle);
        LogManagerInterface.LogManager_SetCatagory(mHandle, category, filePath, 1, 0);
        Interlocked.Increment(ref s_liveCount);
    }

    public void print(int level, ReadOnlySpan<char> text)
    {
        if (Volatile.Read(ref mReleased) != 0) return;
        LogManagerInterface.LogManager_print2(mHandle, level, text, 0);
    }

    /// <summary>Stops the agent; the last release destroys the manager. Safe to call twice.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref mReleased, 1) != 0) return;
        LogManagerInterface.LogManager_Stop(mHandle);
        mHandle = 0;
        if (Interlocked.Decrement(ref s_liveCount) <= 0) LogManagerInterface.LogManager_Destroy();
    }
}
