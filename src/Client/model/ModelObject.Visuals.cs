using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Client.World;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Model;

public sealed partial class ModelObject
{
    private const string HeadLightObjectName = "HeadLight3D";
    private const string HeadLightShaderName = "R9/ModelEffect/ProjectorLight";
    private const string HeadLightFalloffBundle = "model/auxTexture/commonTexture/CharacterShadowFadeout_png";
    private const string HeadLightDiscBundle = "model/auxTexture/commonTexture/Light_png";
    private const string WeaponTrailTexture = "textures/slash01.png";
    private const string WeaponTrailBone = "Bip_Prop1";
    private const string WeaponTrailShaderName = "R9/Particles/Additive";
    private const string WeaponTrailStartName = "startP";
    private const string WeaponTrailEndName = "endP";
    private const string BurnShaderMark = "ModelBurn";

    /// <summary>Our bundle files carry no extension of their own.</summary>
    private const string BundleFileExtension = "";

    /// <summary>The circle shadow factory's permanent reference: never a model's id, so the template stays.</summary>
    private const int CircleShadowFactoryRef = 1;

    private const float HeadLightNearClip = 0.1f;
    private static readonly Vector3 s_headLightEuler = new(90f, 0f, 0f);
    private static readonly Vector3 s_weaponTrailEnd = new(0f, 0f, 1.2f);
    private static readonly int s_intensityId = Shader.PropertyToID("_intensity");
    private static readonly int s_falloffTexId = Shader.PropertyToID("_FalloffTex");
    private static readonly int s_shadowTexId = Shader.PropertyToID("_ShadowTex");

    private SceneObject? mHeadLight;
    private Vector3 mHeadLightOffset;
    private float mBurnDuration;
    private float mBurnElapsed;
    private WeaponTrail? mWeaponTrail;

    // ---- circle shadow -------------------------------------------------------------------------

    /// <summary>Shows or hides the blob shadow under the model; false without an instance or when its template cannot be had.</summary>
    public bool OpenCircleShadow(bool open)
    {
        SceneObject? instance = mRootPart.GetInstanceObject();
        if (!instance.IsAlive())
        {
            VuskLog.LogWarning("OpenCircleShadow: Invalid InstanceObj, sceneKey = {0}, {1}", mSceneKey, mResName);
            return false;
        }
        if (open && !mCircleShadow.IsAlive())
        {
            mCircleShadow = TakeCircleShadow();
            if (mCircleShadow is null) return false;
            CommonConst.StringBuffer.Clear();
            CommonConst.StringBuffer.AppendFormat("circleShadow_{0}", mSceneKey);
            mCircleShadow.Name = CommonConst.StringBuffer.ToString();
            mCircleShadow.Layer = mRootPart.GetLayer();
            mCircleShadow.Transform.SetParent(mRootPart.GetTransform(), worldPositionStays: true);
            PlaceCircleShadow();
            if (mEntityType is EntityType.Player or EntityType.Monster)
            {
                mMonoVisible = mCircleShadow.GetComponent<MonoVisible>();
                if (mMonoVisible is null) mMonoVisible = mCircleShadow.AddComponent<MonoVisible>();
                else mMonoVisible.ChangeState(true);
                mMonoVisible.SetSceneKey(mSceneKey);
            }
        }
        else if (open)
        {
            mCircleShadow!.SetActive(true);
            PlaceCircleShadow();
        }
        else if (mCircleShadowOn && mCircleShadow.IsAlive())
        {
            mCircleShadow!.SetActive(false);
            mCircleShadowTransform = null;
        }
        mCircleShadowOn = open;
        return true;
    }

    private void PlaceCircleShadow()
    {
        mCircleShadowTransform = mCircleShadow!.Transform;
        float lift = mScale < 2f ? 0.1f : 0.1f / mScale;
        mCircleShadowTransform.LocalPosition = new Vector3(0f, lift, 0f);
    }

    /// <summary>
    /// A circle shadow from the pool or the factory of the dummy key; the first time, from its
    /// template loaded once. Null (warned) when the template cannot be loaded: no factory is made
    /// without a template, so a later call tries again.
    /// </summary>
    private SceneObject? TakeCircleShadow()
    {
        string key = ObjectSpawn.GetDefaultResPath();
        TemplateFactoryManager factories = TemplateFactoryManager.GetInstance();
        SceneObject? shadow = factories.GetInstaceFromPool(key);
        if (shadow.IsAlive()) return shadow;
        // A factory left without its template would hand out empty objects.
        if (factories.GetTemplateFactory(key)?.GetTemplateObject().IsAlive() == true) return factories.ProduceFromFactory(key);
        EngineObject? asset = EngineHooks.LoadSceneletFromBundle(key) ?? SyncResLoader.LoadSceneObjectFromBundle(key);
        SceneObject? copy = asset switch
        {
            Template template => Instantiation.Instantiate(template),
            SceneObject original => Instantiation.Instantiate(original),
            _ => null,
        };
        TemplateFactory? factory = copy is null ? null : factories.CreateTemplateFactory(key);
        if (factory is null || !factory.SetTemplateObject(copy))
        {
            if (copy.IsAlive()) EngineObject.DestroyImmediate(copy!);
            VuskLog.LogWarning("OpenCircleShadow: no circle shadow template {0}, sceneKey = {1}", key, mSceneKey);
            return null;
        }
        factory.AddRef(CircleShadowFactoryRef);
        return factory.Produce();
    }

