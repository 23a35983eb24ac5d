// Shared by the full-screen passes: a quad over the target with texture coordinates 0..1
// (v = 0 at the bottom), the source image as _MainTex and its texel size.
uniform mat4 mvp;
uniform sampler2D _MainTex;

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 uv0;

void ScreenVertex()
{
    uv0 = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv0;
out vec4 finalColor;

vec2 ScreenTexel()
{
    return 1.0 / vec2(textureSize(_MainTex, 0));
}

float Luminance(vec3 c)
{
    return dot(c, vec3(0.299, 0.587, 0.114));
}
#endif
