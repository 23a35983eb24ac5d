using System.Text;
using Client.Assets;
using Client.Host;
using Client.Update;
using Engine.Core;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>
/// A packaged root with bundles built by the content tool from a small game folder, the bundle
/// configuration read and the packaged file list loaded; frames are stepped with the batch
/// manager's late step, as the host runs it.
/// </summary>
internal sealed class BundleFixture : IDisposable
{
    public const string BundleId = "com.tests.bundles";

    public readonly TestRoots Roots = new();
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;
    public readonly string GameDir;

    public BundleFixture(IEnumerable<(string Path, string Text)> files, ContentOptions? options = null, Action<string>? editGame = null)
    {
        Loop = new EngineLoop(Clock);
        GameDir = Path.Combine(Roots.Root, "game");
        PackLog = Pack(Roots, files, options, editGame);
    }

    /// <summary>Builds the files into the roots' packaged folder with the content tool and reads the result as the client does.</summary>
    public static string Pack(TestRoots roots, IEnumerable<(string Path, string Text)> files, ContentOptions? options = null, Action<string>? editGame = null)
    {
        string gameDir = Path.Combine(roots.Root, "game");
        void Write(string path, string text)
        {
            string full = Path.Combine(gameDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Write("packaged/" + ClientSettings.FileName, $$"""{ "platform.bundle_id": "{{BundleId}}" }""");
        foreach ((string path, string text) in files) Write(path, text);
        editGame?.Invoke(gameDir);
        var log = new StringWriter();
        Assert.True(PackBuilder.Run(gameDir, roots.Packaged, log, options ?? ContentOptions.Read(gameDir) with { BundleId = BundleId }) == 0, log.ToString());
        ClientSettings.Reload();
        AssetBundleConfig.Init();
        // The status cache outlives the service instance: an earlier test's statuses must not leak in.
        ResService.Instance.ClearResStatusCache();
        ResService.Instance.InitLocalVersionJson();
        return log.ToString();
    }

    public string PackLog { get; }

    public BatchManager Manager => BatchManager.instance;

    /// <summary>A bundle folder "bundles/{name}/" with a text asset "{file}" and the given description.</summary>
    public static IEnumerable<(string, string)> TextBundle(string name, string description = "{}", string asset = "text") =>
        [($"bundles/{name}/bundle.json", description), ($"bundles/{name}/{asset}.txt", "content of " + name)];

    public static string Url(string bundle) => Util.GetAssetPath(bundle);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(0.02);
            Loop.Step();
            ResService.Instance.Update();
            Manager.OnLateUpdate();
        }
    }

    /// <summary>Steps until the condition holds; asynchronous loads finish on workers in a few frames.</summary>
    public void StepUntil(Func<bool> condition, int limit = 500)
    {
        for (int i = 0; i < limit && !condition(); i++)
        {
            Step();
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition was not met in time");
    }

    public void Dispose() => Roots.Dispose();
}
