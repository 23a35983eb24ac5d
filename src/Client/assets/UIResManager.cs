using Client.Host;

namespace Client.Assets;

/// <summary>UI resources. Stand-in: nothing to initialise on this platform.</summary>
public sealed class UIResManager : Singleton<UIResManager>
{
    public void Init()
    {
    }
}
