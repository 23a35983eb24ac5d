using Client.Host;
using Engine.Core;
using Engine.Rendering;
using Lua;

[assembly: LuaBindType(typeof(Singleton<Client.Model.PropertyManager>))]

namespace Client.Model;

/// <summary>
/// Gives the renderers under a named scene object a random value of one float shader property
/// each, through their own property blocks, so the shared materials stay untouched.
/// </summary>
[LuaBind(Base = typeof(Singleton<PropertyManager>))]
public sealed class PropertyManager : Singleton<PropertyManager>
{
    // Kept for the next call (a script flickers lights with it every few frames); empty between calls.
    private readonly MaterialPropertyBlock mPropertyBlock = new();

    /// <summary>
    /// Each direct child of the active object <paramref name="objectName"/> whose own mesh renderer
    /// has exactly one shared material named <paramref name="materialName"/> gets its own value of
    /// <paramref name="propertyName"/>, drawn from min to max (both included); the renderer's other
    /// block values are kept.
    /// </summary>
    public void RandomProperty(string objectName, string materialName, string propertyName, float min, float max)
    {
        SceneObject? target = SceneObject.Find(objectName);
        if (target is null) return;
        try
        {
            int id = Shader.PropertyToID(propertyName);
            Transform transform = target.Transform;
            int count = transform.ChildCount;
            for (int i = 0; i < count; i++)
            {
                MeshRenderer? renderer = transform.GetChild(i).SceneObject.GetComponent<MeshRenderer>();
                if (renderer is null) continue;
                if (renderer is not { SharedMaterialCount: 1, SharedMaterial: { } material } || material.Name != materialName) continue;
                renderer.GetPropertyBlock(mPropertyBlock);
                mPropertyBlock.SetFloat(id, Draw(min, max));
                renderer.SetPropertyBlock(mPropertyBlock);
            }
        }
        finally
        {
            mPropertyBlock.Clear();
        }
    }

    /// <summary>A uniform value from min to max with both ends reachable; min itself when they are equal.</summary>
    private static float Draw(float min, float max)
    {
        const long steps = 1 << 24;
        double t = Random.Shared.NextInt64(0, steps + 1) / (double)steps;
        return (float)(min * (1 - t) + max * t);
    }
}
