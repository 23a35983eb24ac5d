using Client.Host;

namespace Client.Update;

/// <summary>
/// The update-mode values several subsystems read: the maintenance value of the last
/// configuration reply (-1 before one, set by the configuration request step), the bundle
/// configuration's map flag and the platform's audit day. Local test mode is always off.
/// </summary>
public sealed class UpdateModeFlags : Singleton<UpdateModeFlags>
{
    public int mInMaintain = -1;
    public int mBundleMapFlag;
    public int mAuditDay;

    public int GetInMaintain() => mInMaintain;

    public void SetInMaintain(int value) => mInMaintain = value;

    public void SetBundleMapFlag(int value) => mBundleMapFlag = value;

    public bool IsLocalTestMode() => false;
}
