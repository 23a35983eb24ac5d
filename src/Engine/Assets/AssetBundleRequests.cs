using Engine.Core;
using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Assets;

/// <summary>
/// Base of the bundle requests: worker-thread work started at once, completed on the main thread
/// by the first look at <see cref="IsDone"/> that comes in a later frame than the start.
/// </summary>
public abstract class BundleOperation<TWork> : AsyncOperation where TWork : class
{
    private readonly int _startFrame;
    private readonly EngineLoop _loop;
    private Task<TWork>? _work;
    private bool _completed;

    private protected BundleOperation()
    {
        _loop = EngineLoop.Current;
        _startFrame = _loop.TimeState.FrameCount;
    }

    private protected void Start(Func<CancellationToken, TWork> work, CancellationToken token) =>
        _work = Task.Run(() => work(token), token);

    /// <summary>The failure text when the work failed, else empty.</summary>
    public string Error { get; private protected set; } = "";

    public override bool IsDone
    {
        get
        {
            if (_completed) return true;
            if (_loop.TimeState.FrameCount <= _startFrame && EngineLoop.Current == _loop && !_loop.HasQuit) return false;
            if (_work is { IsCompleted: false }) return false;
            _completed = true;
            if (_work is null) Finish(null, null);
            else if (_work.IsCompletedSuccessfully) Finish(_work.Result, null);
            else Finish(null, _work.Exception?.GetBaseException() ?? new OperationCanceledException());
            return true;
        }
    }

    public override float Progress => IsDone ? 1f : 0.5f;

    /// <summary>Main thread: turns the worker's result (or its failure) into engine objects.</summary>
    private protected abstract void Finish(TWork? result, Exception? failure);
}

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is null when it failed.</summary>
public sealed class AssetBundleCreateRequest : BundleOperation<object>
{
    private readonly string _path;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(string path, Func<CancellationToken, AssetBundle.OpenedArchive> open)
    {
        _path = path;
        Start(token => open(token), CancellationToken.None);
    }

    // The engine's own spelling of the result, as callers read it.
    public AssetBundle? assetBundle => IsDone ? _bundle : null;

    private protected override void Finish(object? result, Exception? failure)
    {
        if (result is AssetBundle.OpenedArchive opened)
        {
            _bundle = AssetBundle.Register(opened, _path);
            if (_bundle is null) Error = "a bundle of the same name is already loaded";
            return;
        }
        Error = failure?.Message ?? "the bundle could not be opened";
        Application.ReportLog($"AssetBundle: '{_path}' could not be loaded: {Error}", "", LogType.Error);
    }
}

/// <summary>An asynchronous load of one or all assets of a bundle.</summary>
public sealed class AssetBundleRequest : BundleOperation<object?[]>
{
    private readonly AssetBundle _bundle;
    private readonly AssetRecord[] _records;
    private EngineObject[] _assets = [];

    internal AssetBundleRequest(AssetBundle bundle, AssetRecord[] records, Type type)
    {
        _ = type;
        _bundle = bundle;
        _records = records;
        if (records.Length == 0) return;
        Start(token => Prepare(bundle, records, token), bundle.Cancellation);
    }

    /// <summary>The first asset loaded, or null.</summary>
    public EngineObject? asset => IsDone && _assets.Length > 0 ? _assets[0] : null;

    public EngineObject[] allAssets => IsDone ? _assets : [];

    private static object?[] Prepare(AssetBundle bundle, AssetRecord[] records, CancellationToken token)
    {
        var prepared = new object?[records.Length];
        for (int i = 0; i < records.Length; i++)
        {
            token.ThrowIfCancellationRequested();
            if (bundle.Cached(records[i].Name) is not null) continue;
            try
            {
                prepared[i] = AssetTypes.Get(records[i].Type)!.Prepare(bundle.ReadEntry(records[i]), records[i]);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or AssetBundleFormatException)
            {
                prepared[i] = ex;
            }
        }
        return prepared;
    }

    private protected override void Finish(object?[]? result, Exception? failure)
    {
        if (failure is not null && failure is not OperationCanceledException) Error = failure.Message;
        if (result is null || !_bundle.IsLoaded) return;
        var assets = new List<EngineObject>(_records.Length);
        for (int i = 0; i < _records.Length; i++)
        {
            AssetRecord r = _records[i];
            EngineObject? asset = _bundle.Cached(r.Name);
            if (asset is null && result[i] is Exception broken)
            {
                _bundle.ReportUnreadable(r, broken.Message);
                continue;
            }
            if (asset is null && result[i] is { } prepared) asset = _bundle.Complete(r, AssetTypes.Get(r.Type)!, prepared);
            if (asset is not null) assets.Add(asset);
        }
        _assets = assets.ToArray();
    }
}
