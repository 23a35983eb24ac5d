/*
 * Renders the post chain for one camera, frame by frame, and tears its resources down. OnPreRender
 * has to come first in a frame: it makes the targets and the shadow map, publishes the shader
 * globals, and gives back the last frame's final image. OnRenderImage then copies the camera's
 * picture into a pooled texture and passes it through Step, which trades the current texture for a
 * new one per open effect. The result goes to the destination and stays in mFinalImage until the
 * next OnPreRender. RenderBloom also reads the untouched picture through _picture, which is set
 * just while the chain runs.
 */
using System.Numerics;
using Client.Diagnostics;
using Engine.Backend;
using Client.Host;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Render;

public sealed partial class PostRenderEffect
{
    private static readonly int s_nearFarId = Shader.PropertyToID("_gCameraNearFar");
    private static readonly int s_cameraPositionId = Shader.PropertyToID("_gCameraPosition");

    /// <summary>
    /// Shadow preparation comes first because the matrices published near the end are read from the
    /// shadow camera after it has been moved to its target.
    /// </summary>
    protected override void OnPreRender()
    {
        if (mShadowIsOpen) PrepareShadow();
        // The stored size starts at zero, so the first frame normally lands here too. Dropping
        // both targets together keeps colour and depth at the same size; the null-coalescing
        // assignments below then rebuild them.
        if (Screen.Width != mScreenWidth || Screen.Height != mScreenHeight)
        {
            VuskLog.Log("Screen.width: {0} Screen.height: {1} ", Screen.Width, Screen.Height);
            mScreenWidth = Screen.Width;
            mScreenHeight = Screen.Height;
            DestroyTarget(ref mColorRT);
            DestroyTarget(ref mDepthRT);
        }
        // A minimised window can report a size of zero, and a texture needs at least one pixel per
        // side.
        int w = System.Math.Max(mScreenWidth, 1), h = System.Math.Max(mScreenHeight, 1);
        mColorRT ??= new RenderTexture(w, h, 0, defaultHDRRenderTextureFormat) { Name = "colorRT1" };
        mDepthRT ??= new RenderTexture(w, h, 24, RenderTextureFormat.Depth) { Name = "depthRT1" };
        if (mCamera.IsAlive())
        {
            Camera cam = mCamera!;
            // The camera draws its picture straight into "colorRT1" (high range where the device has it),
            // the image step's source, and its depth into "depthRT1".
            cam.ImageEffectSource = mColorRT;
            // Set again on every pre-render, since a resize above may have replaced the texture
            // the camera was drawing into.
            cam.SetDepthTarget(mDepthRT);
            // What the shared depth include needs to turn the depth target into linear depth.
            Shader.SetGlobalVector(s_nearFarId, new Vector4(cam.NearClipPlane, cam.FarClipPlane, 1f / cam.FarClipPlane, 0f));
            Vector3 at = cam.Transform.Position;
            Shader.SetGlobalVector(s_cameraPositionId, new Vector4(at, 1f));
        }
        // The level count depends on the size of the colour target, so it is worked out again here
        // rather than just when the settings change.
        if (mBloomIsOpen && BloomMaterial is { } bloom) BloomLevels(bloom);
        if (mFogIsOpen && FogMaterial is { } fog && mCamera.IsAlive())
        {
            // The rays are in world axes and turn with the camera, so last frame's matrix would
            // put the fog in the wrong place as soon as the view moves.
            fog.SetMatrix(s_frustumId, FogRays(mCamera!));
            fog.SetTexture(s_depthTexId, mDepthRT);
        }
        if (mShadowIsOpen && mShadowCamera.IsAlive())
        {
            Shader.SetGlobalRenderTexture(_shadowMapId, mShadowMap);
            (Matrix4x4 vp, Matrix4x4 v) = ShadowMatrices(mShadowCamera!);
            Shader.SetGlobalMatrix(_worldToShadowVPId, vp);
            Shader.SetGlobalMatrix(_worldToShadowVId, v);
        }
        // The final image comes from the pool and outlived its frame on purpose. It goes back
        // here, before OnRenderImage stores the next one over it.
        if (mFinalImage is not null)
        {
            ReleaseTempTexture(mFinalImage);
            mFinalImage = null;
        }
    }