    public void SetCircleShadowScale(float scale)
    {
        if (scale > 0f && mCircleShadow.IsAlive()) mCircleShadow!.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    public SceneObject? GetCircleShadow() => mCircleShadow;

    // ---- head light -------------------------------------------------------------------------------

    public void OpenHeadLight(float orthographicSize, float intensity, float farClip, int ignoreLayers, Color color, float aspectRatio, Vector3 offset)
    {
        if (GetInstanceObj() is null)
        {
            InvalidWarning("OpenHeadLight");
            return;
        }
        if (CommonConst.Use2DHeadLight) return;
        ApplyHeadLight(orthographicSize, intensity, farClip, ignoreLayers, color, aspectRatio, offset);
    }

    public void CloseHeadLight()
    {
        if (mHeadLight.IsAlive()) mHeadLight!.SetActive(false);
    }

    /// <summary>
    /// Creates the projector head light or refreshes it. A refresh changes the far plane, aspect,
    /// intensity, colour and offset; the size and ignored layers stay those of the creation.
    /// </summary>
    [LuaIgnore]
    public void ApplyHeadLight(float orthographicSize, float intensity, float farClip, int ignoreLayers, Color color, float aspectRatio, Vector3 offset)
    {
        if (mHeadLight.IsAlive())
        {
            mHeadLight!.SetActive(true);
            if (mHeadLight.GetComponent<Projector>() is { } projector && projector.Material.IsAlive())
            {
                projector.FarClipPlane = farClip;
                projector.AspectRatio = aspectRatio;
                projector.Material!.SetFloat(s_intensityId, intensity);
                projector.Material.SetColor(ShaderManager.ColorId, color);
                mHeadLightOffset = offset;
            }
            return;
        }
        // Everything the light needs is had first: a failed load builds nothing, and the next call tries again.
        Shader? shader = ShaderManager.GetInstance().FindShader(HeadLightShaderName, true);
        Texture2D? falloff = LoadBundleTexture(HeadLightFalloffBundle + BundleFileExtension);
        Texture2D? disc = LoadBundleTexture(HeadLightDiscBundle + BundleFileExtension);
        if (shader is null || falloff is null || disc is null)
        {
            VuskLog.LogWarning("OpenHeadLight: no shader or texture for the head light, sceneKey = {0}", mSceneKey);
            return;
        }
        falloff.WrapMode = TextureWrapMode.Clamp;
        disc.WrapMode = TextureWrapMode.Clamp;
        var material = new Material(shader);
        material.SetTexture(s_falloffTexId, falloff);
        material.SetTexture(s_shadowTexId, disc);
        material.SetFloat(s_intensityId, intensity);
        material.SetColor(ShaderManager.ColorId, color);
        mHeadLight = new SceneObject(HeadLightObjectName);
        Projector light = mHeadLight.AddComponent<Projector>();
        light.NearClipPlane = HeadLightNearClip;
        light.FarClipPlane = farClip;
        light.Orthographic = true;
        light.OrthographicSize = orthographicSize;
        light.AspectRatio = aspectRatio;
        light.Material = material;
        light.IgnoreLayers = ignoreLayers;
        mHeadLightOffset = offset;
        mHeadLight.Transform.Position = mPosition + offset;
        mHeadLight.Transform.EulerAngles = s_headLightEuler;
    }

    private static Texture2D? LoadBundleTexture(string bundle) => EngineHooks.LoadTextureFromBundle?.Invoke(bundle) as Texture2D;

    /// <summary>Keeps the head light over the model as it moves.</summary>
    private void UpdateHeadLightPosition()
    {
        if (!mHeadLight.IsAlive()) return;
        mHeadLight!.Transform.Position = CommonConst.Use2DHeadLight
            ? new Vector3(mPosition.X, CommonConst.WaterHeight + CommonConst.deltaHeight / 2, mPosition.Z)
            : mPosition + mHeadLightOffset;
    }

    [LuaIgnore]
    public SceneObject? GetHeadLight() => mHeadLight;

    // ---- burn --------------------------------------------------------------------------------------

    /// <summary>Burns the model away over <paramref name="duration"/> seconds; 0 or less stops and clears the burn.</summary>
    public void ShowModelBurn(float duration)
    {
        if (duration <= 0f)
        {
            mBurnDuration = 0f;
            SetBurnThreshold(0f);
            return;
        }
        mBurnElapsed = 0f;
        mBurnDuration = duration;
    }

    /// <summary>The burn's per-frame step (the last of the model's update).</summary>
    [LuaIgnore]
    public void StepBurn()
    {
        if (mBurnDuration <= 0f) return;
        mBurnElapsed += Engine.Runtime.Time.DeltaTime;
        if (mBurnDuration < mBurnElapsed)
        {
            mBurnDuration = 0f;
            SetBurnThreshold(1f);
            return;
        }
        SetBurnThreshold(mBurnElapsed / mBurnDuration);
    }

    /// <summary>
    /// "_DissolveThreshold" in the main renderer's property block of a monster whose one shared
    /// material burns; no material is copied.
    /// </summary>
    [LuaIgnore]
    public void SetBurnThreshold(float value)
    {
        if (mEntityType != EntityType.Monster) return;
        if (SkinnedMain is null)
        {
            VuskLog.LogWarning("Null OIbject or no SkinMeshRender, sceneKey = {0}, {1}", mSceneKey, mResName);
            return;
        }
        // Asked every frame of a burn: the count and the first material, not a copy of the array.
        if (MainRenderer is not { SharedMaterialCount: 1, SharedMaterial: { } material } renderer) return;
        if (!material.IsAlive() || !material.Shader.IsAlive() || !material.Shader.Name.Contains(BurnShaderMark, StringComparison.Ordinal)) return;
        mPropertyBlock ??= new MaterialPropertyBlock();
        renderer.GetPropertyBlock(mPropertyBlock);
        mPropertyBlock.SetFloat(DissolveThresholdId, value);
        renderer.SetPropertyBlock(mPropertyBlock);
    }

    [LuaIgnore]
    public bool IsBurning() => mBurnDuration > 0f;

    // ---- bloom ---------------------------------------------------------------------------------------

    public void AddBloom() => AddBloom(1f);

    /// <summary>Bloom on the first camera at or below the instance (inactive ones too).</summary>
    public void AddBloom(float threshold)
    {
        Camera? camera = mRootPart.GetInstanceObject()?.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera is null) return;
        BloomEffectSec bloom = camera.SceneObject.GetOrAddComponent<BloomEffectSec>();
        bloom.SetThreshold(threshold);
    }

