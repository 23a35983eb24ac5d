using System.Globalization;
using Client.Diagnostics;
using Client.Host;
using Client.UI.Widgets;
using Engine.Rendering;
using Engine.Runtime;
using Platform;

namespace Client.Platform;

/// <summary>
/// In-game photos. Stand-in until render targets exist: a capture only logs and shows the
/// capture texture in the image; saving writes that texture as PNG under "/Photography/" of the
/// writable root, and photos are deleted by file name.
/// </summary>
public sealed class Photography : Singleton<Photography>
{
    private const string FolderName = "/Photography/";
    private static readonly DateTime s_epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    private readonly Texture2D m_texture = new(Screen.Width, Screen.Height, TextureFormat.RGB24);
    private readonly string m_folder = Util.m_persistent_data_path + FolderName;

    /// <summary>Nothing without an image; otherwise shows the capture texture in it.</summary>
    public void DoPhotography(RawImage? image, Camera? camera, int width, int height)
    {
        _ = width;
        _ = height;
        if (image is null) return;
        camera ??= Camera.Main;
        VuskLog.Log("Photography:DoPhotography mainCamera name: " + camera?.SceneObject.Name);
        image.texture = m_texture;
    }

    /// <summary>Writes the capture texture as "{width}_{height}_{seconds}.png" and returns that name.</summary>
    public string SavePhotography()
    {
        byte[] png = m_texture.EncodeToPNG();
        long seconds = (long)(DateTime.Now - s_epoch).TotalSeconds;
        string name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", Screen.Width, Screen.Height,
            string.Format(CultureInfo.InvariantCulture, "{0}.{1}", seconds, "png"));
        if (!Directory.Exists(m_folder))
        {
            VuskLog.Log("Photography:SavePhotography create path is :" + m_folder);
            Directory.CreateDirectory(m_folder);
        }
        string path = m_folder + name;
        VuskLog.Log("Photography:SavePhotography save path is:" + path);
        File.WriteAllBytes(path, png);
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
}
