/*
 * Gives one rendered effect part a material of its own and keeps its colour, sheet cell and flow
 * up to date. Awake finds or builds the material and writes the authored values into it, then
 * Start stamps the clock and opens the flow window. Update then handles the start delay and hiding
 * with the real-time sheet step and, unless paused, runs the game-time sheet step and the flow
 * step. Both sheet steps share the frame index, the time stamp and the delay state, so a change to
 * one affects the other. ResetEffectMaterialScript restarts the delay and flow on an existing
 * part, and OnDestroy releases the material the part owns.
 */
using System.Numerics;
using System.Text;
using Client.Render;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Color = Engine.Math.Color;

namespace Client.Fx;

/// <summary>
/// Gives a rendered part of an effect its own material built from authored values: the shader by
/// blend mode, main, mask and flow textures with their UV settings, a flow animated over game
/// time, a sprite sheet, a start delay during which the part is transparent, and a queue by layer.
/// </summary>
public sealed class EffectMaterialScript : Behaviour
{
    /// <summary>
    /// The numeric value goes into the material key as a byte, so renumbering a member changes
    /// which prebuilt material is looked up. When Awake picks a shader, anything other than
    /// AlphaBlend counts as additive.
    /// </summary>
    public enum BlendMode
    {
        AlphaBlend = 0,
        Additive = 1,
    }

    /// <summary>
    /// Each layer maps to a fixed render queue in ApplyMaterialProperties: 3000, 3001, 3002, and
    /// 4001 for UI. Higher queues draw later, so UI parts come after the other three.
    /// </summary>
    public enum RenderLayer
    {
        Low = 0,
        Middle = 1,
        High = 2,
        UI = 3,
    }

    /// <summary>
    /// Decides how seqValue is read: Sequential and RandomFrame take it as seconds per frame, Fixed
    /// takes it as the frame index itself.
    /// </summary>
    public enum SequenceType
    {
        Sequential = 0,
        RandomFrame = 1,
        Fixed = 2,
    }

    /// <summary>The shaders looked up when a template carries none.</summary>
    public const string AlphaBlendShaderName = "R9/Effect/AlphaBlend";
    public const string AdditiveShaderName = "R9/Effect/Additive";

    public const string AutoMaterialFolder = "AutoMaterial/";
    /// <summary>
    /// The mask and flow texts serve both as shader keywords and as part of the bytes behind the
    /// material key, so editing one changes the keys too.
    /// </summary>
    public const string MaskOn = "MASK_ON";
    public const string MaskOff = "MASK_OFF";
    public const string FlowOn = "_FLOW_ON";
    public const string FlowOff = "_FLOW_OFF";
    public const string SeparateAlphaOn = "_SEPARATEALPHA_ON";

    /// <summary>The smallest seconds per sheet frame.</summary>
    public const float MinSeconds = 0.00001f;

    /// <summary>
    /// The keyword text starts at 768 and has the remaining 257 bytes. The whole buffer goes to the
    /// digest, unused zeros included, so its length is part of the key format.
    /// </summary>
    internal const int KeyLength = 1025;
    private const int NameField = 256;
    private const int KeywordsAt = 768;
    private const int BlendAt = 512;

    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int MaskTexId = Shader.PropertyToID("_MaskTex");
    private static readonly int FlowTexId = Shader.PropertyToID("_FlowTex");
    private static readonly int UVParamId = Shader.PropertyToID("_UVParam");
    private static readonly int RotateId = Shader.PropertyToID("_Rotate");
    private static readonly int MaskUVParamId = Shader.PropertyToID("_MaskUVParam");
    private static readonly int MaskRotateId = Shader.PropertyToID("_MaskRotate");
    private static readonly int BrightnessId = Shader.PropertyToID("_Brightness");
    private static readonly int FlowRotateId = Shader.PropertyToID("_FlowRotate");
    private static readonly int FlowId = Shader.PropertyToID("_Flow");
    private static readonly int FlowUVParamId = Shader.PropertyToID("_FlowUVParam");
    private static readonly int UVTileId = Shader.PropertyToID("_UVTile");

