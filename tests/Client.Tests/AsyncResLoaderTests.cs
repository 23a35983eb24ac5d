/*
 * Packs two bundles that each hold a picture of the same name, asks for them from Lua and checks
 * when and in which order the callback gets the textures. The first request is served over several
 * frames, the second from the cache inside the call.
 */
using Client.Assets;
using Client.LuaBindings;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

public class AsyncResLoaderTests
{
    /// <summary>
    /// Both pictures are called "pic", so the grey shade is the only thing that tells which bundle
    /// a texture came from.
    /// </summary>
    private static void WritePng(string gameDir, string bundle, byte shade)
    {
        var t = new Texture2D(2, 2);
        t.SetPixels32(Enumerable.Repeat(new Engine.Math.Color32(shade, shade, shade, 255), 4).ToArray());
        File.WriteAllBytes(Path.Combine(gameDir, "bundles", bundle, "pic.png"), t.EncodeToPNG());
    }

    [Fact]
    public void Lua_gets_bundle_textures_in_name_order_later_and_cached_ones_at_once()
    {
        using var f = new ScriptFixture();
        LuaBinder.Bind(f.Lua);
        BundleFixture.Pack(f.Roots, [("bundles/tex/a/bundle.json", "{ \"main\": \"pic\" }"), ("bundles/tex/b/bundle.json", "{ \"main\": \"pic\" }")], editGame: dir =>
        {
            WritePng(dir, "tex/a", 10);
            WritePng(dir, "tex/b", 20);
        });
        EngineLoop loop = EngineLoop.Current;

        f.Lua.DoString("""
            got = nil
            AsyncResLoader.AsyncLoadCommTexFromLua({ "tex/b", "tex/a" }, function(textures) got = textures end)
            AsyncResLoader.AsyncLoadTexture("tex/a", "", function() got = "never" end)
            """);
        // Nothing may arrive inside the call. The second request's callback would set got to a
        // string, which the type check below would refuse.
        Assert.Null(f.Eval("got"));
        // The bundles load on worker threads: poll until the callback ran, with room for a busy machine.
        for (int i = 0; i < 5000 && f.Eval("got") is null; i++)
        {
            loop.Step(0.02f);
            // The batch manager's late update is called by hand after each step.
            BatchManager.instance.OnLateUpdate();
            Thread.Sleep(1);
        }
        var textures = Assert.IsType<Texture2D?[]>(f.Eval("got"));
        Assert.Equal(["pic", "pic"], textures.Select(t => t!.Name));
        // Shade 20 belongs to "tex/b", which was asked for first, so the result follows the
        // request and not the alphabet.
        Assert.Equal(20, textures[0]!.GetPixels32()[0].r);
        Assert.Equal(10, textures[1]!.GetPixels32()[0].r);

        // Both are cached now: the function runs inside the call, in the order asked.
        f.Lua.DoString("""got = nil AsyncResLoader.AsyncLoadCommTexFromLua({ "tex/a", "tex/b" }, function(textures) got = textures end)""");
        var again = Assert.IsType<Texture2D?[]>(f.Eval("got"));
        // The names were swapped, so the same two objects come back in swapped places.
        Assert.Same(textures[1], again[0]);
        Assert.Same(textures[0], again[1]);
    }
}