    /// <summary>
    /// Takes the field by reference so that it ends up null: the creation code in OnPreRender makes
    /// a new target just when the field is null. Meant for textures made with new; pooled ones go
    /// through ReleaseTemporary.
    /// </summary>
    private static void DestroyTarget(ref RenderTexture? target)
    {
        if (target is null) return;
        target.Release();
        Destroy(target);
        target = null;
    }

    /// <summary>
    /// Builds what is missing (camera, then map) and moves the camera to the followed model. The
    /// order matters: the map is bound to the camera when it is made, so the camera has to exist by
    /// then.
    /// </summary>
    private void PrepareShadow()
    {
        if (!mShadowCameraObject.IsAlive() || !mShadowCamera.IsAlive())
        {
            mShadowCameraObject = new SceneObject(ShadowCameraName);
            Camera cam = mShadowCamera = mShadowCameraObject.AddComponent<Camera>();
            // The camera draws the scene with the shadow shader in place of the materials' own;
            // the empty tag means objects are not filtered by a shader tag.
            cam.SetReplacementShader(_shadowShader, "");
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            cam.CullingMask = 1 << CommonConst.UserLayer;
            cam.Orthographic = true;
            cam.NearClipPlane = 0.1f;
            cam.OrthographicSize = mShadowSize;
            cam.FarClipPlane = ShadowFar(mShadowOffset);
            // A map left from an earlier camera is given back, so that the block below runs and
            // binds a new map to the new camera.
            if (mShadowMap is not null)
            {
                RenderTexture.ReleaseTemporary(mShadowMap);
                mShadowMap = null;
            }
        }
        if (mShadowMap is null)
        {
            // The side is resolution over down-scale: 512 with 2 gives 256. A down-scale of zero
            // or less counts as 1, which avoids dividing by zero, and the clamp keeps the side
            // within what a texture allows.
            int side = System.Math.Clamp((int)(mShadowResolution / (mShadowDownScale > 0f ? mShadowDownScale : 1f)), 1, RenderTexture.MaxSide);
            RenderTextureFormat format = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RFloat) ? RenderTextureFormat.RFloat : RenderTextureFormat.Default;
            mShadowMap = RenderTexture.GetTemporary(side, side, 24, format);
            mShadowMap.Name = "PostRenderEffect.mShadowMap";
            mShadowMap.wrapMode = TextureWrapMode.Clamp;
            // Point sampling returns stored texels as they are, with no blending between
            // neighbours.
            mShadowMap.filterMode = FilterMode.Point;
            mShadowCamera!.TargetTexture = mShadowMap;
        }
        // Without a live target the camera keeps its last position and rotation.
        if (mShadowTarget.IsAlive())
        {
            Vector3 p = mShadowTarget!.Position;
            var look = new Vector3(p.X, p.Y + mShadowHeight, p.Z);
            // The camera sits at the offset from a point above the target and looks back at it.
            // With the target at (5, 0, 5), height 1 and offset (0, 10, -10), it looks at (5, 1,
            // 5) from (5, 11, -5).
            Vector3 from = look + mShadowOffset;
            Vector3 forward = look - from;
            // A zero offset leaves no direction to look in, and normalising a zero vector gives
            // NaN, so the present rotation is kept in that case.
            Quaternion rotation = forward.LengthSquared() > 1e-12f ? Rotation.LookRotation(Vector3.Normalize(forward)) : mShadowCamera!.Transform.Rotation;
            mShadowCamera!.Transform.SetPositionAndRotation(from, rotation);
        }
    }

    /// <summary>Maps clip space of the shadow camera to 0..1 texture space, with its view matrix.</summary>
    internal static (Matrix4x4 ViewProjection, Matrix4x4 View) ShadowMatrices(Camera shadow)
    {
        // Row-vector storage: world * V * P * B reads as B x P x V on column vectors.
        var bias = new Matrix4x4(0.5f, 0f, 0f, 0f, 0f, 0.5f, 0f, 0f, 0f, 0f, 0.5f, 0f, 0.5f, 0.5f, 0.5f, 1f);
        // The view matrix is returned on its own as well, because OnPreRender publishes it as a
        // separate global.
        Matrix4x4 v = shadow.WorldToCameraMatrix;
        // The bias turns x into 0.5x + 0.5w, and likewise y and z. With w = 1, clip -1 lands on 0,
        // 0 on 0.5 and 1 on 1. The order of the factors has to stay as it is for row vectors.
        return (v * shadow.ProjectionMatrix * bias, v);
    }

    /// <summary>The four corner rays of the near plane, scaled so a linear depth times a ray gives the offset from the camera.</summary>
    internal static Matrix4x4 FogRays(Camera cam)
    {
        // The near distance has to be above zero, since the scale below divides by it.
        float near = cam.NearClipPlane;
        // Half the vertical field of view, turned from degrees into radians. A field of 90 degrees
        // at near 0.5 gives tan 45 times 0.5, so a half height of 0.5.
        float halfHeight = near * MathF.Tan(cam.FieldOfView * 0.5f * 0.017453292f);
        Transform t = cam.Transform;
        Vector3 toRight = t.Right * halfHeight * cam.Aspect;
        Vector3 toTop = t.Up * halfHeight;
        Vector3 ahead = t.Forward * near;
        Vector3 topLeft = ahead + toTop - toRight;
        Vector3 topRight = ahead + toRight + toTop;
        Vector3 bottomLeft = ahead - toTop - toRight;
        Vector3 bottomRight = ahead + toRight - toTop;
        // The four corners are equally long, so one scale serves them all. Normalising and then
        // scaling amounts to dividing by near, which leaves a forward part of 1. With the 90
        // degree example and aspect 1, the corner (0.5, 0.5, 0.5) has length 0.866, the scale is
        // 1.732 and the ray becomes (1, 1, 1).
        float scale = topLeft.Length() / near;
        bottomLeft = Vector3.Normalize(bottomLeft) * scale;
        bottomRight = Vector3.Normalize(bottomRight) * scale;
        topLeft = Vector3.Normalize(topLeft) * scale;
        topRight = Vector3.Normalize(topRight) * scale;
        // Rows of the shader's matrix; the device uploads our matrices transposed.
        return Matrix4x4.Transpose(new Matrix4x4(
            bottomLeft.X, bottomLeft.Y, bottomLeft.Z, 0f,
            bottomRight.X, bottomRight.Y, bottomRight.Z, 0f,
            topLeft.X, topLeft.Y, topLeft.Z, 0f,
            topRight.X, topRight.Y, topRight.Z, 0f));
    }

    /// <summary>
    /// Derives level size, level count and sample scale from the colour target, and leaves the
    /// first two in fields for RenderBloom.
    /// </summary>
    private void BloomLevels(Material bloom)
    {
        // UpdateBloomParams can get here before the first pre-render has made the target;
        // OnPreRender repeats the call once it exists.
        if (mColorRT is null) return;
        (mBloomWidth, mBloomHeight) = BloomMath.LevelSize(mColorRT.Width, mColorRT.Height, mBloomAnamorphicRatio);
        (float scale, mBloomIterations) = BloomMath.Levels(mBloomWidth, mBloomHeight, mBloomDiffusion, mBloomMaxIterations);
        bloom.SetFloat(SampleScaleId, scale);
    }

    /// <summary>
    /// Pushes the bloom fields to the material. While bloom is closed it does nothing, so bloom has
    /// to be open at the time of the call for new values to arrive.
    /// </summary>
    internal void UpdateBloomParams()
    {
        if (!mBloomIsOpen || BloomMaterial is not { } m) return;
        BloomLevels(m);
        // The factor 0.6931472 is ln 2, so this is 2^(intensity / 10) - 1: intensity 0 gives 0,
        // 1.2 gives about 0.087 and 10 gives 1.
        m.SetFloat(IntensityId, MathF.Exp(mBloomIntensity / 10f * 0.6931472f) - 1f);
        m.SetVector(BloomFilterId, BloomMath.Filter(BloomMath.GammaToLinear(mBloomThreshold), mBloomSoftThreshold));
        m.SetVector(ColorId, new Vector4(mBloomAddColor.r, mBloomAddColor.g, mBloomAddColor.b, mBloomAddColor.a));
        m.SetFloat(BloomClampId, BloomMath.GammaToLinear(mBloomClamp));
    }

    /// <summary>
    /// Same rule as for bloom: nothing reaches the material while fog is closed. This is also where
    /// _FOG_ON comes back after OpenFog(false) has cleared it.
    /// </summary>
    internal void UpdateFogParams()
    {
        if (!mFogIsOpen || FogMaterial is not { } m) return;
        m.SetColor("_FogColor", mFogColor);
        m.SetFloat("_GlobalDensity", mFogGlobalDensity);
        m.SetFloat("_StartHeight", mFogStartHeight);
        // Both fall-offs are kept in thousandths, so the default height value 12 reaches the
        // shader as 0.012.
        m.SetFloat("_HeightFallOff", mFogHeightFallOff / 1000f);
        m.SetFloat("_StartDistance", mFogStartDistance);
        m.SetFloat("_DistanceFallOff", mFogDistanceFallOff / 1000f);
        SetKeyword(m, "_LINEAR_ON", mLinearDLastState);
        SetKeyword(m, "_LINEARH_ON", mLinearHLastState);
        m.EnableKeyword("_FOG_ON");
    }

    // The camera's unprocessed picture of this frame (the image step's source: "colorRT1" unless
    // an effect before this one in component order handed on its own result).
    private RenderTexture? _picture;

    /// <summary>
    /// The chain, as the camera's image step: image effects on the camera's object run in component
    /// order, so those added after this component work on the chain's result (a fade darkens the
    /// processed picture) and those added before it hand it their own.
    /// </summary>
    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        // Without a camera or colour target the chain cannot run, but the picture still has to
        // reach the destination.
        if (!mCamera.IsAlive() || mColorRT is null || source is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // The planar shadows go into the picture before the chain: drawn over the finished image
        // they would lack the scene's depth and show through the houses, and miss its fog.
        Model.Render.CharacterPlaneShadow.HandlePlaneShadowCamForPostEffect(source);
        // RenderBloom takes its bright parts from this picture, not from the fogged image it is
        // handed.
        _picture = source;
        RenderTextureFormat fmt = mColorRT.format;
        // The chain works on a pooled copy because Step releases its input, and the source is not
        // the chain's to release.
        RenderTexture current = RenderTexture.GetTemporary(source.Width, source.Height, 0, fmt);
        Graphics.Blit(source, current);
        if (mFogIsOpen) current = Step(current, 1);
        if (mBloomIsOpen) current = Step(current, 2);
        if (mColourScreenOpen) current = Step(current, 3);
        if (mPostDofOpen) current = Step(current, 4);
        if (mLutIsOpen) current = Step(current, 5);
        PassState passes = Passes;
        if (passes.MotionBlurOpen) current = Step(current, 6);
        if (passes.WaterWaveOpen) current = Step(current, 7);
        // The wave draws into the destination itself, so the image kept for GetPostRenderTexture
        // does not contain it.
        if (mScreenWaveOpen) RenderScreenWave(current, destination);
        else Graphics.Blit(current, destination);
        _picture = null;
        // Kept across the frame for the photo capture: named in the pool accounting.
        current.Name = "PostRenderEffect.mFinalImage";
        mFinalImage = current;
    }

    /// <summary>
    /// Runs one effect and takes ownership of its input: the texture passed in is released, and the
    /// caller must go on with the returned one.
    /// </summary>
    private RenderTexture Step(RenderTexture current, int pass)
    {
        RenderTexture output = RenderTexture.GetTemporary(current.Width, current.Height, 0, current.format);
        // An effect answers false when it left the output unwritten; a pooled texture may hold old
        // content, hence the copy that follows.
        bool written = pass switch
        {
            1 => RenderFog(current, output),
            2 => RenderBloom(current, output),
            3 => RenderColourScreen(current, output),
            4 => RunPass(Passes.Dof, current, output),
            5 => RenderLut(current, output),
            6 => RunPass(Passes.MotionBlur, current, output),
            _ => RunPass(Passes.WaterWave, current, output),
        };
        // A pass that could not draw still hands its image on.
        if (!written) Graphics.Blit(current, output);
        ReleaseTempTexture(current);
        return output;
    }

    private static bool RunPass(IPostPass? pass, RenderTexture source, RenderTexture destination)
    {
        // A switch can be on while its pass object is gone, as after PassState.Empty; Step then
        // copies the image.
        if (pass is null) return false;
        pass.Render(source, destination);
        return true;
    }

    internal bool RenderFog(RenderTexture source, RenderTexture destination)
    {
        if (!_fogShader.IsAlive()) VuskLog.LogWarning("FogShader is null");
        if (FogMaterial is not { } m) return false;
        destination.DiscardContents();
        // The rays and the depth texture this draw depends on were put on the material by
        // OnPreRender.
        Graphics.Blit(source, destination, m, 0);
        return true;
    }

    internal bool RenderColourScreen(RenderTexture source, RenderTexture destination)
    {
        Material? m = Make(ref mColourMaterial, _colourShader);
        destination.DiscardContents();
        // Makes the plain copy itself when there is no material, so it can report true in both
        // cases.
        if (m is not null) Graphics.Blit(source, destination, m, 0);
        else Graphics.Blit(source, destination);
        return true;
    }

    internal bool RenderLut(RenderTexture source, RenderTexture destination)
    {
        if (Make(ref mLutMaterial, _lutShader) is not { } m) return false;
        destination.DiscardContents();
        // With no table, or a blend of zero or less, there is nothing to mix in and a copy gives
        // the result.
        if (!mLutTexture.IsAlive() || mLutBlend <= 0f)
        {
            Graphics.Blit(source, destination);
            return true;
        }
        Texture2D lut = mLutTexture!;
        lut.FilterMode = FilterMode.Bilinear;
        m.SetTexture("_LookupTex2D", lut);
        m.SetVector("_Params", LutParams(lut.Width, lut.Height, mLutBlend));
        Graphics.Blit(source, destination, m, 0);
        return true;
    }

    /// <summary>
    /// The table is a strip of square tiles, as many tiles as a tile is wide, so the root of the
    /// width is the tile count. A 1024 by 32 strip gives 1/1024, 1/32 and 31, the last tile's
    /// index.
    /// </summary>
    internal static Vector4 LutParams(int width, int height, float blend) =>
        new(1f / width, 1f / height, MathF.Sqrt(width) - 1f, blend);

    /// <summary>
    /// Builds a chain of shrinking levels, folds it back up to level 0 and combines that with the
    /// source. BloomLevels must have set the size and count beforehand.
    /// </summary>
    internal bool RenderBloom(RenderTexture source, RenderTexture destination)
    {
        if (BloomMaterial is not { } m || _picture is null) return false;
        // Shader passes come in pairs, normal then fast, so this offset picks 0 or 1, 2 or 3, and
        // 4 or 5.
        int q = mBloomFastMode ? 1 : 0;
        // The count indexes mBloomPyramid, so it must not exceed the slots; at least one level is
        // needed for the final combine.
        int n = System.Math.Clamp(mBloomIterations, 1, PyramidSlots);
        int w = System.Math.Max(mBloomWidth, 1), h = System.Math.Max(mBloomHeight, 1);
        RenderTexture level0 = RenderTexture.GetTemporary(w, h, 0, mColorRT!.format);
        mBloomPyramid[0] = level0;
        Graphics.Blit(_picture, level0, m, q);
        for (int k = 1; k < n; k++)
        {
            RenderTexture level = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default);
            mBloomPyramid[k] = level;
            // Level 1 has the size of level 0 and is a plain copy; halving shows from level 2 on.
            // From 512 by 256 with four levels the sizes are 512x256, 512x256, 256x128 and 128x64.
            if (k == 1) Graphics.Blit(mBloomPyramid[0], level);
            else Graphics.Blit(mBloomPyramid[k - 1], level, m, 2 + q);
            // Test steps 2 to n show the input of a downward step. The upward loop continues the
            // numbering from n + 1, so four levels use 2 to 4 and then 5 to 7.
            if (k + 1 == mBloomTestStep) Graphics.Blit(mBloomPyramid[k - 1], null);
            w = System.Math.Max(w / 2, 1);
            h = System.Math.Max(h / 2, 1);
        }
        RenderTexture last = mBloomPyramid[n - 1]!;
        // From here the local holds the texture, and clearing slots keeps the array from pointing
        // at textures that have gone back to the pool.
        mBloomPyramid[n - 1] = null;
        for (int k = n - 2, j = 0; k >= 0; k--, j++)
        {
            RenderTexture level = mBloomPyramid[k]!;
            mBloomPyramid[k] = null;
            m.SetTexture(BloomTexId, level);
            // Mirrors the way down: the step between levels 1 and 0 is a plain copy. With a single
            // level this loop does not run and level 0 goes straight to the combine.
            if (k >= 1) Graphics.Blit(last, level, m, 4 + q);
            else Graphics.Blit(last, level);
            if (n + 1 + j == mBloomTestStep) Graphics.Blit(last, null);
            RenderTexture.ReleaseTemporary(last);
            last = level;
        }
        m.SetTexture(SourceTexId, source);
        destination.DiscardContents();
        if (mBloomDebug) Graphics.Blit(last, destination);
        else Graphics.Blit(last, destination, m, mChannelMixerOpen ? 10 : 6);
        ReleaseTempTexture(last);
        return true;
    }

    internal void RenderScreenWave(RenderTexture image, RenderTexture? destination)
    {
        // The plain image goes down first, so the destination has a full picture even without a
        // wave material or where the mesh does not cover it.
        Graphics.Blit(image, destination);
        RenderTexture.active = destination;
        if (!mScreenWaveMaterial.IsAlive()) return;
        Material m = mScreenWaveMaterial!;
        m.SetTexture(Material.MainTexId, image);
        // DrawMeshNow uses whichever pass was set last, so this has to come right before it, after
        // the texture is bound.
        m.SetPass(0);
        Graphics.DrawMeshNow(ImageEffectManager.PolygonMesh, Vector3.Zero, Quaternion.Identity);
        RenderTexture.active = null;
    }

    protected override void OnDestroy()
    {
        DestroyMaterial(ref mBloomMaterial);
        DestroyMaterial(ref mFogMaterial);
        DestroyMaterial(ref mLutMaterial);
        DestroyMaterial(ref mColourMaterial);
        DestroyMaterial(ref mScreenWaveMaterial);
        // The depth target is unhooked before it is destroyed, and just when it is still this
        // component's, so a target set by other code stays.
        if (mCamera.IsAlive() && ReferenceEquals(mCamera!.DepthTarget, mDepthRT)) mCamera.SetDepthTarget(null);
        DestroyTarget(ref mDepthRT);
        DestroyTarget(ref mColorRT);
        if (mShadowMap is not null)
        {
            // The same care for the shadow camera: it must let go of the map before the pool can
            // hand that texture to someone else.
            if (mShadowCamera.IsAlive() && ReferenceEquals(mShadowCamera!.TargetTexture, mShadowMap)) mShadowCamera.TargetTexture = null;
            RenderTexture.ReleaseTemporary(mShadowMap);
            mShadowMap = null;
        }
        // Scene shaders must not keep sampling a map that went back to the pool.
        Shader.SetGlobalRenderTexture(_shadowMapId, Shader.WhiteTexture);
        Shader.SetGlobalFloat(s_shadowStrengthId, 0f);
        if (mShadowCameraObject.IsAlive()) Destroy(mShadowCameraObject!);
        ReleaseTempTexture(mFinalImage);
        mFinalImage = null;
        // A run's teardown may have let its passes go already: none is made to be emptied.
        Singleton<PassState>.GetInstance(0)?.Empty();
        _bloomShader = _fogShader = _shadowShader = _lutShader = _colourShader = mScreenWaveShader = null;
        mLutTexture = null;
        mCamera = null;
        mLutCache?.Clear();
        mLutCache = null;
    }

    /// <summary>
    /// Clearing the field along with the object lets Make build a new material later, provided its
    /// shader is still there.
    /// </summary>
    private static void DestroyMaterial(ref Material? material)
    {
        if (material.IsAlive()) DestroyImmediate(material!);
        material = null;
    }
}
