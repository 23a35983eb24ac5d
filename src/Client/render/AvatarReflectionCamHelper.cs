using Engine.Core;
using Engine.Rendering;

namespace Client.Render;

/// <summary>On a camera that draws a mirrored picture: faces are culled the other way round while it renders.</summary>
public sealed class AvatarReflectionCamHelper : Behaviour
{
    private bool m_SavedInvertCulling;

    protected override void OnPreRender()
    {
        m_SavedInvertCulling = GL.invertCulling;
        GL.invertCulling = true;
    }

    protected override void OnPostRender() => GL.invertCulling = m_SavedInvertCulling;
}
