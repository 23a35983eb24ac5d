using Client.Host;

namespace Client.UI.Framework;

/// <summary>Screen orientation. Stand-in: the desktop window does not rotate.</summary>
public sealed class OrientationManager : Singleton<OrientationManager>
{
}
