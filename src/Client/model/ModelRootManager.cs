using System.Numerics;
using Engine.Core;

namespace Client.Model;

/// <summary>
/// Where idle model parts wait out of sight. Only the bone-template park exists yet: templates
/// are deactivated under the persistent "BoneTemplatePool" node, far from the scene.
/// </summary>
public static class ModelRootManager
{
    public const string BoneTemplatePoolName = "BoneTemplatePool";

    private static readonly Vector3 s_parkPosition = new(-10000f, -10000f, -10000f);
    private static SceneObject? s_bonePool;

    public static void ParkBoneTemplate(SceneObject bone)
    {
        if (!s_bonePool.IsAlive())
        {
            s_bonePool = new SceneObject(BoneTemplatePoolName);
            EngineObject.DontDestroyOnLoad(s_bonePool);
        }
        bone.SetActive(false);
        bone.Transform.SetParent(s_bonePool!.Transform, worldPositionStays: false);
        bone.Transform.LocalPosition = s_parkPosition;
    }
}
