using Client.Host;

namespace Client.UI.Framework;

/// <summary>The first loading panel. Stand-in: no view is built yet.</summary>
public sealed class UILoadPanel : Singleton<UILoadPanel>
{
    /// <summary>Loading music and debug mode.</summary>
    public void Init()
    {
    }

    /// <summary>Builds and shows the first loading view.</summary>
    public void OpenView()
    {
    }
}
