using Client.UI.Pooling;
using Engine.Core;
using Engine.UI;
using UIText = Client.UI.Widgets.Text;

namespace Client.UI.Effects;

/// <summary>
/// Triangle streams in lists borrowed from the pool for one pass: the last list given back is
/// the next handed out, so every pass of every effect works in the same few lists, warm in cache.
/// </summary>
internal static class PooledStream
{
    /// <summary>Moves the helper's triangle stream into a pooled list (no copy for a plain stream).</summary>
    public static List<UIVertex> Take(VertexHelper vh)
    {
        List<UIVertex> list = ListPool<UIVertex>.Get();
        vh.TakeUIVertexTriangleStream(ref list);
        return list;
    }

    /// <summary>Gives the stream back to the helper and the emptied list back to the pool.</summary>
    public static void Put(VertexHelper vh, List<UIVertex> list)
    {
        vh.PutUIVertexTriangleStream(ref list);
        ListPool<UIVertex>.Release(list);
    }
}

/// <summary>A mesh effect that runs while active and the helper holds vertices.</summary>
public abstract class PooledMeshEffect : BaseMeshEffect
{
    private protected bool CanRun(VertexHelper vh) => vh.currentVertCount != 0 && IsActive();
}

/// <summary>An effect that reads the program text of its object (looked up at creation).</summary>
public abstract class TextMeshEffect : PooledMeshEffect
{
    private protected UIText? textComponent;

    protected override void Awake() => textComponent = GetComponent<UIText>();

    protected override void OnDestroy() => textComponent = null;
}
