using Client.Diagnostics;
using Client.Update;

namespace Client.UI.Framework;

/// <summary>The update's first state: holds the machine until the first loading panel has been opened.</summary>
public sealed class ShowLoadingPanelState : UpdateStepListener
{
    public const string StateName = "ShowLoadingPanel";

    public string GetStateName() => StateName;

    public override void OnStateEnter(MachineState state)
    {
        VuskLog.Log("Enter State: {0}", StateName);
        UILoadPanel.Instance.IsProcessEnd = false;
    }

    public override void OnStateUpdate(MachineState state, float frameTime)
    {
        if (UILoadPanel.Instance.IsShowComplete) UpdateMain.Instance.SwitchToFirstTimeGame();
    }

    public override void OnStateQuit(MachineState state) => VuskLog.Log("Quit State: {0}", StateName);
}