    public Shader? AlphaBlendShader;
    public Shader? AdditiveShader;
    /// <summary>
    /// May be authored or left null. Awake replaces it with the renderer's own material, and while
    /// it is null the update and the material writes do nothing.
    /// </summary>
    public Material? material;
    public BlendMode blend = BlendMode.AlphaBlend;
    public RenderLayer layer = RenderLayer.Middle;
    public SequenceType seqType = SequenceType.Sequential;
    public bool savematfile = true;
    public Color color = new(1f, 1f, 1f, 1f);
    public float brightness = 1f;
    public Texture2D? mainTex;
    public float uoffset, voffset, uscale = 1f, vscale = 1f;
    public float uvrotate;
    public Texture2D? maskTex;
    public float maskuoffset, maskvoffset, maskuscale = 1f, maskvscale = 1f;
    public float maskuvrotate;
    public Texture2D? flowTex;
    public float flowuspeed, flowvspeed;
    public float flowDelayTime;
    /// <summary>
    /// Seconds of game time the flow runs after its delay, and also the divisor that maps the time
    /// run onto the strength curve's 0 to 1 range.
    /// </summary>
    public float flowStopTime = 999f;
    public float flowOffset = -0.5f;
    public float flowRotate;
    public float flowStrengthValue = 0.1f;
    public AnimationCurve? flowStrengthCurve = new();
    public int tileCol = 1, tileRow = 1;
    public float seqValue;
    public float delay;
    /// <summary>
    /// Matters only for Sequential sheets; random and fixed ones never finish.
    /// </summary>
    public bool once;

    private float mFlowTime, mFlowStartTime, mFlowEndTime, mFlowPhase, mFlowU, mFlowV, mFlowStrength;
    private Vector4 mFlowParam;
    private bool mDelayDone, mSheetFinished;
    /// <summary>
    /// mStamp first marks the start of the delay, then the moment of the last sheet frame change.
    /// </summary>
    private float mDelayElapsed, mStamp;
    private int mFrame;
    private bool mSheetStopped, mTileWritten, mUseTileAnim = true, mUseFlowAnim = true, mFlowPaused, mAlphaHidden;

    // The material this component made (built or copied for its renderer), destroyed with it; a prebuilt one is not.
    private Material? _made;

    public bool UseTileAnim => !(tileCol == 1 && tileRow == 1);

    public bool UseFlowAnim => flowTex is not null;

    /// <summary>The sheet frame shown now.</summary>
    public int Frame => mFrame;

    /// <summary>True once a one-pass sheet has played through and hid the part.</summary>
    public bool SheetFinished => mSheetFinished;

    /// <summary>
    /// Only UI parts accept a queue from outside. ApplyMaterialProperties writes 4001 again, so a
    /// queue set here lasts until the next reset.
    /// </summary>
    public void SetUIRenderQueue(int queue)
    {
        if (layer == RenderLayer.UI && material is not null) material.RenderQueue = queue;
    }

    /// <summary>
    /// Holds back the game-time sheet step as well as the flow; the real-time sheet step goes on.
    /// The flow window keeps its end time, so time spent paused is not added back.
    /// </summary>
    public void PauseFlow() => mFlowPaused = true;

    public void ResumeFlow() => mFlowPaused = false;

    public void ForceUpdate() { }

    public void EditorDisable() { }

    public static void BuildUIEffectMaterials() { }

    public static void BuildUIEffectIOSMaterials() { }

    public static void BuildAllMaterials() { }

    public static bool BuildMaterial(EngineObject? obj) => false;

    // ---- engine steps ---------------------------------------------------------------------

    protected override void Awake()
    {
        mSheetStopped = false;
        mFlowPaused = false;
        if (material is null)
        {
            // A shader set on the component wins; the lookup by name runs only when that field is
            // null.
            Shader? shader = blend != BlendMode.AlphaBlend
                ? AdditiveShader ?? FindShader(AdditiveShaderName)
                : AlphaBlendShader ?? FindShader(AlphaBlendShaderName);
            // Without a shader or a renderer the material stays null, and Update then returns at
            // once.
            if (shader is not null && FxRendererMaterials.HasRenderer(SceneObject))
            {
                var built = new Material(shader) { Name = shader.Name };
                FxRendererMaterials.SetOwn(SceneObject, built);
                // Read back through the renderer so that the field and _made refer to the material
                // it reports as its own.
                material = FxRendererMaterials.Own(SceneObject);
                _made = material;
                mStamp = Time.RealtimeSinceStartup;
                // Only a freshly built material needs its textures set; an authored one keeps
                // those it came with.
                ApplyTextures();
            }
        }
        else
        {
            // A renderer without a material of its own draws the authored one, copied for this object.
            if (FxRendererMaterials.Shared(SceneObject) is null && FxRendererMaterials.HasRenderer(SceneObject)) FxRendererMaterials.SetShared(SceneObject, material);
            // From here on writes go to the renderer's own material, and recording it in _made
            // lets OnDestroy release it.
            material = FxRendererMaterials.Own(SceneObject);
            _made = material;
            mStamp = Time.RealtimeSinceStartup;
        }
        if (material is not null) ApplyMaterialProperties(material);
    }

