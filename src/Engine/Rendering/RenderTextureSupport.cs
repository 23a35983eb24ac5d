namespace Engine.Rendering;

/// <summary>
/// Which render target formats the device draws into: filled by the GPU device when its window
/// opens; headless every format counts as supported unless a test says otherwise.
/// </summary>
public static class RenderTextureSupport
{
    private static readonly Dictionary<RenderTextureFormat, bool> s_known = [];

    public static void Set(RenderTextureFormat format, bool supported) => s_known[format] = supported;

    public static bool Supports(RenderTextureFormat format) => s_known.GetValueOrDefault(format, true);

    public static void Reset() => s_known.Clear();
}
