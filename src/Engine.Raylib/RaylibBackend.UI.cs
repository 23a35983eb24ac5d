/*
 * Draws canvas records with their material's shader variant, and supplies the texture binding,
 * property uniforms and frame buffer copy that other draws share. DrawUI picks a program and
 * texture, uploads the vertices, sets state, stencil and uniforms, draws, then restores the state.
 * GrabTexture copies the current target and registers the copy by name, and SetProperties later
 * prefers it for a property of that name. Texture units are handed out through a slot counter that
 * BindTexture advances and UnbindProgram walks back. DisposeUI releases what was built up,
 * including programs compiled by other draws.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Backend.Raylib;

/// <summary>
/// Canvas draw records through the variant of their material's shader: the record's vertices
/// (every UV channel) in one reused vertex array, the record's texture as "_MainTex", the
/// material's values as the shader's uniforms, clip rectangle and stencil. A grab copies the
/// current target into a pooled texture with <c>rlBlitFramebuffer</c>.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private const int UniformFloat = 0;
    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    /// <summary>
    /// Zero means not created yet; capacities count elements, not bytes.
    /// </summary>
    private uint _uiVao, _uiVbo, _uiEbo;
    private int _uiVertexCapacity, _uiIndexCapacity;
    /// <summary>
    /// Variants whose programs were first obtained by this backend, from canvas and mesh draws
    /// alike; DisposeUI frees them through this list.
    /// </summary>
    private readonly List<ShaderVariant> _compiled = [];
    /// <summary>
    /// Texture ids by grabbed name. The ids belong to the copies in the pool, so the names must go
    /// whenever those copies are unloaded.
    /// </summary>
    private readonly Dictionary<string, uint> _grabbed = new(StringComparer.Ordinal);
    private readonly Dictionary<(int, int), RenderTexture2D> _grabPool = [];
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> _blit;
    private bool _blitTried;

    public void DrawUI(UIDrawRecord record, in Matrix4x4 mvp)
    {
        ArgumentNullException.ThrowIfNull(record);
        RequireOpen();
        if (!_inCamera) throw new InvalidOperationException("DrawUI outside a camera pass");
        if (record.IndexCount == 0) return;
        Engine.Rendering.Shader shader = record.Material.Shader.IsAlive() ? record.Material.Shader : UIShaders.Default;
        // A shader without a description, or a record without a variant, draws with the default UI
        // shader, whose properties are still looked up in the record's own material.
        ShaderVariant variant = (shader.Description is null ? null : record.Variant) ?? UIShaders.Default.Base!;
        // Read before Get, which may fill the handle, so a variant joins the list only when its
        // program is new.
        bool known = variant.GpuHandle is VariantProgram;
        if (VariantProgram.Get(variant) is not { } program) return;
        if (!known) _compiled.Add(variant);

        uint textureId;
        bool alphaOnly = false;
        if (record.Atlas is { } atlas)
        {
            textureId = UploadAtlas(atlas).Id;
        }
        else
        {
            Texture2D texture = record.Texture.IsAlive() ? record.Texture! : UITextures.White;
            TextureGpu? gpu = UploadTexture(texture);
            if (gpu is null) return;
            textureId = gpu.Id;
            // Tells the shader that the texture carries only alpha. An atlas leaves the flag at 0.
            alphaOnly = texture.Format == TextureFormat.Alpha8;
        }

        // Geometry that raylib has batched but not drawn must go out first, or it would be drawn
        // later, out of order and under this record's state.
        Rlgl.DrawRenderBatchActive();
        UploadRecord(record);
        ApplyState(variant.State);
        ApplyStencil(record);
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(mvp));
        int useClip = record.HasClip ? 1 : 0, alpha = alphaOnly ? 1 : 0;
        Rect clip = record.ClipRect;
        // The shader gets corners, not a size: a rectangle at (10, 20) of 100 by 50 becomes (10,
        // 20, 110, 70). It is sent even without clipping, when UseClip is 0.
        var clipValue = new Vector4(clip.xMin, clip.yMin, clip.xMax, clip.yMax);
        Rlgl.SetUniform(program.UseClip, &useClip, UniformInt, 1);
        Rlgl.SetUniform(program.AlphaOnly, &alpha, UniformInt, 1);
        Rlgl.SetUniform(program.ClipRect, &clipValue, UniformVec4, 1);
        // Next free texture unit. The main texture takes unit 0 when the program samples it,
        // properties take the following ones, and the final value is how many must be unbound.
        int slot = 0;
        BindTexture(program.MainTexture, textureId, ref slot);
        SetProperties(program, record.Material, ref slot);

        DrawUIVertexArray(program, record.IndexCount, slot);
        ResetStencil();
        ApplyState(RenderState.Opaque);
        // Comes after ApplyState so that the depth test ends off, whatever the opaque state set.
        Rlgl.DisableDepthTest();
    }

    /// <summary>Draws what the canvas vertex array holds with the bound program, then unbinds its textures and program.</summary>
    private void DrawUIVertexArray(VariantProgram program, int indexCount, int slot)
    {
        // Returns false where vertex arrays are not supported; nothing is drawn then, but the
        // textures and program are still unbound.
        if (Rlgl.EnableVertexArray(_uiVao))
        {
            BindAttributes(program);
            // The null pointer is an offset of zero into the bound index buffer, not missing data.
            Rlgl.DrawVertexArrayElements(0, indexCount, null);
            Rlgl.DisableVertexArray();
        }
        UnbindProgram(slot);
    }

    /// <summary>Unbinds the textures of the slots below <paramref name="slot"/> and the program.</summary>
    private static void UnbindProgram(int slot)
    {
        // Walks down so that unit 0 is left active: a slot of 3 clears units 2, 1 and 0.
        for (int s = slot - 1; s >= 0; s--)
        {
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    private void BindTexture(int location, uint textureId, ref int slot)
    {
        // A negative location means the program has no such sampler. No unit is used up, so the
        // numbering stays without gaps for UnbindProgram.
        if (location < 0) return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(textureId);
        int unit = slot;
        Rlgl.SetUniform(location, &unit, UniformInt, 1);
        slot++;
    }

    /// <summary>
    /// Reused between draws to avoid an allocation per array property; they grow to the largest
    /// size asked for and never shrink.
    /// </summary>
    private float[] _floatScratch = new float[16];
    private Vector4[] _vectorScratch = new Vector4[16];

    /// <summary>The material's values as the program's uniforms; a renderer's own values (<paramref name="block"/>) win.</summary>
    private void SetProperties(VariantProgram program, Material material, ref int slot, MaterialPropertyBlock? block = null)
    {
        // Pairs each property with its uniform location. Values are resolved for each draw, so a
        // change to the material shows at once.
        foreach ((ShaderProperty p, int at) in program.Properties)
        {
            switch (p.Type)
            {
                case ShaderPropertyType.Float:
                case ShaderPropertyType.Range:
                    float f = MaterialValues.Float(p, material, block);
                    Rlgl.SetUniform(at, &f, UniformFloat, 1);
                    break;
                case ShaderPropertyType.Color:
                case ShaderPropertyType.Vector:
                    Vector4 v = MaterialValues.Vector(p, material, block);
                    Rlgl.SetUniform(at, &v, UniformVec4, 1);
                    break;
                case ShaderPropertyType.Matrix:
                    // GLSL multiplies column vectors: it takes the transpose of our row-vector matrices.
                    Rlgl.SetUniformMatrix(at, Matrix4x4.Transpose(MaterialValues.Matrix(p, material, block)));
                    break;
                case ShaderPropertyType.FloatArray:
                    if (_floatScratch.Length < p.ArraySize) _floatScratch = new float[p.ArraySize];
                    // Only the first ArraySize entries are filled and sent, so values left from a
                    // longer array are not read: after a size of 20, a size of 8 uses the first 8.
                    MaterialValues.FloatArray(p, material, block, _floatScratch.AsSpan(0, p.ArraySize));
                    fixed (float* fa = _floatScratch) Rlgl.SetUniform(at, fa, UniformFloat, p.ArraySize);
                    break;
                case ShaderPropertyType.VectorArray:
                    if (_vectorScratch.Length < p.ArraySize) _vectorScratch = new Vector4[p.ArraySize];
                    MaterialValues.VectorArray(p, material, block, _vectorScratch.AsSpan(0, p.ArraySize));
                    fixed (Vector4* va = _vectorScratch) Rlgl.SetUniform(at, va, UniformVec4, p.ArraySize);
                    break;
                case ShaderPropertyType.Texture:
                    // An upload or a sampler change binds on the active unit and unbinds after:
                    // let that be this property's own unit, not the last one bound.
                    Rlgl.ActiveTextureSlot(slot);
                    Texture2D? texture = MaterialValues.Texture(p, material, block);
                    // First match wins: a grab with this property's name, a render texture on the
                    // material (0 means none), a live texture that uploads, the default the
                    // property names, and last rlgl's own default texture.
                    uint id = _grabbed.TryGetValue(p.Name, out uint grab) ? grab
                        : MaterialTarget(material, p.Id) is not 0 and uint target ? target
                        : texture is { } t && t.IsAlive() && UploadTexture(t) is { } gpu ? gpu.Id
                        : UploadTexture(DefaultTexture(p.DefaultTexture))?.Id ?? Rlgl.GetTextureIdDefault();
                    BindTexture(at, id, ref slot);
                    break;
            }
        }
    }

    /// <summary>
    /// Static, so backends share them; Plain makes each on first use and again if it was destroyed.
    /// </summary>
    private static Texture2D? s_gray, s_clear;

    /// <summary>
    /// Names without a case, including a misspelt one, give white.
    /// </summary>
    private static Texture2D DefaultTexture(string name) => name switch
    {
        "black" => UITextures.Black,
        "gray" => Plain(ref s_gray, new Color32(128, 128, 128, 255), "DefaultGray"),
        "clear" => Plain(ref s_clear, new Color32(0, 0, 0, 0), "DefaultClear"),
        _ => UITextures.White,
    };

    private static Texture2D Plain(ref Texture2D? slot, Color32 colour, string name)
    {
        if (slot.IsAlive()) return slot!;
        var t = new Texture2D(1, 1, name: name);
        t.SetPixel(0, 0, colour);
        t.Apply();
        slot = t;
        return t;
    }

    /// <summary>The record's vertices and indices into the one canvas vertex array, grown when too small.</summary>
    private void UploadRecord(UIDrawRecord record) => UploadUIVertices(record.Vertices, record.Indices);

    /// <summary>
    /// Copies both spans to the start of the shared buffers, replacing the previous record, so each
    /// upload must be drawn before the next one. Indices are 16-bit, so one record can address at
    /// most 65536 vertices.
    /// </summary>
    private void UploadUIVertices(ReadOnlySpan<UIDrawVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        int stride = sizeof(UIDrawVertex);
        if (_uiVao == 0) _uiVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_uiVao);
        fixed (UIDrawVertex* v = vertices)
        {
            if (vertices.Length > _uiVertexCapacity)
            {
                if (_uiVbo != 0) Rlgl.UnloadVertexBuffer(_uiVbo);
                // Doubling keeps slowly growing canvases from reallocating each time: with room
                // for 100, a need for 150 gives 200, while a need for 500 gives 500. The old
                // contents are lost, which is harmless because the whole span is written next.
                _uiVertexCapacity = System.Math.Max(vertices.Length, _uiVertexCapacity * 2);
                _uiVbo = Rlgl.LoadVertexBuffer(null, _uiVertexCapacity * stride, true);
            }
            Rlgl.UpdateVertexBuffer(_uiVbo, v, vertices.Length * stride, 0);
        }
        fixed (ushort* i = indices)
        {
            if (indices.Length > _uiIndexCapacity)
            {
                if (_uiEbo != 0) Rlgl.UnloadVertexBuffer(_uiEbo);
                _uiIndexCapacity = System.Math.Max(indices.Length, _uiIndexCapacity * 2);
                _uiEbo = Rlgl.LoadVertexBufferElement(null, _uiIndexCapacity * sizeof(ushort), true);
            }
            Rlgl.UpdateVertexBufferElements(_uiEbo, i, indices.Length * sizeof(ushort), 0);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Offsets are asked of the struct, so these bindings follow if its fields move. Position has
    /// no such field and is bound at 0, so it must stay first.
    /// </summary>
    private static readonly int s_colorOffset = (int)Marshal.OffsetOf<UIDrawVertex>(nameof(UIDrawVertex.color));
    private static readonly int s_uv0Offset = (int)Marshal.OffsetOf<UIDrawVertex>(nameof(UIDrawVertex.uv0));
    private static readonly int s_uv1Offset = (int)Marshal.OffsetOf<UIDrawVertex>(nameof(UIDrawVertex.uv1));
    private static readonly int s_uv2Offset = (int)Marshal.OffsetOf<UIDrawVertex>(nameof(UIDrawVertex.uv2));

    /// <summary>
    /// Runs on each draw with the vertex array bound, since that array records the bindings. Growth
    /// replaces the buffers, and the slots of the extra UV channels differ between programs.
    /// </summary>
    private void BindAttributes(VariantProgram program)
    {
        int stride = sizeof(UIDrawVertex);
        Rlgl.EnableVertexBuffer(_uiVbo);
        Rlgl.EnableVertexBufferElement(_uiEbo);
        Rlgl.SetVertexAttribute(GpuProgram.PositionLocation, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(GpuProgram.PositionLocation);
        Rlgl.SetVertexAttribute(GpuProgram.TexCoordLocation, 2, GlFloat, false, stride, s_uv0Offset);
        Rlgl.EnableVertexAttribute(GpuProgram.TexCoordLocation);
        // Normalised bytes: 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(GpuProgram.ColorLocation, 4, GlUnsignedByte, true, stride, s_colorOffset);
        Rlgl.EnableVertexAttribute(GpuProgram.ColorLocation);
        // A program that does not read this channel reports a negative slot, which must not be
        // cast to unsigned.
        if (program.Uv1 >= 0)
        {
            Rlgl.SetVertexAttribute((uint)program.Uv1, 2, GlFloat, false, stride, s_uv1Offset);
            Rlgl.EnableVertexAttribute((uint)program.Uv1);
        }
        if (program.Uv2 >= 0)
        {
            Rlgl.SetVertexAttribute((uint)program.Uv2, 2, GlFloat, false, stride, s_uv2Offset);
            Rlgl.EnableVertexAttribute((uint)program.Uv2);
        }
    }

    /// <summary>
    /// Makes what has been drawn so far in the pass available to shaders under the given name. The
    /// copy has the size of the current target, or of the window when none is set.
    /// </summary>
    public void GrabTexture(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        RequireOpen();
        if (!_inCamera) throw new InvalidOperationException("GrabTexture outside a camera pass");
        // Without the blit no name is registered, so SetProperties goes on to the material's own
        // texture or the default.
        if (!BlitReady) return;
        // Batched draws are not in the frame buffer yet and would be missing from the copy.
        Rlgl.DrawRenderBatchActive();
        int w = Width, h = Height;
        if (!_grabPool.TryGetValue((w, h), out RenderTexture2D copy))
        {
            // One copy per size, and the window's size is the only one used: a resize frees the old one.
            foreach (RenderTexture2D old in _grabPool.Values) Raylib_cs.Raylib.UnloadRenderTexture(old);
            _grabPool.Clear();
            // These ids belonged to the textures just unloaded, so the names must be grabbed again
            // before they resolve.
            _grabbed.Clear();
            copy = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            _grabPool[(w, h)] = copy;
        }
        CopyCurrentInto(copy.Id, w, h);
        // From here the name outranks the material's own texture in SetProperties, until a grab of
        // another size or DisposeUI clears it.
        _grabbed[name] = copy.Texture.Id;
    }

    /// <summary>
    /// Copies the current frame buffer (the window's when no target is set) into a single-sampled
    /// one of the same size: a same-sized blit is what resolves a multisampled window's samples.
    /// </summary>
    private void CopyCurrentInto(uint framebuffer, int w, int h)
    {
        // Callers must have checked BlitReady, as the entry point is null otherwise. Frame buffer
        // 0 is the window's.
        uint source = _target is not null ? Target(_target).Id : 0;
        // The scissor of a camera pass would cut the copy to its viewport.
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GlReadFramebuffer, source);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, framebuffer);
        // Copies colour only; depth and stencil are left out.
        _blit(0, 0, w, h, 0, 0, w, h, (int)GlColorBufferBit);
        // Binds the source for both reading and drawing again, so later draws land where they did
        // before the copy.
        Rlgl.BindFramebuffer(GlFramebuffer, source);
        // Outside a camera pass there is no viewport to restore, so the scissor stays off.
        if (!_inCamera) return;
        RectInt v = _pass.Viewport;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(v.X, v.Y, v.Width, v.Height);
    }

    private bool BlitReady
    {
        get
        {
            if (_blitTried) return _blit != null;
            // Set before the lookup, so a missing export is logged once and later calls only test
            // the pointer.
            _blitTried = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out IntPtr lib)
                && NativeLibrary.TryGetExport(lib, "rlBlitFramebuffer", out IntPtr blit))
            {
                // This export is the function itself, so its address is used directly, unlike the
                // loader variables read for the stencil calls.
                _blit = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>)blit;
                return true;
            }
            Engine.Runtime.Application.ReportLog("rlBlitFramebuffer is missing from the raylib library; grabbing shaders see an empty texture.", "", Engine.Runtime.LogType.Warning);
            return false;
        }
    }

    /// <summary>Frees the canvas vertex array, the compiled variants and the grab textures (the window closes).</summary>
    private void DisposeUI()
    {
        foreach (ShaderVariant v in _compiled)
        {
            (v.GpuHandle as IDisposable)?.Dispose();
            // Clearing the handle lets a variant that outlives this window get a new program
            // instead of a disposed one.
            v.GpuHandle = null;
        }
        _compiled.Clear();
        foreach (RenderTexture2D t in _grabPool.Values) Raylib_cs.Raylib.UnloadRenderTexture(t);
        _grabPool.Clear();
        if (_resolved.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_resolved);
        // An id of 0 makes ScreenImage create the buffer again when it is next needed.
        _resolved = default;
        _grabbed.Clear();
        if (_uiVbo != 0) Rlgl.UnloadVertexBuffer(_uiVbo);
        if (_uiEbo != 0) Rlgl.UnloadVertexBuffer(_uiEbo);
        if (_uiVao != 0) Rlgl.UnloadVertexArray(_uiVao);
        _uiVao = _uiVbo = _uiEbo = 0;
        // The capacities must be zeroed along with the ids: a leftover capacity would make the
        // next upload skip allocation and write to buffer 0.
        _uiVertexCapacity = _uiIndexCapacity = 0;
    }
}
