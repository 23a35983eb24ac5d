namespace Client.UI.Framework;

/// <summary>UI constants. Stand-in with the design resolution.</summary>
public static class UIConst
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;
}
