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
        ImageEffectManager.ResetForTests();
        string shaders = Path.Combine(LoginViewFixture.GameFolder(), "shaders");
        // Includes from the shader's own folder, else the shared folder above.
        foreach (string file in Directory.GetFiles(shaders, "*.shader", SearchOption.AllDirectories))
        {
            string own = Path.GetDirectoryName(file)!;
            string? Include(string n) => File.Exists(Path.Combine(own, n)) ? File.ReadAllText(Path.Combine(own, n))
                : File.Exists(Path.Combine(shaders, n)) ? File.ReadAllText(Path.Combine(shaders, n)) : null;
            ShaderManager.GetInstance().AddShader(ShaderFormat.Load(File.ReadAllText(file), file, Include));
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
        ImageEffectManager.ResetForTests();
        Lua.Dispose();
        Roots.Dispose();
    }
}
