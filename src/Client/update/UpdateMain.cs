using Client.Diagnostics;
using Client.Host;

namespace Client.Update;

/// <summary>
/// The resource-update state machine. Stand-in until the update states exist: its first state is
/// the finishing state, so the first step after a switch to the first state starts the host's
/// reload task with the has-update flag and finishes the machine.
/// </summary>
public sealed class UpdateMain : Singleton<UpdateMain>
{
    private bool m_has_update;
    private bool m_finished;

    /// <summary>Set by the configuration-request state when the resources must be updated.</summary>
    public bool HasUpdate
    {
        get => m_has_update;
        set => m_has_update = value;
    }

    public bool IsFinished => m_finished;

    public void Init()
    {
        VuskLog.Log("Init Update StateMachine");
    }

    public void SwitchToFirstState()
    {
        m_finished = false;
    }

    /// <summary>Runs the current state's step; nothing once the machine has finished.</summary>
    public void Update(float deltaTime)
    {
        _ = deltaTime;
        if (m_finished) return;
        wubClientProxy.StartCoroutineFunc(wubClientProxy.Reload(m_has_update));
        m_has_update = false;
        m_finished = true;
    }
}
