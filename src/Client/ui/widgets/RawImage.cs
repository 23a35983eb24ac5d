using Engine.Core;
using Engine.Rendering;

namespace Client.UI.Widgets;

/// <summary>The raw-image widget: shows one texture. Stand-in until the UI widgets exist: it only holds the texture.</summary>
public class RawImage : Behaviour
{
    public Texture2D? texture { get; set; }
}
