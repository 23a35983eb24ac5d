using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The shaders canvases draw with.</summary>
public static class UIShaders
{
    public const string DefaultName = "UI/Default";

    /// <summary>Vertex stage: root canvas space through the model-view-projection matrix; the canvas position goes on for clipping.</summary>
    public const string DefaultVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 canvasPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            canvasPosition = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Fragment stage: texture times vertex colour, cut to the clip rectangle, nearly transparent pixels dropped.</summary>
    public const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 canvasPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 clipRect;
        uniform int useClip;
        uniform int alphaOnly;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (alphaOnly != 0) texel = vec4(1.0, 1.0, 1.0, texel.a);
            vec4 color = texel * fragColor * colDiffuse;
            if (useClip != 0)
            {
                vec2 inside = step(clipRect.xy, canvasPosition) * step(canvasPosition, clipRect.zw);
                color.a *= inside.x * inside.y;
            }
            if (color.a < 0.001) discard;
            finalColor = color;
        }
        """;

    private static Shader? s_default;

    /// <summary>"UI/Default": alpha blended, both faces, no depth writes or test.</summary>
    public static Shader Default
    {
        get
        {
            if (s_default.IsAlive()) return s_default!;
            Shader? found = Shader.Find(DefaultName);
            if (found is null)
            {
                found = new Shader(DefaultName, RenderState.AlphaBlended with { Cull = CullMode.Off, ZTest = false }, ShaderProgram.Custom, DefaultVertex, DefaultFragment);
                Shader.Register(found);
            }
            s_default = found;
            return found;
        }
    }
}
