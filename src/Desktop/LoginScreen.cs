using Client.Assets;
using Client.Host;
using Client.Scripting;
using Engine.Core;
using Engine.Runtime;
using Lua;

namespace Desktop;

/// <summary>
/// Shows the game's login screen: loads the bundle "ui/login" through the batch manager,
/// instantiates its template (it brings its own UI camera and canvas) and, once the game's
/// scripts run, hands the screen to their "ShowLoginView".
/// </summary>
internal sealed class LoginScreen : Behaviour
{
    public const string Bundle = "ui/login";
    public const string ShowFunction = "ShowLoginView";

    private LoaderBatch? _batch;
    private bool _shown;

    public SceneObject? View { get; private set; }

    protected override void Start()
    {
        BatchManager manager = BatchManager.instance;
        _batch = manager.CreateBatchLoader(OnLoaded, null, true);
        _batch.SetBatchName("LoginScreen");
        if (manager.AddDependentLoaderToBatch(_batch, Util.GetAssetPath(Bundle), null, null, 5, false) is null)
            Application.ReportLog($"LoginScreen: {Util.GetAssetPath(Bundle)} could not be requested", "", LogType.Error);
        _batch.EndAddLoader();
    }

    private void OnLoaded(LoaderBatch batch)
    {
        if (!LoaderBatch.IsValid(batch)) return;
        // The screen's material components look their shaders up as it wakes, before the host's start-up loads them.
        if (!Client.Render.ShaderManager.Instance.CheckAllShaderLoadComplete()) Client.Render.ShaderManager.Instance.LoadAll(wubClientProxy.ShaderBundle, null);
        View = batch.GetLoaderHandles()[0].GetLoader().Instantiate();
        if (View is null) Application.ReportLog($"LoginScreen: {Bundle} has no template to show", "", LogType.Error);
    }

    protected override void Update()
    {
        if (_shown || !View.IsAlive()) return;
        LuaScriptMgr? scripts = LuaScriptMgr.GetInstance();
        if (scripts is null || scripts.Lua.GetGlobal(ShowFunction) is not LuaFunction) return;
        _shown = true;
        scripts.CallLuaFunction(ShowFunction, View);
    }

    protected override void OnDestroy()
    {
        if (_batch is not null) LoaderBatch.Release(_batch);
    }
}
