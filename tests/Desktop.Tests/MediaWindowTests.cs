/*
 * Opens a real window in the test process and checks two ways of getting pixels back from the GPU:
 * a photo taken through a camera and saved as a PNG, and a video decoded into a render texture.
 * Both share one engine loop on a manual clock, so time moves only by what is passed to Step. The
 * display variable and the application folders are process-wide state, which is why they are put
 * back at the end even when a check fails.
 */
using System.Diagnostics;
using System.Numerics;
using Client.Host;
using Client.Platform;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Video;
using StbImageSharp;
using RawImage = Client.UI.Widgets.RawImage;

namespace Desktop.Tests;

/// <summary>
/// Photos and video frames read back from the GPU: the window is opened in this process on a
/// virtual screen the test starts itself.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class MediaWindowTests
{
    /// <summary>
    /// Pixels are stored row by row: for 320 x 240 this is index 120 * 320 + 160 = 38560.
    /// </summary>
    private static Color32 Centre(Color32[] pixels, int w, int h) => pixels[h / 2 * w + w / 2];

    /// <summary>
    /// ReadPixels reads from the active render texture, so the target is made active just for the
    /// read and then released. Without that the copy would not come from the video's target.
    /// </summary>
    private static Color32 ReadCentre(RenderTexture target)
    {
        var read = new Texture2D(target.Width, target.Height, TextureFormat.RGB24);
        RenderTexture.active = target;
        read.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTexture.active = null;
        return Centre(read.GetPixels32(), read.Width, read.Height);
    }

    [SkippableFact]
    public void A_photo_saves_what_the_camera_drew_and_a_video_plays_its_frames_into_a_render_target()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !VirtualScreen.HasXvfb, "Xvfb is not installed");
        string dir = ProgramRunner.TempDir();
        using var screen = new VirtualScreen();
        // Kept before it is overwritten, so that the finally block can restore it, null included.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualScreen.SetDisplay(screen.Display);
        try
        {
            Application.SetFolders(dir, Path.Combine(dir, "root"), Path.Combine(dir, "packaged"), Path.Combine(dir, "cache"));
            Util.InitPaths();
            using var backend = new RaylibBackend { TargetFrameRate = 0 };
            backend.Open(320, 240, "media");
            var loop = new EngineLoop(new ManualClock()) { Renderer = new FrameRenderer(backend) };
            Screen.SetMetrics(backend.Width, backend.Height, backend.Dpi);

            var camObject = new SceneObject("PhotoCamera") { Tag = "MainCamera" };
            camObject.Transform.Position = new Vector3(0f, 0f, -3f);
            Camera cam = camObject.AddComponent<Camera>();
            cam.ClearFlags = Engine.Backend.CameraClearFlags.SolidColor;
            // Blue behind a red cube: a corner pixel tells the background and the centre pixel the
            // cube, so an empty or shifted photo fails.
            cam.BackgroundColor = new Color(0f, 0f, 1f, 1f);
            var cube = new SceneObject("Cube");
            cube.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
            cube.AddComponent<MeshRenderer>().Color = new Color(1f, 0f, 0f, 1f);
            loop.Step(0.02f);

            RawImage image = new SceneObject("photo").AddComponent<RawImage>();
            Photography.DestroyInstance();
            Photography.Instance.DoPhotography(image, cam, Screen.Width, Screen.Height);
            string name = Photography.Instance.SavePhotography();
            Assert.Same(Photography.Instance.CaptureTexture, image.texture);
            ImageResult png = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "root", "Photography", name)), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((320, 240), (png.Width, png.Height));
            Assert.Equal((0, 0, 255), (png.Data[0], png.Data[1], png.Data[2]));
            // Four bytes a pixel here, as the PNG was loaded with alpha: (120 * 320 + 160) * 4 =
            // 154240.
            int c = (png.Height / 2 * png.Width + png.Width / 2) * 4;
            // Red needs only to pass 60, which leaves room for shading on the cube's face.
            Assert.True(png.Data[c] > 60 && png.Data[c + 1] < 30 && png.Data[c + 2] < 30, $"the centre is {png.Data[c]},{png.Data[c + 1]},{png.Data[c + 2]}");
            Photography.DestroyInstance();

            // The packaged test video: two seconds at 10 frames a second, red, green, blue, then white.
            string video = Path.Combine(Path.GetDirectoryName(ProgramRunner.ClientDll)!, "packaged", "video", "colours.mjv");
            VideoPlayer player = new SceneObject("video").AddComponent<VideoPlayer>();
            player.playOnAwake = false;
            player.url = video;
            var target = new RenderTexture(1600, 720, 0);
            player.targetTexture = target;
            player.Prepare();
            // Preparing finishes while the loop steps. The steps are zero long so no game time
            // passes, and the sleeps give it at least a second of real time before the test gives
            // up.
            for (int i = 0; i < 500 && !player.isPrepared; i++)
            {
                loop.Step(0f);
                Thread.Sleep(2);
            }
            Assert.True(player.isPrepared);
            player.Play();
            loop.Step(0.01f);
            Color32 red = ReadCentre(target);
            Assert.True(red.r > 200 && red.g < 60 && red.b < 60, $"frame 0 reads {red}");
            // With the 0.01 already played, this brings the video to 0.51 seconds, which at 10
            // frames a second is frame 5, the first green one after five red.
            loop.Step(0.5f);
            loop.Step(0.01f);
            Color32 green = ReadCentre(target);
            Assert.True(green.g > 200 && green.r < 60 && green.b < 60, $"frame 5 reads {green}");
            Engine.Audio.AudioSystem.Reset();
        }
        finally
        {
            VirtualScreen.SetDisplay(display);
            Application.SetFolders("", "", "", "");
        }
    }
}
