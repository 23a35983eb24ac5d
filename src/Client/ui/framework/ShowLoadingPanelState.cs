using Client.Diagnostics;
using Client.Update;

namespace Client.UI.Framework;

/// <summary>The update's first state: waits until the first loading panel is fully shown (the stand-in panel is at once).</summary>
public sealed class ShowLoadingPanelState : UpdateStepListener
{
    public const string StateName = "ShowLoadingPanel";

    public string GetStateName() => StateName;

    public override void OnStateEnter(MachineState state)
    {
        VuskLog.Log("Enter State: {0}", StateName);
        UILoadPanel.Instance.ProgressEnd = false;
    }

    public override void OnStateUpdate(MachineState state, float frameTime)
    {
        if (UILoadPanel.Instance.IsShown) UpdateMain.Instance.SwitchToFirstTimeGame();
    }

    public override void OnStateQuit(MachineState state) => VuskLog.Log("Quit State: {0}", StateName);
}
