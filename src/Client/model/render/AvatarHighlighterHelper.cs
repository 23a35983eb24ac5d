/*
 * Post-render glow for a camera's texture, driven by engine callbacks. Init stores the target and
 * settings, writes the colour and intensity to the shaders, and takes two reduced buffers. After a
 * render, RenderOutline copies the target into the first buffer, swaps source and destination
 * between blur passes, and draws the last result back over the target. The buffers belong to the
 * instance and go back when it is disabled or destroyed, while the materials and property ids are
 * static and shared by the instances.
 */
using System.Numerics;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Model.Render;

/// <summary>
/// A soft glow around what a camera rendered into its own texture (an avatar view): after each
/// render the texture is copied into a reduced buffer, blurred back and forth with a spreading
/// offset, and composited onto the texture in two passes of the cut shader.
/// </summary>
[LuaBind]
public sealed class AvatarHighlighterHelper : Behaviour
{
    public const string BlitShaderName = "Hidden/Highlighted/Blit";
    public const string BlurShaderName = "Hidden/Highlighted/Blur";
    public const string CutShaderName = "Hidden/Highlighted/Cut";

    private static int s_mainTexId;
    private static int s_outlineId;
    private static int s_intensityId;
    private static int s_offsetScaleId;
    private static bool s_idsMade;

    /// <summary>
    /// Shared by the instances and built on first use; the getters below build a new one when the
    /// stored material is null or no longer alive.
    /// </summary>
    private static Material? s_blitMaterial;
    private static Material? s_blurMaterial;
    private static Material? s_cutMaterial;

    /// <summary>
    /// Read when the buffers are taken, so a new value shows after the next CreateBuffers;
    /// iterations and the two spreads are read at each render.
    /// </summary>
    public int downsampleFactor = 4;
    public int iterations = 1;
    public float blurMinSpread = 0.65f;
    public float blurSpread = 0.25f;
    public float blurIntensity = 0.3f;
    public Color outlineColor = new(0.5f, 0.5f, 0f, 0.5f);
    [LuaIgnore] public RenderTexture? targetTexture;
    [LuaIgnore] public RenderTexture? blurBuffer1;
    [LuaIgnore] public RenderTexture? blurBuffer2;

    private static Shader? BlitShader => FindShader(BlitShaderName);
    private static Shader? BlurShader => FindShader(BlurShaderName);
    private static Shader? CutShader => FindShader(CutShaderName);

    [LuaIgnore] public static Material BlitMaterial => s_blitMaterial.IsAlive() ? s_blitMaterial! : s_blitMaterial = MakeMaterial(BlitShader, BlitShaderName);
    [LuaIgnore] public static Material BlurMaterial => s_blurMaterial.IsAlive() ? s_blurMaterial! : s_blurMaterial = MakeMaterial(BlurShader, BlurShaderName);
    [LuaIgnore] public static Material CutMaterial => s_cutMaterial.IsAlive() ? s_cutMaterial! : s_cutMaterial = MakeMaterial(CutShader, CutShaderName);

    private static Shader? FindShader(string name) => ShaderManager.Instance.FindShader(name, true);

    /// <summary>
    /// A shader that cannot be found falls back to the standard one, so callers still get a
    /// material.
    /// </summary>
    private static Material MakeMaterial(Shader? shader, string name) =>
        new(shader ?? Shader.Find(Shader.StandardName)!) { Name = name, hideFlags = HideFlags.HideAndDontSave };

    private static void MakeIds()
    {
        if (s_idsMade) return;
        s_mainTexId = Shader.PropertyToID("_MainTex");
        s_outlineId = Shader.PropertyToID("_Outline");
        s_intensityId = Shader.PropertyToID("_Intensity");
        s_offsetScaleId = Shader.PropertyToID("_OffsetScale");
        s_idsMade = true;
    }

