using Client.Host;

namespace Client.Assets;

/// <summary>UI resources. Stand-in: nothing to initialise on this platform.</summary>
public sealed class UIResManager : Singleton<UIResManager>
{
    public void Init()
    {
    }

    /// <summary>Preloads the common UI resources (the dynamic font "mainfont"); no UI bundle is packaged yet.</summary>
    public void PreLoad()
    {
    }
}
