using System.Numerics;
using Client.Host;
using Engine.Core;

namespace Client.Model;

/// <summary>
/// Where idle model parts wait out of sight: bone templates under "BoneTemplatePool", spare model
/// instances under "ModelInstancePool", both far from the scene. Only the two parks exist yet.
/// </summary>
public sealed class ModelRootManager : Singleton<ModelRootManager>
{
    public const string BoneTemplatePoolName = "BoneTemplatePool";
    public const string ModelInstancePoolName = "ModelInstancePool";

    private static readonly Vector3 s_parkPosition = new(-10000f, -10000f, -10000f);
    private SceneObject? m_bonePool;
    private SceneObject? m_instancePool;

    public void ReturnToBoneTemplatePool(SceneObject? obj) => Park(obj, ref m_bonePool, BoneTemplatePoolName);

    public void ReturnToInstancePool(SceneObject? obj) => Park(obj, ref m_instancePool, ModelInstancePoolName);

    private static void Park(SceneObject? obj, ref SceneObject? node, string name)
    {
        if (!obj.IsAlive()) return;
        if (!node.IsAlive())
        {
            node = new SceneObject(name);
            EngineObject.DontDestroyOnLoad(node);
        }
        obj!.SetActive(false);
        obj.Transform.SetParent(node!.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = s_parkPosition;
    }
}
