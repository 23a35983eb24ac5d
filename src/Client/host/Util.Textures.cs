using System.Collections;
using Client.Assets;
using Client.Diagnostics;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Host;

/// <summary>Textures from packaged files, bundles and Base64 text, and the delayed unload of bundles.</summary>
public partial class Util
{
    private const string PlatformTextureFailed = "GetPlatformTexture: Load Texture Failed. filePath = {0}";
    private const string Base64Empty = "Base64StringToTextture string is null or empty";
    private const string Base64Failed = "Base64StringToTexture fail to convert base64 string to texture. error message: {0}";

    /// <summary>The packaged image file as a texture, uploaded and no longer readable; null (with a warning) when the package lacks it.</summary>
    public static Texture2D? GetPlatformTexture(string filePath)
    {
        byte[]? bytes = TakeReadAhead(filePath) ?? FileHelper.GetInstance().ReadPackagedFile(filePath);
        if (bytes is null || bytes.Length == 0)
        {
            VuskLog.LogWarning(PlatformTextureFailed, filePath);
            return null;
        }
        var texture = new Texture2D(1, 1) { Name = filePath };
        texture.LoadImage(bytes);
        texture.Apply(false, true);
        return texture;
    }

    // The one packaged image read ahead, with its decoding begun; its load takes it.
    private static (string Path, byte[] Bytes)? s_readAhead;

    /// <summary>
    /// Reads the packaged image file now and starts decoding it on a worker, so that its
    /// <see cref="GetPlatformTexture"/> later finds the pixels ready (a missing file is left to that load).
    /// </summary>
    internal static void ReadPlatformTextureAhead(string filePath)
    {
        byte[]? bytes = FileHelper.GetInstance().ReadPackagedFile(filePath);
        if (bytes is not { Length: > 0 }) return;
        ImageDecodeAhead.Begin(bytes);
        s_readAhead = (filePath, bytes);
    }

    private static byte[]? TakeReadAhead(string filePath)
    {
        if (s_readAhead is not { } ahead || ahead.Path != filePath) return null;
        s_readAhead = null;
        return ahead.Bytes;
    }

    /// <summary>
    /// The named texture of a bundle packaged as a file; the bundle is unloaded two frames later,
    /// keeping the texture. Null when the package lacks the file or the bundle the texture; bytes
    /// that are no bundle raise.
    /// </summary>
    public static Texture2D? GetPlatformBundleTexture(string filePath, string assetName)
    {
        byte[]? bytes = FileHelper.GetInstance().ReadPackagedFile(filePath);
        if (bytes is null || bytes.Length == 0) return null;
        AssetBundle? bundle = AssetBundle.LoadFromMemory(bytes, filePath);
        if (bundle is null) return null;
        Engine.Core.EngineObject? asset;
        try
        {
            asset = bundle.LoadAsset(assetName, typeof(Texture2D));
        }
        finally
        {
            AsyncUnloadAssetBundle(bundle, false);
        }
        return asset as Texture2D;
    }

    /// <summary>The named texture of a bundle loaded by logical path; the flag comes back as passed.</summary>
    public static Texture2D? GetPlatformABTexture(string bundlePath, string assetName, ref bool flag)
    {
        AssetBundle? bundle = SyncResLoader.LoadBundle(bundlePath);
        if (bundle is null) return null;
        Texture2D? texture;
        try
        {
            texture = bundle.LoadAsset<Texture2D>(assetName);
        }
        finally
        {
            AsyncUnloadAssetBundle(bundle, false);
        }
        return texture;
    }

    /// <summary>
    /// A texture decoded from Base64 image bytes. Null (with an info line) for an empty text or
    /// bad Base64; a texture even when the bytes are no image.
    /// </summary>
    public static Texture2D? Base64StringToTexture(string? base64)
    {
        if (string.IsNullOrEmpty(base64))
        {
            VuskLog.Log(Base64Empty);
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException e)
        {
            VuskLog.Log(Base64Failed, e.Message);
            return null;
        }
        var texture = new Texture2D(2, 2);
        texture.LoadImage(bytes);
        return texture;
    }

    /// <summary>Unloads the bundle two frames from now (frame N + 2), with its loaded assets when asked.</summary>
    public static void AsyncUnloadAssetBundle(AssetBundle? bundle, bool unloadAllLoadedObjects = false)
    {
        if (bundle is null) return;
        wubClientProxy.StartCoroutineFunc(UnloadLater(bundle, unloadAllLoadedObjects));
    }

    private static IEnumerator UnloadLater(AssetBundle bundle, bool unloadAllLoadedObjects)
    {
        yield return null;
        yield return null;
        bundle.Unload(unloadAllLoadedObjects);
    }
}
