using Engine.Core;

namespace Client.Host;

/// <summary>Layer changes over a whole object hierarchy.</summary>
public class SceneObjectUtil
{
    /// <summary>
    /// Sets the layer of the object and of every descendant, inactive ones included. Objects on
    /// the excepted layer keep theirs when it is 1 or more (layer 0 can never be exempted); their
    /// descendants are visited all the same. Nothing for a null object.
    /// </summary>
    public static void SetLayerRecursively(SceneObject? obj, int layer, int exceptedLayer)
    {
        if (obj is null) return;
        Visit(obj.Transform, layer, exceptedLayer);
    }

    private static void Visit(Transform t, int layer, int exceptedLayer)
    {
        SceneObject so = t.SceneObject;
        if (exceptedLayer < 1 || so.Layer != exceptedLayer) so.Layer = layer;
        int count = t.ChildCount;
        for (int i = 0; i < count; i++) Visit(t.GetChild(i), layer, exceptedLayer);
    }
}
