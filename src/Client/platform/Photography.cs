using System.Globalization;
using Client.Diagnostics;
using Client.Host;
using Client.UI.Widgets;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Platform;

namespace Client.Platform;

/// <summary>
/// In-game photos: copies what a camera rendered into a screen-sized RGB texture shown by a raw
/// image, saves that texture as "{width}_{height}_{seconds}.png" under "/Photography/" of the
/// writable root and deletes photos by name. The camera is rendered into the fallback target
/// before it is read; after a screen-size change the next capture makes its rectangle and
/// texture anew; a photo is written to a temporary name, then moved.
/// </summary>
public sealed class Photography : Singleton<Photography>
{
    private const string FolderName = "/Photography/";
    private static readonly DateTime s_epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    private Rect m_rect;
    private Texture2D m_texture;
    private readonly string m_folder = Util.m_persistent_data_path + FolderName;

    public Photography()
    {
        m_rect = new Rect(0f, 0f, Screen.Width, Screen.Height);
        m_texture = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24, false);
    }

    /// <summary>The local wall clock the file names count from (tests set it).</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The texture every capture is read into.</summary>
    public Texture2D CaptureTexture => m_texture;

    /// <summary>Nothing without an image; otherwise renders and reads the camera into the capture texture and shows it.</summary>
    public void DoPhotography(RawImage? image, Camera? camera, int width, int height)
    {
        if (image is null) return;
        camera ??= Camera.Main;
        VuskLog.Log("Photography:DoPhotography mainCamera name: " + camera?.SceneObject.Name);
        FollowScreenSize();
        // The chain's last final image when the camera has one; else the camera is rendered into a
        // temporary target of the asked size, given back after.
        RenderTexture? chain = camera?.SceneObject.GetComponent<Client.Render.PostRenderEffect>()?.GetPostRenderTexture();
        RenderTexture source = chain ?? RenderTexture.GetTemporary(System.Math.Max(1, width), System.Math.Max(1, height), 24, RenderTextureFormat.Default);
        try
        {
            if (chain is null && camera is not null)
            {
                RenderTexture? previous = camera.TargetTexture;
                camera.TargetTexture = source;
                try
                {
                    camera.Render();
                }
                finally
                {
                    camera.TargetTexture = previous;
                }
            }
            RenderTexture? active = RenderTexture.active;
            RenderTexture.active = source;
            try
            {
                m_texture.ReadPixels(m_rect, 0, 0);
                m_texture.Apply();
            }
            finally
            {
                RenderTexture.active = active;
            }
            image.texture = m_texture;
        }
        finally
        {
            if (chain is null) RenderTexture.ReleaseTemporary(source);
        }
    }

    /// <summary>Writes the capture texture as "{width}_{height}_{seconds}.png" and returns that name.</summary>
    public string SavePhotography()
    {
        byte[] png = m_texture.EncodeToPNG();
        long seconds = (long)(Now() - s_epoch).TotalSeconds;
        string name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", Screen.Width, Screen.Height,
            string.Format(CultureInfo.InvariantCulture, "{0}.{1}", seconds, "png"));
        if (!Directory.Exists(m_folder))
        {
            VuskLog.Log("Photography:SavePhotography create path is :" + m_folder);
            Directory.CreateDirectory(m_folder);
        }
        string path = m_folder + name;
        VuskLog.Log("Photography:SavePhotography save path is:" + path);
        string temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return name;
    }

    /// <summary>Deletes one saved photo; a name that is not a plain file name of the folder is refused.</summary>
    public void DeletePhotography(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            VuskLog.Log("Photography:DeletePhotography not has file name");
            return;
        }
        if (!Directory.Exists(m_folder)) return;
        if (!LogicalPath.StaysInsideRoot(name) || name.Contains('/') || name.Contains('\\'))
        {
            VuskLog.LogError("Photography:DeletePhotography refused name {0}", name);
            return;
        }
        VuskLog.Log("Photography:DeletePhotography delete path is :" + m_folder + name);
        File.Delete(m_folder + name);
    }

    private void FollowScreenSize()
    {
        if (m_texture.Width == Screen.Width && m_texture.Height == Screen.Height && !m_texture.IsDestroyed) return;
        // The old texture may still be shown by an image: it is left to the collector.
        m_rect = new Rect(0f, 0f, Screen.Width, Screen.Height);
        m_texture = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24, false);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
