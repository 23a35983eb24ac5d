using Client.Host;
using Platform;

namespace Client.Platform;

/// <summary>
/// The run's part of the Android side: the texts the bridge asks once and keeps. The run's end
/// puts the player's activity back, so the next run talks to a fresh desktop side.
/// </summary>
internal sealed class AndroidSide : IRunService
{
    public string MacAddress = "";
    public string DeviceId = "";
    public string DeviceModel = "";

    /// <summary>The run's part; touched by every call into the activity, so the run that made the call puts it back.</summary>
    public static AndroidSide Current => Singleton<AndroidSide>.Instance;

    public void Release() => AndroidPlayer.Reset();
}