    protected override void Start()
    {
        // Stamped again so that the delay counts from Start and not from the earlier Awake.
        mStamp = Time.RealtimeSinceStartup;
        ResetFlow();
        mUseTileAnim = UseTileAnim;
        mFlowPaused = false;
        mUseFlowAnim = UseFlowAnim;
        // Awake has just written the authored colour, so a delayed part has to be made transparent
        // here.
        if (material is not null && delay > 0f) SetAlpha(0f);
    }

    protected override void Update()
    {
        if (material is null) return;
        float now = Time.RealtimeSinceStartup;
        bool hidden = false;
        if (delay > 0f && !mDelayDone)
        {
            if (mDelayElapsed <= delay)
            {
                mDelayElapsed = now - mStamp;
                hidden = true;
            }
            else
            {
                mDelayDone = true;
                // The stamp changes its role here: the first sheet frame is timed from the end of
                // the delay.
                mStamp = now;
            }
        }
        if (!hidden && !mSheetFinished) RealTimeSheetStep(now);

        if (hidden || mSheetFinished)
        {
            mAlphaHidden = true;
            SetAlpha(0f);
        }
        else if (mAlphaHidden)
        {
            // Restores the authored alpha once, on the first visible update after a hidden one, so
            // the colour is not rewritten every frame.
            SetAlpha(color.a);
            mAlphaHidden = false;
        }

        if (!mFlowPaused)
        {
            GameSheetStep();
            FlowStep();
        }
    }

    protected override void OnDestroy()
    {
        if (material is null) return;
        if (_made is not null) DestroyImmediate(_made);
        _made = null;
        material = null;
    }

    // ---- operations -----------------------------------------------------------------------

    public void ResetEffectMaterialScript()
    {
        mStamp = Time.RealtimeSinceStartup;
        mDelayDone = false;
        mSheetFinished = false;
        mFlowPaused = false;
        mDelayElapsed = 0f;
        ResetFlow();
        mUseTileAnim = UseTileAnim;
        mUseFlowAnim = UseFlowAnim;
        if (material is null) return;
        // After UpdateMaterialForce the renderer may hold a different instance from the field, so
        // ownership is settled before any value is written.
        Material? own = FxRendererMaterials.Own(SceneObject);
        if (own is not null && !ReferenceEquals(own, material))
        {
            // The renderer copied a prebuilt material for this object: that copy is ours now.
            if (_made is not null && !ReferenceEquals(_made, own)) DestroyImmediate(_made);
            _made = own;
        }
        // With no material of its own on the renderer, the current one is kept.
        material = own ?? material;
        ApplyMaterialProperties(material);
        // Must follow ApplyMaterialProperties, which writes the full colour and would make a
        // delayed part visible again.
        if (delay > 0f) SetAlpha(0f);
    }

    /// <summary>Switches the renderer to the prebuilt material "AutoMaterial/" + key, when one exists.</summary>
    public void UpdateMaterialForce()
    {
        if (!FxRendererMaterials.HasRenderer(SceneObject)) return;
        Material? prebuilt = Resources.Load<Material>(AutoMaterialFolder + MaterialKey());
        // A missing prebuilt material, or one already in use, leaves the renderer and the field as
        // they were.
        if (prebuilt is null || ReferenceEquals(prebuilt, FxRendererMaterials.Shared(SceneObject))) return;
        FxRendererMaterials.SetShared(SceneObject, prebuilt);
        // _made is left alone, so a material made earlier is still released by a later reset or by
        // OnDestroy.
        material = prebuilt;
    }

    /// <summary>The 32 upper-case hexadecimal digits naming this part's prebuilt material.</summary>
    public string MaterialKey() => Md5Text.UpperHex(KeyBytes(mainTex?.Name, maskTex?.Name, flowTex?.Name, maskTex is not null, flowTex is not null, blend));

