using System.Buffers;
using System.Text;
using Platform;

namespace Client.Diagnostics;

/// <summary>
/// The log-agent entry points of the maker's library. Texts go across as NUL-terminated UTF-8
/// that lives only for the call; integer results are passed back and ignored by the callers.
/// </summary>
internal static class LogManagerInterface
{
    private const int StackLimit = 1024;

    public static nint LogManager_NewLogAgent() => VuskLib.LogManager_NewLogAgent();

    public static int LogManager_Init(nint agent) => VuskLib.LogManager_Init(agent);

    public static int LogManager_SetCatagory(nint agent, string category, string filePath, int flag1, int flag2)
    {
        byte[] categoryBytes = ToUtf8z(category);
        byte[] pathBytes = ToUtf8z(filePath);
        return VuskLib.LogManager_SetCatagory(agent, categoryBytes, pathBytes, flag1, flag2);
    }

    public static int LogManager_print2(nint agent, int level, ReadOnlySpan<char> text, int flag)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = null;
        Span<byte> buffer = max <= StackLimit ? stackalloc byte[StackLimit] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int n = Encoding.UTF8.GetBytes(text, buffer);
            buffer[n] = 0;
            return VuskLib.LogManager_print2(agent, level, buffer[..(n + 1)], flag);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static int LogManager_Stop(nint agent) => VuskLib.LogManager_Stop(agent);

    public static int LogManager_Destroy() => VuskLib.LogManager_Destroy();

    private static byte[] ToUtf8z(string text)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
