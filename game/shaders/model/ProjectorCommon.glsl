// Shared by the projector shaders: how squarely a receiver faces the projector, from the
// direction its clip matrix "_ProjectorClip" measures depth along (the w row for a perspective
// projector, the z row for an orthographic one). A surface met at a grazing angle takes none of
// the projection, so walls along the light show no streaks; a mesh without normals takes it whole.
float ProjectorFacing(mat4 clip, vec3 normal)
{
    vec3 wRow = vec3(clip[0][3], clip[1][3], clip[2][3]);
    vec3 zRow = vec3(clip[0][2], clip[1][2], clip[2][2]);
    vec3 forward = dot(wRow, wRow) > 1e-8 ? wRow : zRow;
    if (dot(normal, normal) < 0.25 || dot(forward, forward) < 1e-12) return 1.0;
    float facing = -dot(normalize(normal), normalize(forward));
    return smoothstep(0.15, 0.45, facing);
}

// Where a receiver's point lands in the projector's textures, 0 to 1 on each axis (depth in z),
// for every pixel of a quad, those outside the projection too ("inside" is false there): a
// sampler takes its footprint from the coordinates across the quad, whatever level it is told to
// read, and beside the projector's plane (w near 0) the projected ones run off without bound; a
// device whose filter walks the whole footprint spends minutes on one quad.
vec3 ProjectorLookup(vec4 projected, out bool inside)
{
    bool ahead = projected.w > 1e-6;
    vec3 ndc = ahead ? projected.xyz / projected.w : vec3(2.0);
    inside = ahead && all(lessThanEqual(abs(ndc), vec3(1.0)));
    return clamp(ndc * 0.5 + 0.5, 0.0, 1.0);
}