    /// <summary>
    /// The bytes the key digests: texture names at 0, 256 and 512 (each cut to its 256-byte
    /// field), the keyword text at 768, and the blend byte at 512 over the flow name's first byte.
    /// </summary>
    internal static byte[] KeyBytes(string? main, string? mask, string? flow, bool maskOn, bool flowOn, BlendMode blend)
    {
        // The array starts as zeros, so a null texture name leaves its field zero.
        var buffer = new byte[KeyLength];
        if (main is not null) WriteBounded(buffer, 0, NameField, main);
        if (mask is not null) WriteBounded(buffer, 256, NameField, mask);
        if (flow is not null) WriteBounded(buffer, 512, NameField, flow);
        // With a mask and no flow the text is "MASK_ON_FLOW_OFF", 16 bytes at 768 to 783.
        WriteBounded(buffer, KeywordsAt, KeyLength - KeywordsAt, (maskOn ? MaskOn : MaskOff) + (flowOn ? FlowOn : FlowOff));
        // Has to come after the flow name is written, or the name would overwrite the blend byte.
        // A flow name "ab" with Additive leaves 1 followed by the byte of "b".
        buffer[BlendAt] = (byte)blend;
        return buffer;
    }

    private static void WriteBounded(byte[] buffer, int at, int room, string text)
    {
        // Room is counted in UTF-8 bytes, not characters: a 300-byte name keeps its first 256
        // bytes, even if that splits a character. The result is only digested, never decoded.
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Array.Copy(bytes, 0, buffer, at, System.Math.Min(bytes.Length, room));
    }

    // ---- material -------------------------------------------------------------------------

    private void ApplyTextures()
    {
        if (material is null) return;
        // The main texture is set even when null; a missing mask or flow leaves the material's
        // slot untouched, and its keyword is switched off instead.
        material.SetTexture(MainTexId, mainTex);
        if (maskTex is not null) material.SetTexture(MaskTexId, maskTex);
        if (flowTex is not null) material.SetTexture(FlowTexId, flowTex);
    }

