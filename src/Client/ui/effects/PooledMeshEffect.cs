using Client.UI.Pooling;
using Engine.Core;
using Engine.UI;
using UIText = Client.UI.Widgets.Text;

namespace Client.UI.Effects;

/// <summary>A mesh effect with a scratch vertex list from the pool, held from creation to destruction.</summary>
public abstract class PooledMeshEffect : BaseMeshEffect
{
    private protected List<UIVertex>? scratchVertices;

    protected override void Awake() => scratchVertices = ListPool<UIVertex>.Get();

    protected override void OnDestroy()
    {
        if (scratchVertices is not null) ListPool<UIVertex>.Release(scratchVertices);
        scratchVertices = null;
    }

    /// <summary>Active, with vertices to work on and its list still held.</summary>
    private protected bool CanRun(VertexHelper vh) => vh.currentVertCount != 0 && IsActive() && scratchVertices is not null;
}

/// <summary>A pooled effect that reads the program text of its object (looked up at creation).</summary>
public abstract class TextMeshEffect : PooledMeshEffect
{
    private protected UIText? textComponent;

    protected override void Awake()
    {
        base.Awake();
        textComponent = GetComponent<UIText>();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        textComponent = null;
    }
}
