using Engine.Runtime;
using Raylib_cs;

namespace Desktop;

/// <summary>What the open window offers the device side: the system clipboard and its native handle.</summary>
internal static class WindowServices
{
    public static unsafe void Install()
    {
        Clipboard.SetProvider(() => Raylib.GetClipboardText_() ?? "", Raylib.SetClipboardText);
        NativeWindow.Handle = (nint)Raylib.GetWindowHandle();
    }
}
