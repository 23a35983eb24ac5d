using Client.Diagnostics;
using Client.Host;
using Client.UI.Framework;

namespace Client.Update;

/// <summary>
/// The resource update: one layer "update_main" of a state machine with eight states, from
/// showing the loading panel to the reload of the game scripts or an error code. Stepped once
/// per frame by the host until the finish state has handed over. Main thread only.
/// </summary>
public sealed class UpdateMain : Singleton<UpdateMain>
{
    public const string LayerName = "update_main";

    private bool mInited;
    private bool mFinished;
    private StateMachine? mMachine;
    internal readonly ShowLoadingPanelState mShowLoadingPanel = new();
    internal readonly FirstTimeGameState mFirstTimeGame = new();
    internal readonly ExportFileState mExportFile = new();
    internal readonly ConfigRequestState mConfigRequest = new();
    internal readonly FileDownloadState mFileDownload = new();
    internal readonly FileExtractState mFileExtract = new();
    internal readonly UpdateFinishState mUpdateFinish = new();
    internal readonly UpdateErrorState mUpdateError = new();
    private bool mHasUpdate;

    /// <summary>The configuration reply required a resource update; cleared by the finish.</summary>
    public bool HasUpdate
    {
        get => mHasUpdate;
        set => mHasUpdate = value;
    }

    public bool IsFinished => mFinished;

    public StateMachine? Machine => mMachine;

    public void Init()
    {
        VuskLog.Log("Init Update StateMachine");
        mMachine = new StateMachine();
        mMachine.AddLayer(LayerName);
        Add(ShowLoadingPanelState.StateName, mShowLoadingPanel);
        Add(FirstTimeGameState.StateName, mFirstTimeGame);
        Add(ExportFileState.StateName, mExportFile);
        Add(ConfigRequestState.StateName, mConfigRequest);
        Add(FileDownloadState.StateName, mFileDownload);
        Add(FileExtractState.StateName, mFileExtract);
        Add(UpdateFinishState.StateName, mUpdateFinish);
        Add(UpdateErrorState.StateName, mUpdateError)?.SetReEnter(true);
        mInited = true;
    }

    private MachineState? Add(string name, UpdateStepListener listener)
    {
        MachineState? state = mMachine!.AddState(name, LayerName);
        state?.SetListener(listener);
        return state;
    }

    public void SwitchToFirstState()
    {
        mFinished = false;
        Switch(ShowLoadingPanelState.StateName);
    }

    public void SwitchToFirstTimeGame() => Switch(FirstTimeGameState.StateName);

    public void SwitchToExportFile() => Switch(ExportFileState.StateName);

    public void SwitchToConfigRequest() => Switch(ConfigRequestState.StateName);

    public void SwitchToFileDownload(DiffFileList list, UpdateFileType fileType)
    {
        mFileDownload.SetDownloadList(list, fileType);
        Switch(FileDownloadState.StateName);
    }

    public void SetExtractFiles(string[] names) => mFileExtract.SetFiles(names);

    public bool HasExtractFiles() => mFileExtract.HasFiles;

    public void SwitchToFileExtract() => Switch(FileExtractState.StateName);

    public void SwitchToUpdateFinish() => Switch(UpdateFinishState.StateName);

    public void SetError(int code)
    {
        if (code is 101 or 103) UpdateDevice.CallPlatformFunc("reportEvent2", "game_check_fail", "");
        mUpdateError.SetErrorCode(code);
        Switch(UpdateErrorState.StateName);
    }

    public bool IsInErrorState() => mInited && mMachine?.GetCurrentStateName(LayerName) == UpdateErrorState.StateName;

    public string? CurrentStateName => mMachine?.GetCurrentStateName(LayerName);

    public void Update(float frameTime)
    {
        if (mFinished || mMachine is null) return;
        mMachine.Update(frameTime);
    }

    internal void MarkFinished()
    {
        mFinished = true;
        mHasUpdate = false;
    }

    private void Switch(string name)
    {
        if (mMachine is null) Init();
        mMachine!.SwitchState(name);
    }
}

/// <summary>Shared by the update states: the enter and quit lines and the panel's texts.</summary>
public abstract class UpdateState : UpdateStepListener
{
    protected static UILoadPanel Panel => UILoadPanel.Instance;

    protected static UpdateMain Main => UpdateMain.Instance;

    protected static string Text(string key, string fallback) => UILoadPanel.Instance.LoadingText(key, fallback);

    protected static void LogEnter(string name) => VuskLog.Log("Enter State: {0}", name);

    protected static void LogQuit(string name) => VuskLog.Log("Quit State: {0}", name);
}
