// Flowers: the picture (loaded without alpha) cut out where it is black, lit by the ambient
// colour and directional light. The top of each quad (uv1.x) bends sideways by uv2.x - 1 (a
// push from a passer-by) and sways with the wind globals: "_Wind_UV" in x and z, and
// "_Wind_VertexColor" scaled by the quad's own amplitude (uv1.y).
shader R9/Scene/Flower
queue 2000
cull off
property _MainTex texture white
property _Color color 1 1 1 1
property _Cutoff float 0.12
property _Wind_VertexColor vector 0 0 0 0
property _Wind_UV vector 0 0 0 0
property _LightDir vector 0 -1 0 0
property _LightColor color 1 1 1 1
property _AmbientColor color 0.35 0.35 0.35 1
property _FogColor color 0.5 0.5 0.5 1
property _FogParams vector 0 0 300 0
property _CameraPos vector 0 0 0 1
glsl
#include "SceneLighting.glsl"
uniform float _Cutoff;
uniform vec4 _Wind_VertexColor;
uniform vec4 _Wind_UV;
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexUV1;
in vec4 vertexUV2;
out vec2 uv0;
out vec3 worldPos;
out vec4 color;
void main()
{
    uv0 = vertexTexCoord;
    color = vertexColor;
    float top = vertexUV1.x;
    vec3 p = vertexPosition;
    p.x += (vertexUV2.x - 1.0) * top;
    vec3 world = (modelMatrix * vec4(p, 1.0)).xyz;
    world.xz += (_Wind_UV.xz + _Wind_VertexColor.xz * vertexUV1.y) * top;
    worldPos = world;
    gl_Position = mvp * inverse(modelMatrix) * vec4(world, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv0;
in vec3 worldPos;
in vec4 color;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(_MainTex, uv0) * color * _Color;
    if (max(albedo.r, max(albedo.g, albedo.b)) < _Cutoff) discard;
    vec3 lit = albedo.rgb * (SceneAmbient() + SceneDirectional(vec3(0.0, 1.0, 0.0)));
    finalColor = vec4(SceneFog(lit, worldPos), albedo.a);
}
#endif
