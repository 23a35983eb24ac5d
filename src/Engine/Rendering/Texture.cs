using Engine.Core;

namespace Engine.Rendering;

/// <summary>What image widgets and materials take: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name) : base(name)
    {
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }
}
