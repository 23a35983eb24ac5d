// Shared by the UI shaders: canvas-space vertices, the record's texture (alpha-only for glyph
// atlases), the clip rectangle in canvas space, and the alpha cut of nearly transparent pixels.
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform vec4 _ClipRect;
uniform int _UseClip;
uniform int _AlphaOnly;

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in vec2 vertexUV1;
in vec2 vertexUV2;
out vec2 uv0;
out vec2 uv1;
out vec2 uv2;
out vec4 color;
out vec2 canvasPosition;

void UIVertex()
{
    uv0 = vertexTexCoord;
    uv1 = vertexUV1;
    uv2 = vertexUV2;
    color = vertexColor;
    canvasPosition = vertexPosition.xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv0;
in vec2 uv1;
in vec2 uv2;
in vec4 color;
in vec2 canvasPosition;
out vec4 finalColor;

vec4 UISample(vec2 uv)
{
    vec4 t = texture(_MainTex, uv);
    return _AlphaOnly != 0 ? vec4(1.0, 1.0, 1.0, t.a) : t;
}

vec2 UITexel()
{
    return 1.0 / vec2(textureSize(_MainTex, 0));
}

void UIFinish(vec4 c)
{
    if (_UseClip != 0)
    {
        vec2 inside = step(_ClipRect.xy, canvasPosition) * step(canvasPosition, _ClipRect.zw);
        c.a *= inside.x * inside.y;
    }
    if (c.a < 0.001) discard;
    finalColor = c;
}
#endif
