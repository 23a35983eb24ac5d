/*
 * Keeps live, spare, template and temporary model objects sorted under five root objects marked to
 * survive scene loads. The constructor creates the roots, yet each access goes through Ensure
 * again, so a destroyed root is replaced on its next use and callers should not hold on to an old
 * Transform. Objects go live through the Attach methods and are put away through the Return
 * methods, which share Park. Null or destroyed objects are ignored on both ways.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Engine.Core;
using Engine.Rendering;

namespace Client.Model;

/// <summary>
/// The five persistent roots model objects hang under: live instances, spare instances, bone
/// templates, model templates and temporary objects. Parking deactivates an object and moves it
/// far away under its pool's root.
/// </summary>
public sealed class ModelRootManager : Singleton<ModelRootManager>
{
    public const string ModelInstanceRootName = "ModelInstanceRoot";
    public const string ModelInstancePoolName = "ModelInstancePool";
    public const string BoneTemplatePoolName = "BoneTemplatePool";
    public const string ModelTemplatePoolName = "ModelTemplatePool";
    public const string TempSceneletRootName = "TempSceneletRoot";

    /// <summary>
    /// Applied as a local position, so it is relative to the pool root an object is parked under.
    /// </summary>
    private static readonly Vector3 s_parkPosition = new(-10000f, -10000f, -10000f);

    private SceneObject? mInstanceRoot;
    private SceneObject? mInstancePool;
    private SceneObject? mBoneTemplatePool;
    private SceneObject? mModelTemplatePool;
    private SceneObject? mTempRoot;

    public ModelRootManager()
    {
        Ensure(ref mInstanceRoot, ModelInstanceRootName);
        Ensure(ref mInstancePool, ModelInstancePoolName);
        Ensure(ref mBoneTemplatePool, BoneTemplatePoolName);
        Ensure(ref mModelTemplatePool, ModelTemplatePoolName);
        Ensure(ref mTempRoot, TempSceneletRootName);
    }

    /// <summary>The root live model instances hang under (made again should a world reset have taken it).</summary>
    public Transform GetInstanceRoot() => Ensure(ref mInstanceRoot, ModelInstanceRootName);

    /// <summary>
    /// Ensure runs before Park looks at the object, so the pool root exists afterwards even when
    /// the object is null or dead.
    /// </summary>
    public void ReturnToTemplatePool(SceneObject? obj) => Park(obj, Ensure(ref mModelTemplatePool, ModelTemplatePoolName));

    public void ReturnToInstancePool(SceneObject? obj) => Park(obj, Ensure(ref mInstancePool, ModelInstancePoolName));

    public void ReturnToBoneTemplatePool(SceneObject? obj) => Park(obj, Ensure(ref mBoneTemplatePool, BoneTemplatePoolName));

    /// <summary>
    /// Changes the parent only. An object that was parked earlier stays inactive until the caller
    /// activates it and places it.
    /// </summary>
    public void AttachToInstanceRoot(SceneObject? obj)
    {
        if (obj.IsAlive()) obj!.Transform.SetParent(GetInstanceRoot());
    }

    public void AttachToTempRoot(SceneObject? obj)
    {
        if (obj.IsAlive()) obj!.Transform.SetParent(Ensure(ref mTempRoot, TempSceneletRootName));
    }

    public void DumpModelRootInfo() => Dump(Ensure(ref mInstanceRoot, ModelInstanceRootName), "---------------ModelRootNode All Info ----------------");

    public void DumpModelTemplatePoolInfo() => Dump(Ensure(ref mModelTemplatePool, ModelTemplatePoolName), "-----------ModelTemplatePoolNode All Info ------------");

    /// <summary>
    /// Logs one row for each direct child of the root; deeper descendants are not visited, and the
    /// components are looked up on the child itself.
    /// </summary>
    private static void Dump(Transform root, string title)
    {
        const string rule = "------------------------------------------------------";
        VuskLog.LogDebug(rule);
        VuskLog.LogDebug(title);
        VuskLog.LogDebug(rule);
        VuskLog.LogDebug("modelName    meshRenderExist    skinnedMeshRenderExist    matExist    animationExits");
        for (int i = 0; i < root.ChildCount; i++)
        {
            SceneObject child = root.GetChild(i).SceneObject;
            MeshRenderer? mesh = child.GetComponent<MeshRenderer>();
            SkinnedMeshRenderer? skinned = child.GetComponent<SkinnedMeshRenderer>();
            // True when either renderer has a live shared material, so a child with a skinned mesh
            // only still reports its material.
            bool material = (mesh is not null && mesh.SharedMaterial.IsAlive()) || (skinned is not null && skinned.SharedMaterial.IsAlive());
            bool animation = child.GetComponent<Engine.Animation.ClipAnimation>() is not null;
            VuskLog.LogDebug("{0, 20}  {1,8}    {2,8}  {3,8}   {4,8}", child.Name, mesh is not null, skinned is not null, material, animation);
        }
    }

    /// <summary>
    /// The local position is written after the reparenting because it is measured from the new
    /// parent; written before, it would refer to the old one.
    /// </summary>
    private static void Park(SceneObject? obj, Transform pool)
    {
        if (!obj.IsAlive()) return;
        obj!.SetActive(false);
        obj.Transform.SetParent(pool);
        obj.Transform.LocalPosition = s_parkPosition;
    }

    /// <summary>
    /// Takes the field by reference so that a replacement root is stored back into it. A null field
    /// and a destroyed root are handled alike, which lets the constructor and later callers share
    /// this path.
    /// </summary>
    private static Transform Ensure(ref SceneObject? root, string name)
    {
        if (!root.IsAlive())
        {
            root = new SceneObject(name);
            EngineObject.DontDestroyOnLoad(root);
        }
        return root!.Transform;
    }
}
