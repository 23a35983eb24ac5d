using System.Numerics;

namespace Client.UI.Framework;

/// <summary>UI constants: the design resolution and its aspect.</summary>
public static class UIConst
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;

    /// <summary>(1280, 720): the canvas scaler's reference resolution.</summary>
    public static readonly Vector2 DesignResolution = new(DesignWidth, DesignHeight);

    /// <summary>Design width over design height in single precision (1.7777778).</summary>
    public static readonly float DesignAspect = DesignResolution.X / DesignResolution.Y;
}
