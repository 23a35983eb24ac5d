using System.Numerics;
using Client.Host;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Desktop;

/// <summary>
/// The built-in first scene: the main camera and "GameMain" with the entry component, which
/// puts the host on the camera. The placeholder's shapes keep the scene from being empty until
/// the game's own scenes load.
/// </summary>
internal static class StartupScene
{
    public const string MainCameraTag = "MainCamera";
    public const string GameMainName = "GameMain";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = MainCameraTag };
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 1.5f, -2f), Rotation.Euler(12f, 0f, 0f));
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.09f, 0.13f, 0.22f);

        var gameMain = new SceneObject(GameMainName);
        gameMain.AddComponent<MainStart>();
        gameMain.AddComponent<StartupContent>();
    }
}