    private void ApplyMaterialProperties(Material mat)
    {
        mUseTileAnim = UseTileAnim;
        mUseFlowAnim = UseFlowAnim;
        // Exactly one keyword of each pair goes in, chosen by whether the texture is present.
        var keywords = new List<string>(3)
        {
            maskTex is not null ? MaskOn : MaskOff,
            flowTex is not null ? FlowOn : FlowOff,
        };
        // Separate alpha is the one authored keyword that survives, once for each time the old list held it.
        foreach (string keyword in mat.ShaderKeywords)
        {
            if (string.Equals(keyword, SeparateAlphaOn, StringComparison.Ordinal)) keywords.Add(SeparateAlphaOn);
        }
        mat.SetShaderKeywords(keywords);

        mat.Color = color;
        mat.SetVector(UVParamId, new Vector4(uoffset, voffset, uscale, vscale));
        mat.SetFloat(RotateId, uvrotate);
        mat.SetVector(MaskUVParamId, new Vector4(maskuoffset, maskvoffset, maskuscale, maskvscale));
        mat.SetFloat(MaskRotateId, maskuvrotate);
        mat.SetFloat(BrightnessId, brightness);
        mat.SetFloat(FlowRotateId, flowRotate);
        mat.SetFloat(FlowId, mUseFlowAnim ? 1f : 0f);
        switch (layer)
        {
            case RenderLayer.Low: mat.RenderQueue = 3000; break;
            case RenderLayer.Middle: mat.RenderQueue = 3001; break;
            case RenderLayer.High: mat.RenderQueue = 3002; break;
            case RenderLayer.UI: mat.RenderQueue = 4001; break;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (material is null) return;
        // The colour is read from the material so that only its alpha changes.
        Color c = material.Color;
        material.Color = new Color(c.r, c.g, c.b, alpha);
    }

    private void ResetFlow()
    {
        float now = Time.GameTime;
        mFlowTime = 0f;
        // The window is fixed in game time here. At time 10 with a delay of 2 and a stop time of
        // 5, the flow runs from 12 up to, but not including, 17.
        mFlowStartTime = now + flowDelayTime;
        mFlowEndTime = now + flowDelayTime + flowStopTime;
        mFlowU = mFlowV = mFlowStrength = 0f;
        mFlowParam = Vector4.Zero;
        material?.SetVector(FlowUVParamId, Vector4.Zero);
    }

    // ---- sheet and flow -------------------------------------------------------------------

    private void RealTimeSheetStep(float now)
    {
        if (tileCol == 1 && tileRow == 1)
        {
            mFrame = 0;
            // Offset 0 and size 1 show the whole texture, as a 1 by 1 sheet has a single cell.
            material!.SetVector(UVTileId, new Vector4(0f, 0f, 1f, 1f));
            return;
        }
        int total = tileCol * tileRow;
        // Column and row counts that give no cells would make the remainders below divide by zero.
        if (total <= 0) return;
        if (seqType == SequenceType.Fixed) mFrame = FixedFrame(total);
        else
        {
            // Corrects the field itself, so a zero or negative rate becomes the smallest positive
            // one, changing the frame on practically every update.
            if (seqValue <= 0f) seqValue = MinSeconds;
            // At most one change per call: a long frame moves the sheet on by one and does not
            // catch up.
            if (now - mStamp >= seqValue)
            {
                if (seqType == SequenceType.RandomFrame) mFrame = (int)(UniformRandom.Value * total);
                else if (++mFrame >= total && once) mSheetFinished = true;
                // Wraps a sequential sheet. With 4 frames, 3 becomes 4, which ends a one-pass
                // sheet, and is then folded back to 0.
                mFrame %= total;
                mStamp = now;
            }
        }
        material!.SetVector(UVTileId, TileOf(mFrame));
    }

    private void GameSheetStep()
    {
        float now = Time.GameTime;
        if (delay > 0f && !mDelayDone)
        {
            if (mDelayElapsed < delay)
            {
                mDelayElapsed = now - mStamp;
                return;
            }
            mDelayDone = true;
            mStamp = now;
            material!.Color = color;
        }
        if (mSheetStopped) return;

        Vector4 tile;
        if (tileCol == 1 && tileRow == 1)
        {
            mFrame = 0;
            // The whole-texture tile never changes, so this step writes it only once.
            if (mTileWritten) return;
            tile = new Vector4(0f, 0f, 1f, 1f);
        }
        else
        {
            int total = tileCol * tileRow;
            if (seqType == SequenceType.Fixed) mFrame = total > 0 ? FixedFrame(total) : 0;
            else
            {
                if (seqValue <= 0f) seqValue = MinSeconds;
                if (now - mStamp >= seqValue)
                {
                    if (seqType == SequenceType.RandomFrame) mFrame = (int)(UniformRandom.Value * total);
                    else if (++mFrame >= total && once)
                    {
                        mSheetStopped = true;
                        // A pass the real-time step already finished stays hidden.
                        if (!mSheetFinished) material!.Color = color;
                    }
                    if (total > 0) mFrame %= total;
                    mStamp = now;
                }
            }
            // Counts that cannot form a sheet fall back to the whole texture.
            tile = tileCol >= 1 && total > 0 ? TileOf(mFrame) : new Vector4(0f, 0f, 1f, 1f);
        }
        // When a single pass ends, the index has already wrapped to 0. Returning here keeps this
        // step from writing the first cell over the tile on the material.
        if (mSheetStopped) return;
        material!.SetVector(UVTileId, tile);
        mTileWritten = true;
    }

    private void FlowStep()
    {
        float now = Time.GameTime;
        // Outside the window nothing is written, so the last flow values stay on the material. A
        // stop time of zero or less gives an empty window, so the division below never sees a
        // zero.
        if (!(mFlowStartTime <= now && now < mFlowEndTime)) return;
        float dt = Time.DeltaTime;
        mFlowTime += dt;
        // Offsets add up frame by frame, so changing the speed midway bends the motion without a
        // jump.
        mFlowU += flowuspeed * dt;
        mFlowV += flowvspeed * dt;
        // One second into a five-second flow gives a phase of 0.2, where the curve is read. A null
        // curve gives strength 0, while the offsets still move.
        mFlowPhase = mFlowTime / flowStopTime;
        mFlowStrength = (flowStrengthCurve?.Evaluate(mFlowPhase) ?? 0f) * flowStrengthValue;
        mFlowParam = new Vector4(mFlowU, mFlowV, mFlowStrength, flowOffset);
        material!.SetVector(FlowUVParamId, mFlowParam);
    }

    // A negative fixed index counts back from the end rather than reading outside the sheet.
    private int FixedFrame(int total)
    {
        // Needs a positive total. The cast drops the fraction: with 8 frames, 2.9 gives 2, 10
        // gives 2 and -1 gives 7.
        int f = (int)seqValue % total;
        return f < 0 ? f + total : f;
    }

    /// <summary>Offset and size of a frame's cell: frame 0 is the top-left cell, frames run left to right, then down.</summary>
    internal Vector4 TileOf(int frame) => new(
        (float)(frame % tileCol) / tileCol,
        (float)(tileRow - 1 - frame / tileCol) / tileRow,
        1f / tileCol,
        1f / tileRow);

    private static Shader? FindShader(string name) => ShaderManager.Instance.FindShader(name, true);
}