    // ---- weapon trail --------------------------------------------------------------------------------

    /// <summary>Builds the trail under the weapon bone once, then reactivates it.</summary>
    public void OpenWeaponTrail()
    {
        SceneObject? instance = GetInstanceObj();
        if (instance is null)
        {
            InvalidWarning("OpenWeaponTrail");
            return;
        }
        if (mWeaponTrail.IsAlive())
        {
            mWeaponTrail!.Activate();
            return;
        }
        var texture = EngineHooks.LoadTexture(WeaponTrailTexture) as Texture2D;
        Transform? bone = GetBoneByName(WeaponTrailBone, false);
        if (texture is null || !bone.IsAlive())
        {
            VuskLog.LogWarning("OpenWeaponTrail: invalid texture {0} or bone name {1}, no weapon trail made, sceneKey = {2}", WeaponTrailTexture, WeaponTrailBone, mSceneKey);
            return;
        }
        Shader? shader = ShaderManager.GetInstance().FindShader(WeaponTrailShaderName, true);
        if (shader is null)
        {
            VuskLog.LogWarning("OpenWeaponTrail: no shader {0}, no weapon trail made, sceneKey = {1}", WeaponTrailShaderName, mSceneKey);
            return;
        }
        // A pooled instance keeps the points an earlier trail left under its bone.
        Transform start = TrailPoint(bone!, WeaponTrailStartName, Vector3.Zero);
        Transform end = TrailPoint(bone!, WeaponTrailEndName, s_weaponTrailEnd);
        mWeaponTrail = instance.AddComponent<WeaponTrail>();
        mWeaponTrail.StartPoint = start;
        mWeaponTrail.EndPoint = end;
        mWeaponTrail.Material = new Material(shader) { MainTexture = texture };
        mWeaponTrail.Init();
        mWeaponTrail.Activate();
    }

    private static Transform TrailPoint(Transform bone, string name, Vector3 local)
    {
        for (int i = 0; i < bone.ChildCount; i++)
        {
            Transform child = bone.GetChild(i);
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal)) return child;
        }
        var point = new SceneObject(name);
        point.Transform.SetParent(bone, worldPositionStays: false);
        point.Transform.LocalPosition = local;
        return point.Transform;
    }

    public void CloseWeaponTrail()
    {
        if (mWeaponTrail.IsAlive()) mWeaponTrail!.Deactivate();
    }

    [LuaIgnore]
    public WeaponTrail? GetWeaponTrail() => mWeaponTrail;

    /// <summary>At the pool reset: the trail component and the head light go; the trail's points stay under the bone.</summary>
    private void ResetVisuals()
    {
        if (mWeaponTrail.IsAlive())
        {
            if (mWeaponTrail!.Material.IsAlive()) EngineObject.Destroy(mWeaponTrail.Material!);
            EngineObject.Destroy(mWeaponTrail);
        }
        mWeaponTrail = null;
        if (mHeadLight.IsAlive())
        {
            if (mHeadLight!.GetComponent<Projector>()?.Material is { } material && material.IsAlive()) EngineObject.Destroy(material);
            EngineObject.Destroy(mHeadLight);
        }
        mHeadLight = null;
    }
}
