using Client.Diagnostics;
using Engine.Core;

namespace Client.Host;

/// <summary>The entry component of the start-up scene: puts the host on the "MainCamera" object.</summary>
public sealed class MainStart : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    protected override void Start()
    {
        SceneObject? camera = SceneObject.FindWithTag(MainCameraTag);
        if (camera is null)
        {
            VuskLog.LogError("MainStart Start : find MainCamera failed ");
            return;
        }
        camera.AddComponent<wubClientProxy>();
    }
}
