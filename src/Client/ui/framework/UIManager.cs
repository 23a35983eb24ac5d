using Client.Diagnostics;
using Client.Host;
using Engine.UI;

namespace Client.UI.Framework;

/// <summary>The UI root. Stand-in: the root, camera, canvas and layers come with the UI framework.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>Builds the UI root, camera, canvas, event system and layer nodes.</summary>
    public void Init()
    {
        UISchemas.RegisterAll();
        // The development views show the canvas rebuild queues.
        DiagnosticsGui.CanvasRebuildQueues = static () => (CanvasUpdateRegistry.LayoutQueue, CanvasUpdateRegistry.GraphicQueue);
        DiagnosticsGui.DescribeCanvasElement = static element =>
        {
            if (element is not ICanvasElement e) return (element.ToString() ?? "", null);
            Engine.Core.Transform t = e.transform;
            Canvas? canvas = t.SceneObject.GetComponentInParent<Canvas>();
            return (t.Name, canvas?.Name);
        };
    }
}
