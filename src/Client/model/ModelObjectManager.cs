using Client.Host;

namespace Client.Model;

/// <summary>The model objects. Stand-in: no model exists and no common bundle is packaged yet.</summary>
public sealed class ModelObjectManager : Singleton<ModelObjectManager>
{
    /// <summary>Loads the model manifest and common bundles; false while they are missing.</summary>
    public bool LoadCommonBundles() => false;

    /// <summary>Per-frame update of every model object.</summary>
    public void UpdateAllModels()
    {
    }

    /// <summary>The number of live model objects; none exist yet.</summary>
    public int GetModelObjectCount() => 0;

    /// <summary>Runs the delayed callbacks of the models queued since the last call.</summary>
    public void FlushDelayCallBackModels()
    {
    }
}
