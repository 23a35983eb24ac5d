// Alpha-blended effect material: main texture with offset, scale and rotation, an optional mask
// texture, an optional flow texture that bends the main texture's coordinates, and a sprite
// sheet cell ("_UVTile": offset and size of the cell). With "_SEPARATEALPHA_ON" the texture
// carries no alpha and its brightest channel stands for it.
shader R9/Effect/AlphaBlend
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
cull off
keywords MASK_ON MASK_OFF _FLOW_ON _FLOW_OFF _SEPARATEALPHA_ON
property _MainTex texture white
property _MaskTex texture white
property _FlowTex texture black
property _Color color 1 1 1 1
property _Brightness float 1
property _UVParam vector 0 0 1 1
property _Rotate float 0
property _MaskUVParam vector 0 0 1 1
property _MaskRotate float 0
property _FlowRotate float 0
property _Flow float 0
property _FlowUVParam vector 0 0 0 0
property _UVTile vector 0 0 1 1
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform sampler2D _FlowTex;
uniform vec4 _Color;
uniform float _Brightness;
uniform vec4 _UVParam;
uniform float _Rotate;
uniform vec4 _MaskUVParam;
uniform float _MaskRotate;
uniform float _FlowRotate;
uniform float _Flow;
uniform vec4 _FlowUVParam;
uniform vec4 _UVTile;
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
out vec2 uv0;
out vec4 color;
out vec2 worldXY;
void main()
{
    uv0 = vertexTexCoord;
    color = vertexColor;
    worldXY = vertexPosition.xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv0;
in vec4 color;
in vec2 worldXY;
out vec4 finalColor;

// Turns the coordinates about the texture's centre by degrees.
vec2 rotateUV(vec2 uv, float degrees)
{
    float a = radians(degrees);
    float s = sin(a), c = cos(a);
    vec2 d = uv - vec2(0.5);
    return vec2(d.x * c - d.y * s, d.x * s + d.y * c) + vec2(0.5);
}

void main()
{
    vec2 uv = rotateUV(uv0, _Rotate) * _UVParam.zw + _UVParam.xy;
#ifdef _FLOW_ON
    vec2 flowUV = rotateUV(uv0, _FlowRotate) + _FlowUVParam.xy;
    vec2 bend = (texture(_FlowTex, flowUV).rg + vec2(_FlowUVParam.w)) * _FlowUVParam.z * _Flow;
    uv += bend;
#endif
    uv = _UVTile.xy + fract(uv) * _UVTile.zw;
    vec4 tex = texture(_MainTex, uv);
#ifdef _SEPARATEALPHA_ON
    tex.a = max(tex.r, max(tex.g, tex.b));
#endif
    vec4 c = tex * color * _Color;
    c.rgb *= _Brightness;
#ifdef MASK_ON
    vec2 maskUV = rotateUV(uv0, _MaskRotate) * _MaskUVParam.zw + _MaskUVParam.xy;
    c.a *= texture(_MaskTex, maskUV).r;
#endif
    finalColor = clamp(c, 0.0, 1.0);
}
#endif
