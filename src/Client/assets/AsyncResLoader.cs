using Client.Diagnostics;
using Client.Host;
using Engine.Core;
using Engine.Rendering;
using Lua;

namespace Client.Assets;

/// <summary>
/// Lua's asynchronous texture loads through loader batches; the textures are kept in the model
/// resource manager's second common table and handed to a Lua function.
/// </summary>
public sealed class AsyncResLoader
{
    private const string InCachePrefix = "incache:";
    private const string InvalidParamCount = "AssetLoadingCommTexComplete: Invalid param count !!!";
    private const string CallBackIsNull = "AssetLoadingCommTexComplete: luaCallBack is Null !!!";

    /// <summary>The texture named <paramref name="textureName"/> of a bundle, to <paramref name="callback"/>.</summary>
    public static void AsyncLoadTexture(string bundleName, string textureName, LuaFunction? callback)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(textureName) || callback is not { IsAlive: true }) return;
        string key = bundleName + "_" + textureName;
        if (ModelResourceManager.instance.GetCommTexture2D2(key) is { } cached && cached.IsAlive())
        {
            Call(callback, cached);
            return;
        }
        BatchManager manager = BatchManager.instance;
        LoaderBatch batch = manager.CreateBatchLoader(OnTextureLoaded, null, false);
        batch.SetBatchName("AsyncLoadTexture");
        batch.GetUserDataList().AddRange([bundleName, textureName, callback]);
        manager.AddDependentLoaderToBatch(batch, Util.GetAssetPath(bundleName), null, null, 5, false);
        batch.EndAddLoader();
    }

    private static void OnTextureLoaded(LoaderBatch batch)
    {
        if (!LoaderBatch.IsValid(batch)) return;
        List<object> data = batch.GetUserDataList();
        if (data.Count != 3 || data[0] is not string bundle || data[1] is not string name)
        {
            Drop(batch);
            VuskLog.LogWarning(InvalidParamCount);
            return;
        }
        if (data[2] is not LuaFunction { IsAlive: true } callback)
        {
            Drop(batch);
            VuskLog.LogWarning(CallBackIsNull);
            return;
        }
        string key = bundle + "_" + name;
        ModelResourceManager cache = ModelResourceManager.instance;
        Texture2D? texture = cache.GetCommTexture2D2(key);
        if (!texture.IsAlive())
        {
            texture = batch.GetLoaderHandles()[0].GetLoader().Load(name, typeof(Texture2D)) as Texture2D;
            cache.AddCommTexture2D2(key, texture);
        }
        Call(callback, texture);
        Drop(batch);
    }

    /// <summary>The main textures of the named bundles, in order, to <paramref name="callback"/> as one array.</summary>
    public static void AsyncLoadCommTexFromLua(string[]? bundleNames, LuaFunction? callback)
    {
        if (bundleNames is null || bundleNames.Length == 0 || callback is not { IsAlive: true }) return;
        BatchManager manager = BatchManager.instance;
        LoaderBatch batch = manager.CreateBatchLoader(OnCommTexturesLoaded, null, false);
        batch.SetBatchName("AsyncLoadResFromLua");
        List<object> data = batch.GetUserDataList();
        data.Add(callback);
        ModelResourceManager cache = ModelResourceManager.instance;
        var result = new Texture2D?[bundleNames.Length];
        bool allCached = true;
        for (int i = 0; i < bundleNames.Length; i++)
        {
            string name = bundleNames[i];
            if (cache.GetCommTexture2D2(name) is { } cached && cached.IsAlive())
            {
                data.Add(InCachePrefix + name);
                result[i] = cached;
                continue;
            }
            allCached = false;
            data.Add(name);
            manager.AddDependentLoaderToBatch(batch, Util.GetAssetPath(name), null, null, 5, true);
        }
        if (allCached)
        {
            Call(callback, result);
            LoaderBatch.Release(batch);
            return;
        }
        batch.EndAddLoader();
    }

    private static void OnCommTexturesLoaded(LoaderBatch batch)
    {
        if (!LoaderBatch.IsValid(batch)) return;
        List<object> data = batch.GetUserDataList();
        if (data.Count < 2)
        {
            Drop(batch);
            VuskLog.LogWarning(InvalidParamCount);
            return;
        }
        if (data[0] is not LuaFunction { IsAlive: true } callback)
        {
            Drop(batch);
            VuskLog.LogWarning(CallBackIsNull);
            return;
        }
        ModelResourceManager cache = ModelResourceManager.instance;
        List<LoaderHandle> handles = batch.GetLoaderHandles();
        var result = new Texture2D?[data.Count - 1];
        int next = 0;
        for (int i = 1; i < data.Count; i++)
        {
            string entry = data[i] as string ?? "";
            if (entry.StartsWith(InCachePrefix, StringComparison.Ordinal))
            {
                result[i - 1] = cache.GetCommTexture2D2(entry[InCachePrefix.Length..]);
                continue;
            }
            var texture = next < handles.Count ? handles[next++].GetLoader().assetBundle?.MainAsset as Texture2D : null;
            cache.AddCommTexture2D2(entry, texture);
            result[i - 1] = texture;
        }
        Call(callback, result);
        Drop(batch);
    }

    private static void Drop(LoaderBatch batch) => batch.SetRefCount(batch.GetRefCount() - 1);

    private static void Call(LuaFunction callback, object? value)
    {
        try
        {
            callback.Call(value);
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("{0}", ex.Message);
        }
    }
}
