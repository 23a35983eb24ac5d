using System.Numerics;
using Engine.Core;

namespace Client.UI.Framework;

/// <summary>UI constants: layers and masks, the UI root position, the design resolution, aspect and orthographic size.</summary>
public static class UIConst
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;

    /// <summary>The engine layers the UI camera draws, in order.</summary>
    public static readonly string[] LayerNames = ["UILowest", "UIBottom", "UI", "UITop", "UIFullScreen", "UIHighest", "UIPopup", "UILoading", "UITips"];

    public static readonly int UILayer = LayerMask.NameToLayer("UI");

    public static readonly int UICameraMask = LayerMask.GetMask(LayerNames);

    public static readonly int UI3DLayer = LayerMask.NameToLayer("UI_3D");

    public static readonly int UI3DCameraMask = LayerMask.GetMask("UI_3D", "UI", "AttachEffect");

    public static readonly Vector2 UIRootPosition = new(1000f, 1000f);

    /// <summary>(1280, 720): the canvas scaler's reference resolution.</summary>
    public static readonly Vector2 DesignResolution = new(DesignWidth, DesignHeight);

    /// <summary>The least scale of the design on a small window: below it texts would be too small to read.</summary>
    public const float MinimumUIScale = 0.8f;

    /// <summary>Design width over design height in single precision (1.7777778).</summary>
    public static readonly float DesignAspect = DesignResolution.X / DesignResolution.Y;

    /// <summary>Half the design height in world units (100 pixels a unit): 3.6.</summary>
    public static readonly float DesignOrthoSize = DesignResolution.Y * 0.5f / 100f;
}
