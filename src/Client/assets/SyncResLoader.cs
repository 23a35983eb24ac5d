using Client.Diagnostics;
using Client.Host;
using Client.Update;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Client.Assets;

/// <summary>
/// Synchronous single-asset loads: a bundle is opened, one asset taken and the bundle unloaded
/// (at once or two frames later). Textures and materials go to the model resource manager's
/// common tables and are served from there afterwards.
/// </summary>
public sealed class SyncResLoader
{
    public const string DefaultFallbackTexture = "textures/default.png";
    private const string LoadBundleFailed = "SyncResLoader: Load AssetBundle Failed. filePath = {0}";
    private const string LoadTextureFailed = "SyncResLoader: Load Texture Failed. filePath = {0}";
    private const string LoadFromBundleFailed = "SyncResLoader: LoadTextureFromBundle Failed. filePath = {0}";
    private const string LoadMaterialFailed = "SyncResLoader: LoadMaterialFromBundle Failed. filePath = {0}";
    private const string LoadAnimationFailed = "SyncResLoader: LoadAnimationClipFromBundle Failed. filePath = {0}";
    private const string NoAnimatorController = "SyncResLoader: LoadAnimationClipFromBundle can't find a AnimatorController. filePath = {0}";

    /// <summary>
    /// The bundle of a name below the bundle folder, opened synchronously: a writable copy from its
    /// file, a packaged one deciphered from memory when packaged bundles are enciphered, else in
    /// place after the configured offset. The caller unloads it. Null with a warning when none.
    /// </summary>
    public static AssetBundle? LoadBundle(string name)
    {
        string path = Util.GetAssetPath(name);
        AssetBundle? bundle = null;
        try
        {
            if (!Util.AcceptPath(path)) throw new ArgumentException("outside the root", nameof(name));
            ResService service = ResService.Instance;
            ResStatus status = service.GetResStatus(path);
            string? file = service.GetFilePathWithVersion(path, status);
            if (status != ResStatus.ReadOnly)
            {
                if (file is not null && File.Exists(file)) bundle = AssetBundle.LoadFromFile(file);
            }
            else if (AssetBundleConfig.EncryptSeed != 0)
            {
                if (FileHelper.GetInstance().ReadPackagedFile(path) is { } bytes)
                {
                    AssetBundleConfig.DecryptBundleBytes(bytes);
                    bundle = AssetBundle.LoadFromMemory(bytes, path);
                }
            }
            else if (file is not null)
            {
                bundle = AssetBundle.LoadFromFile(file, checked((long)AssetBundleConfig.offset));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or AssetBundleFormatException or OverflowException)
        {
            bundle = null;
        }
        if (bundle is null) VuskLog.LogWarning(LoadBundleFailed, path);
        return bundle;
    }

    /// <summary>The scene-object template named like the name's file (without extension); the bundle goes two frames later.</summary>
    public static EngineObject? LoadSceneObjectFromBundle(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        AssetBundle? bundle = LoadBundle(name);
        if (bundle is null)
        {
            VuskLog.LogWarning(LoadFromBundleFailed, name);
            return null;
        }
        EngineObject? template = bundle.LoadAsset(Path.GetFileNameWithoutExtension(name)) as Template;
        DelayedUnload(bundle);
        return template;
    }

    /// <summary>The bundle's main asset as a texture, kept in the first common table.</summary>
    public static Texture2D? LoadTextureFromBundle(string name)
    {
        ModelResourceManager cache = ModelResourceManager.instance;
        if (cache.GetCommTexture2D(name) is { } cached && cached.IsAlive()) return cached;
        AssetBundle? bundle = LoadBundle(name);
        if (bundle is null)
        {
            VuskLog.LogWarning(LoadFromBundleFailed, name);
            return null;
        }
        var texture = bundle.MainAsset as Texture2D;
        DelayedUnload(bundle);
        if (texture is not null) cache.AddCommTexture2D(name, texture);
        return texture;
    }

    /// <summary>Unloads the bundle two frames from now, keeping the assets taken from it (on the shared scheduler: no host needed).</summary>
    public static void DelayedUnload(AssetBundle? bundle)
    {
        // A script may hand nil: nothing to unload, and no task that fails two frames later.
        if (bundle is not null) wubClientProxy.RunCoroutine(UnloadLater(bundle));
    }

    private static IEnumerator<float> UnloadLater(AssetBundle bundle)
    {
        yield return 0f;
        yield return 0f;
        bundle.Unload(false);
    }

    public static Texture2D? LoadTexture(string name) => LoadTexture(name, false, DefaultFallbackTexture);

    public static Texture2D? LoadTexture(string name, bool alpha) => LoadTexture(name, alpha, DefaultFallbackTexture);

    /// <summary>
    /// A loose image of "/misc/", or the fallback's when it is missing; decoded into a texture
    /// (32-bit with mipmaps when <paramref name="alpha"/>, else 16-bit without), kept in the first common table.
    /// </summary>
    public static Texture2D? LoadTexture(string name, bool alpha, string fallback)
    {
        ModelResourceManager cache = ModelResourceManager.instance;
        if (cache.GetCommTexture2D(name) is { } cached && cached.IsAlive()) return cached;
        string path = "/misc/" + name;
        ResService service = ResService.Instance;
        if (!Util.AcceptPath(path) || service.GetResStatus(path) == ResStatus.NotFound)
        {
            path = "/misc/" + fallback;
            name = fallback;
            // The fallback is cached under its own name: serve it instead of decoding it again.
            if (cache.GetCommTexture2D(name) is { } fallbackCached && fallbackCached.IsAlive()) return fallbackCached;
            if (!Util.AcceptPath(path))
            {
                VuskLog.LogWarning(LoadTextureFailed, path);
                return null;
            }
        }
        byte[]? bytes = service.ReadFileWithVersion(path);
        if (bytes is null || bytes.Length == 0)
        {
            VuskLog.LogWarning(LoadTextureFailed, path);
            return null;
        }
        var texture = alpha
            ? new Texture2D(1, 1, TextureFormat.RGBA32, mipChain: true, name: name)
            : new Texture2D(1, 1, TextureFormat.RGB565, mipChain: false, name: name);
        if (!texture.LoadImage(bytes))
        {
            EngineObject.DestroyImmediate(texture);
            VuskLog.LogWarning(LoadTextureFailed, path);
            return null;
        }
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        cache.AddCommTexture2D(name, texture);
        return texture;
    }

    public static Material? LoadMaterialFromBundle(string name) => LoadMaterialFromBundle(name, false);

    /// <summary>The bundle's main asset as a material, kept among the common materials; a copy when asked.</summary>
    public static Material? LoadMaterialFromBundle(string name, bool copy)
    {
        ModelResourceManager cache = ModelResourceManager.instance;
        Material? material = cache.GetCommMaterial(name);
        if (!material.IsAlive())
        {
            AssetBundle? bundle = LoadBundle(name);
            if (bundle is null)
            {
                VuskLog.LogWarning(LoadMaterialFailed, name);
                return null;
            }
            material = bundle.MainAsset as Material;
            bundle.Unload(false);
            if (material is not null) cache.AddCommMaterial(name, material);
        }
        if (material is null || !copy) return material;
        return material.Copy();
    }

    /// <summary>Gives the animator the controller named <paramref name="controllerName"/> of the bundle; false with a warning when there is none.</summary>
    public static bool LoadAnimationControllerFromBundle(string controllerName, string bundleName, ref Animator animator)
    {
        AssetBundle? bundle = LoadBundle(bundleName);
        if (bundle is null)
        {
            VuskLog.LogWarning(LoadAnimationFailed, bundleName);
            return false;
        }
        var controller = bundle.LoadAsset(controllerName, typeof(AnimatorController)) as AnimatorController;
        bundle.Unload(false);
        if (controller is null)
        {
            VuskLog.LogWarning(NoAnimatorController, bundleName);
            return false;
        }
        animator.RuntimeAnimatorController = controller;
        return true;
    }

    /// <summary>The asset named <paramref name="clipName"/> of the bundle when it is an animation clip, else null.</summary>
    public static AnimationClip? LoadAnimationClipFromBundle(string clipName, string bundleName)
    {
        AssetBundle? bundle = LoadBundle(bundleName);
        if (bundle is null)
        {
            VuskLog.LogWarning(LoadAnimationFailed, bundleName);
            return null;
        }
        EngineObject? asset = bundle.LoadAsset(clipName);
        bundle.Unload(false);
        return asset as AnimationClip;
    }
}
