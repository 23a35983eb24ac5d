using System.Security.Cryptography;
using System.Text;
using Client.Assets;
using Client.Update;
using DevServer;
using Engine.Assets;
using Pack;

namespace Client.Tests;

public class BundleDownloadTests
{
    [Fact]
    public void A_newer_listed_bundle_is_fetched_from_the_file_server_after_the_error_callbacks_and_loaded_from_its_plain_copy()
    {
        using var f = new BundleFixture(BundleFixture.TextBundle("t/a"));
        string url = BundleFixture.Url("t/a");

        // The newer bundle as the server holds it: plain, at its logical path.
        string serverGame = Path.Combine(f.Roots.Root, "server-game");
        Directory.CreateDirectory(Path.Combine(serverGame, "bundles", "t", "a"));
        File.WriteAllText(Path.Combine(serverGame, "bundles", "t", "a", "bundle.json"), "{}");
        File.WriteAllText(Path.Combine(serverGame, "bundles", "t", "a", "text.txt"), "newer content");
        byte[] newer = BundleBuilder.Build(serverGame, TextWriter.Null).Single().Data;
        string served = Path.Combine(f.Roots.Root, "served");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(served, url[1..]))!);
        File.WriteAllBytes(Path.Combine(served, url[1..]), newer);
        using var server = new FileServer(served);
        server.Start();

        string list = $$"""{ "{{url}}": { "version": 2, "md5": "{{Convert.ToHexStringLower(MD5.HashData(newer))}}", "size": {{newer.Length}}, "proprity": 0 } }""";
        f.Roots.WriteWritable(UpdateFilesWriter.RemoteList, Encoding.UTF8.GetBytes(list));
        ResService service = ResService.Instance;
        service.OpenInfoDataBase();
        service.LoadRemoteFileList();
        service.Start();
        ClientInfo.res_root = server.BaseUrl;
        ClientInfo.bPlayResDownload = true;
        try
        {
            var events = new List<string>();
            LoaderBatch batch = f.Manager.CreateBatchLoader(_ => events.Add("complete"), (_, u) => events.Add("error " + u), true);
            LoaderHandle handle = f.Manager.AddDependentLoaderToBatch(batch, url, null, null, 5, false)!;
            batch.EndAddLoader();
            Assert.Equal(["error " + url], events);
            Assert.Equal(1, f.Manager.wwwDownloadingAssetCnt);

            f.StepUntil(() => events.Count == 2);
            Assert.Equal("complete", events[1]);
            Assert.Equal("newer content", ((TextAsset)handle.GetLoader().Load("text")!).Text);
            Assert.Equal(0, f.Manager.wwwDownloadingAssetCnt);
            Assert.Equal(newer, File.ReadAllBytes(Path.Combine(f.Roots.Writable, url[1..])));
            Assert.Contains(server.Requests, r => r.Path.EndsWith("assetbundle/android/t/a", StringComparison.Ordinal) && r.Status == 200);
        }
        finally
        {
            ClientInfo.bPlayResDownload = false;
            service.OnDestroy();
        }
    }
}
