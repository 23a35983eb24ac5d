using Client.Host;

namespace Client.Update;

/// <summary>
/// Update-mode values several subsystems read. Stand-in until the update state machine exists:
/// it holds the values and nothing sets the maintenance value yet.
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
