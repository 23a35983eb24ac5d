using Client.Update;
using Engine.Runtime;

namespace Client.Platform;

/// <summary>What the platform code reads and writes of the update database's client values.</summary>
internal static class PlatformFlags
{
    private const string WebLogKey = "weblog_init_loading";

    public static bool IsWebLogInitLoadingDone() => PlayerPrefs.GetInt(WebLogKey, 0) == 1;

    public static void SetWebLogInitLoading()
    {
        PlayerPrefs.SetInt(WebLogKey, 1);
        PlayerPrefs.Save();
    }

    public static int GetLocalVersion() => ResService.Instance.GetLocalVersion();
}
