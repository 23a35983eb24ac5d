// Skinning by a palette of bone matrices: bone i is a 3x4 matrix in the rows 3i..3i+2 of
// _BonePalette (each row a vec4: the point (x, y, z, 1) dotted with it gives one coordinate),
// and a vertex follows up to four bones by its weights. The palette maps the mesh to the space
// the draw's u_model and u_mvp expect. Without SKINNED both functions give their argument.
#if defined(SKINNED) && !defined(FRAGMENT)
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform vec4 _BonePalette[192];

void SkinRows(out vec4 r0, out vec4 r1, out vec4 r2)
{
    ivec4 at = ivec4(vertexBoneIds + 0.5) * 3;
    vec4 w = vertexBoneWeights;
    r0 = _BonePalette[at.x] * w.x + _BonePalette[at.y] * w.y + _BonePalette[at.z] * w.z + _BonePalette[at.w] * w.w;
    r1 = _BonePalette[at.x + 1] * w.x + _BonePalette[at.y + 1] * w.y + _BonePalette[at.z + 1] * w.z + _BonePalette[at.w + 1] * w.w;
    r2 = _BonePalette[at.x + 2] * w.x + _BonePalette[at.y + 2] * w.y + _BonePalette[at.z + 2] * w.z + _BonePalette[at.w + 2] * w.w;
}

vec3 SkinPosition(vec3 p)
{
    vec4 r0, r1, r2;
    SkinRows(r0, r1, r2);
    vec4 q = vec4(p, 1.0);
    return vec3(dot(r0, q), dot(r1, q), dot(r2, q));
}

vec3 SkinNormal(vec3 n)
{
    vec4 r0, r1, r2;
    SkinRows(r0, r1, r2);
    vec4 q = vec4(n, 0.0);
    return vec3(dot(r0, q), dot(r1, q), dot(r2, q));
}
#else
vec3 SkinPosition(vec3 p) { return p; }
vec3 SkinNormal(vec3 n) { return n; }
#endif
