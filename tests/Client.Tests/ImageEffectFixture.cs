using Client.Render;
using Engine.Backend;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>
/// A main camera on a headless loop that records its commands, the shipped shaders in a fresh
/// shader manager and a Lua state. <see cref="Frame"/> runs a frame as the host does: the loop,
/// then the effect manager's countdown.
/// </summary>
internal sealed class ImageEffectFixture : IDisposable
{
    public readonly TestRoots Roots = new();
    public readonly ClientLua Lua = new();
    public readonly HeadlessBackend Backend = new() { RecordCommands = true };
    public readonly Camera Camera;

    public ImageEffectFixture()
    {
        ShaderManager.DestroyInstance();
        // Every shader of the game, its includes taken from its own folder.
        foreach (string file in Directory.GetFiles(Path.Combine(LoginViewFixture.GameFolder(), "shaders"), "*.shader", SearchOption.AllDirectories))
        {
            string folder = Path.GetDirectoryName(file)!;
            ShaderManager.GetInstance().AddShader(ShaderFormat.Load(File.ReadAllText(file), file, n => File.Exists(Path.Combine(folder, n)) ? File.ReadAllText(Path.Combine(folder, n)) : null));
        }
        Backend.Open(1280, 720, "effects");
        Lua.Loop.Renderer = new FrameRenderer(Backend);
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = obj.AddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        SystemInfo.SupportsImageEffects = true;
    }

    public SceneObject CameraObject => Camera.SceneObject;

    public void Frame(int frames = 1, double seconds = 0.02)
    {
        for (int i = 0; i < frames; i++)
        {
            Lua.Step(1, seconds);
            ImageEffectManager.Update();
        }
    }

    /// <summary>The full-screen passes and target switches of the commands recorded from now on.</summary>
    public int Mark() => Backend.Commands.Count;

    public string[] PassesSince(int mark) =>
        Backend.Commands.Skip(mark).Where(c => c.StartsWith("blit") || c.StartsWith("discard")).ToArray();

    public void Dispose()
    {
        SystemInfo.SupportsImageEffects = true;
        Lua.Dispose();
        Roots.Dispose();
    }
}
