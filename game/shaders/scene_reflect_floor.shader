// A polished floor: the lit floor texture with the mirrored main role from "_ReflectionTexture"
// over it. The reflection is drawn with the main camera's own projection, so it is sampled at the
// fragment's screen point; where nothing was mirrored the target is clear and the floor shows.
shader R9/Scene/ReflectFloor
queue 2000
tag RenderType Opaque
property _MainTex texture white
property _Color color 1 1 1 1
property _ReflectionTexture texture black
property _ReflectionStrength float 0.55
property _LightDir vector 0 -1 0 0
property _LightColor color 1 1 1 1
property _AmbientColor color 0.35 0.35 0.35 1
property _FogColor color 0.5 0.5 0.5 1
property _FogParams vector 0 0 300 0
property _CameraPos vector 0 0 0 1
property _PointLightCount float 0
property _PointLightPos vectorarray 4
property _PointLightColor vectorarray 4
property _gShadowMapTexture texture black
property _gWorldToShadowVPMatrix matrix
property _gShadowBias float 0.003
property _gShadowStrength float 1
property _gShadowFarScale float 0
glsl
#include "SceneLighting.glsl"
uniform sampler2D _ReflectionTexture;
uniform float _ReflectionStrength;
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
out vec2 uv0;
out vec3 worldPos;
out vec3 worldNormal;
out vec4 clipPos;

void main()
{
    uv0 = vertexTexCoord;
    worldPos = (modelMatrix * vec4(vertexPosition, 1.0)).xyz;
    worldNormal = normalize(transpose(inverse(mat3(modelMatrix))) * vertexNormal);
    clipPos = mvp * vec4(vertexPosition, 1.0);
    gl_Position = clipPos;
}
#endif

#ifdef FRAGMENT
in vec2 uv0;
in vec3 worldPos;
in vec3 worldNormal;
in vec4 clipPos;
out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, uv0) * _Color;
    vec3 n = normalize(worldNormal);
    vec3 lit = albedo.rgb * (SceneAmbient() + SceneDirectionalShadowed(n, worldPos) + ScenePointLights(worldPos, n));
    vec4 mirrored = texture(_ReflectionTexture, clipPos.xy / clipPos.w * 0.5 + 0.5);
    // The target clears to transparent black: only what was drawn into it shows.
    lit = mix(lit, mirrored.rgb, mirrored.a * _ReflectionStrength);
    finalColor = vec4(SceneFog(lit, worldPos), albedo.a);
}
#endif
