using System.Collections;
using Client.Diagnostics;
using Client.Host;
using Client.UI.Widgets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Web;
using Lua;
using static Client.Platform.AndroidActivityCall;

namespace Client.Platform;

/// <summary>
/// Pictures for Lua: opens the photo library or the camera on the Android side and hands the
/// picked file's name to the pick callback, asks the Android side to resize JPEG files, reads
/// image files into textures and loads images by URL into raw-image widgets. Main thread only.
/// </summary>
[LuaBind]
public sealed class ImagePicker : Singleton<ImagePicker>
{
    /// <summary>Image files larger than this are not read.</summary>
    [LuaIgnore]
    public const int MaxImageBytes = 64 * 1024 * 1024;

    private LuaFunction? m_pick_callback;

    public static void Free()
    {
    }

    public bool OpenPhotoLibrary(LuaFunction? callback)
    {
        VuskLog.Log(">>>>>>>>>>>>> OpenPhotoLibrary");
        LuaCallbacks.Replace(ref m_pick_callback, callback);
        CallVoid("openPhotoLibrary");
        return true;
    }

    public bool OpenCamera(LuaFunction? callback)
    {
        VuskLog.Log(">>>>>>>>>>>>> OpenCamera");
        LuaCallbacks.Replace(ref m_pick_callback, callback);
        CallVoid("openCamera");
        return true;
    }

    /// <summary>Delivers a pick result; the callback stays set for later picks.</summary>
    public void OnPickFinish(string? fileName)
    {
        VuskLog.Log(">>>>>>>>>>>>> OnPickFinish -> {0}", fileName);
        if (m_pick_callback is not { IsAlive: true } callback)
        {
            VuskLog.Log(">>>>on pickfinish failed...");
            return;
        }
        if (string.IsNullOrEmpty(fileName))
        {
            VuskLog.Log(">>>> file_name is nil");
            callback.Invoke(false, fileName);
        }
        else
        {
            VuskLog.Log(">>>> file_name is not nil");
            callback.Invoke(true, fileName);
        }
    }

    /// <summary>The names are joined to the temporary folder as they are: a name inside it begins with "/".</summary>
    public bool ResizeJpegImage(string? source, string? destination, int a, int b, int c)
    {
        string temp = getTempPath();
        string src = temp + source;
        VuskLog.Log("ResizeJpegImage-- src_file_path = {0}", src);
        string dest = temp + destination;
        VuskLog.Log("ResizeJpegImage-- dest_file_path = {0}", dest);
        return Call<bool>("resizeJpegImage", src, dest, a, b, c);
    }

    /// <summary>A texture of the image file; nil for a missing file, one outside the client's folders, or bytes that do not decode.</summary>
    public Texture2D? ReadFileByPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        if (!Util.IsUnderRoots(path))
        {
            VuskLog.LogWarning("ReadFileByPath: {0} lies outside the client's folders", path);
            return null;
        }
        if (new FileInfo(path).Length > MaxImageBytes) return null;
        var texture = new Texture2D(2, 2);
        if (texture.LoadImage(File.ReadAllBytes(path))) return texture;
        EngineObject.DestroyImmediate(texture);
        return null;
    }

    public void ReadFileByWWW(string? url, RawImage? image) => ReadFileByWWW(url, image, null);

    public void ReadFileByWWW(string? url, RawImage? image, LuaFunction? callback) =>
        wubClientProxy.StartCoroutineFunc(DownloadImage(url ?? "", image, callback));

    public string getTempPath() => Engine.Runtime.Application.TemporaryCachePath;

    private IEnumerator DownloadImage(string url, RawImage? image, LuaFunction? callback)
    {
        using WebRequest request = WebRequest.GetTexture(url);
        yield return request.SendWebRequest();
        if (request.Error is { } error)
        {
            VuskLog.Log("DownLoadFile error : {0} url : {1}", error, url);
            // Nobody will call it now: release it rather than leave it to the finaliser.
            callback?.Dispose();
            yield break;
        }
        if (image.IsAlive()) image!.texture = ((DownloadHandlerTexture)request.downloadHandler).Texture;
        if (callback is { IsAlive: true })
        {
            try
            {
                callback.Invoke();
            }
            finally
            {
                callback.Dispose();
            }
        }
    }

}