    public void Init(RenderTexture? target, Color color, int passes, float minSpread, float spread, float intensity)
    {
        targetTexture = target;
        outlineColor = color;
        iterations = passes;
        blurMinSpread = minSpread;
        blurSpread = spread;
        blurIntensity = intensity;
        // The ids must exist before the two shader writes below, which use them.
        MakeIds();
        // Colour and intensity reach the shaders here and not during rendering, so changing those
        // fields later needs another Init.
        Shader.SetGlobalColor(s_outlineId, outlineColor);
        BlurMaterial.SetFloat(s_intensityId, blurIntensity);
        CreateBuffers();
    }

    /// <summary>
    /// Does nothing without a target, as when OnEnable runs before Init. Otherwise it returns the
    /// old pair first, so repeated calls do not pile up buffers. With factor 4, a 1024 by 512
    /// target gets 256 by 128 buffers.
    /// </summary>
    private void CreateBuffers()
    {
        if (targetTexture is null) return;
        ReleaseBuffers();
        int factor = System.Math.Max(downsampleFactor, 1);
        int width = targetTexture.Width / factor, height = targetTexture.Height / factor;
        blurBuffer1 = TakeBuffer(width, height);
        blurBuffer2 = TakeBuffer(width, height);
    }

    private static RenderTexture TakeBuffer(int width, int height)
    {
        // Integer division can give 0, for example 3 / 4, so each side is held to at least 1.
        RenderTexture buffer = RenderTexture.GetTemporary(System.Math.Max(width, 1), System.Math.Max(height, 1), 0, RenderTextureFormat.ARGB32);
        buffer.wrapMode = TextureWrapMode.Clamp;
        return buffer;
    }

    /// <summary>
    /// Clearing the fields makes a second call harmless, as when OnDestroy follows OnDisable, and
    /// tells RenderOutline to take new buffers.
    /// </summary>
    private void ReleaseBuffers()
    {
        if (blurBuffer1 is not null) RenderTexture.ReleaseTemporary(blurBuffer1);
        if (blurBuffer2 is not null) RenderTexture.ReleaseTemporary(blurBuffer2);
        blurBuffer1 = null;
        blurBuffer2 = null;
    }

    protected override void OnEnable() => CreateBuffers();

    protected override void OnDisable() => ReleaseBuffers();

    protected override void OnPostRender()
    {
        if (targetTexture is null)
        {
            // Without a target there is nothing to draw on, so the component removes itself; the
            // object it sits on stays.
            Destroy(this);
            return;
        }
        RenderOutline();
    }

    private void RenderOutline()
    {
        // The caller has checked the target, so both buffers are set after this call.
        if (blurBuffer1 is null || blurBuffer2 is null) CreateBuffers();
        MakeIds();
        Graphics.Blit(targetTexture, blurBuffer1, BlitMaterial);
        // With zero iterations the unblurred copy is composited.
        RenderTexture result = blurBuffer1!;
        for (int i = 0; i < iterations; i++)
        {
            // Even passes read buffer 1 and write buffer 2, odd passes the reverse; two iterations
            // therefore end in buffer 1.
            bool even = i % 2 == 0;
            RenderTexture source = even ? blurBuffer1! : blurBuffer2!;
            RenderTexture destination = even ? blurBuffer2! : blurBuffer1!;
            BlurIteration(source, destination, i);
            result = destination;
        }
        Material cut = CutMaterial;
        cut.SetTexture(s_mainTexId, (Texture)result);
        Graphics.Blit(result, targetTexture, cut, 0);
        Graphics.Blit(result, targetTexture, cut, 1);
    }

    private void BlurIteration(RenderTexture source, RenderTexture destination, int iteration)
    {
        Material blur = BlurMaterial;
        // The offset widens with each pass: with the defaults 0.65, then 0.90, then 1.15.
        blur.SetFloat(s_offsetScaleId, blurMinSpread + blurSpread * iteration);
        Graphics.Blit(source, destination, blur);
        // The source has been read and the next pass overwrites it whole, so its contents need not
        // be kept.
        source.DiscardContents();
    }

    protected override void OnDestroy()
    {
        DestroyImmediate(s_blitMaterial);
        DestroyImmediate(s_blurMaterial);
        DestroyImmediate(s_cutMaterial);
        s_blitMaterial = s_blurMaterial = s_cutMaterial = null;
        targetTexture = null;
        ReleaseBuffers();
    }
}
