using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;
using Lua;

namespace UI;

/// <summary>Clips what is drawn under its object to the rectangle of a frame, when told.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
public class UIClipper : Behaviour
{
    public RectTransform? m_rectTrans;
    private readonly Vector3[] worldCorners = new Vector3[4];
    private readonly Vector3[] localCorners = new Vector3[4];

    /// <summary>
    /// The frame's corners in the space of the frame's parent give the rectangle (corner 0 its
    /// origin); every canvas renderer here and below (active) clips to it. Canvas renderers clip
    /// in root canvas space, so the two agree when the frame's parent is laid out like the root.
    /// </summary>
    public void Begin(RectTransform frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        m_rectTrans = frame;
        frame.GetWorldCorners(worldCorners);
        Transform? parent = frame.Parent;
        for (int i = 0; i < 4; i++) localCorners[i] = parent is null ? worldCorners[i] : parent.InverseTransformPoint(worldCorners[i]);
        var rect = new Rect(localCorners[0].X, localCorners[0].Y, localCorners[2].X - localCorners[0].X, localCorners[2].Y - localCorners[0].Y);
        foreach (CanvasRenderer r in SceneObject.GetComponentsInChildren<CanvasRenderer>()) r.EnableRectClipping(rect);
    }
}

/// <summary>Moves its object into a sorting layer and order: through a canvas of its own or through every renderer under it.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
public class UIDepth : Behaviour
{
    public enum DepthType
    {
        OwnCanvas = 0,
        Renderers = 1,
    }

    public DepthType type = DepthType.Renderers;
    public string? layerName;
    public int sortingOrder;

    public void SetDepth(int depthType, string layerName, int sortingOrder)
    {
        type = (DepthType)depthType;
        this.layerName = layerName;
        this.sortingOrder = sortingOrder;
        switch (type)
        {
            case DepthType.Renderers:
                foreach (Renderer r in SceneObject.GetComponentsInChildren<Renderer>())
                {
                    r.sortingLayerName = layerName;
                    r.sortingOrder = sortingOrder;
                }
                foreach (ParticleSystemRenderer r in SceneObject.GetComponentsInChildren<ParticleSystemRenderer>())
                {
                    r.sortingLayerName = layerName;
                    r.sortingOrder = sortingOrder;
                }
                break;
            case DepthType.OwnCanvas:
                Canvas own = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
                own.overrideSorting = true;
                own.sortingLayerName = layerName;
                own.sortingOrder = sortingOrder;
                break;
        }
    }
}
