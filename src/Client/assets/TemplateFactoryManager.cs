using Client.Host;

namespace Client.Assets;

/// <summary>Template factories. Stand-in: no factory exists yet.</summary>
public sealed class TemplateFactoryManager : Singleton<TemplateFactoryManager>
{
    /// <summary>Per-frame step; drops factories idle past their cache time.</summary>
    public void OnUpdate()
    {
    }

    /// <summary>Timed release pass of the model instance pool; no instance is pooled yet.</summary>
    public void PoolUpdate()
    {
    }

    /// <summary>Drops every factory not in use at once.</summary>
    public void ImmediateReleaseAllUnUsedFactory()
    {
    }
}
