using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Core;

public partial class Behaviour
{
    /// <summary>
    /// The camera's image step: each behaviour on a camera's object that overrides it gets the
    /// image drawn so far and writes the destination (null: the screen), in component order.
    /// </summary>
    protected internal virtual void OnRenderImage(RenderTexture? source, RenderTexture? destination) { }

    internal const string RenderImageName = nameof(OnRenderImage);

    internal void InvokeRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        try
        {
            OnRenderImage(source, destination);
        }
        catch (Exception ex)
        {
            EngineLoop.ReportException(ex);
        }
    }
}
