using System.Collections;
using Client.Update;
using Client.World;
using Engine.Runtime;

namespace Client.Tests;

public class DownloadQueueTests
{
    private static List<(string, int)> Normal() => ResService.Instance.NormalQueue.Select(e => (e.path, e.priority)).ToList();

    [Fact]
    public void Keys_order_by_priority_then_arrival_and_repeated_requests_move_or_add_a_callback()
    {
        using var roots = new TestRoots();
        ResService res = ResService.Instance;
        var calls = new List<string>();
        res.AddDownloadRequest("/b", 1, e => calls.Add("b1"));
        res.AddDownloadRequest("/a", 0, null);
        res.AddDownloadRequest("/c", 3, null);
        res.AddDownloadRequest("/bg", 8, e => calls.Add("bg8"));
        Assert.Equal([("/a", 0), ("/b", 1), ("/c", 3)], Normal());
        Assert.Equal(1, res.BackQueueCount);

        res.AddDownloadRequest("/c", 2, null);   // lower value: moved ahead of nothing but re-keyed at 2
        res.AddDownloadRequest("/b", 1, e => calls.Add("b2"));   // equal: keeps its place
        res.AddDownloadRequest("/bg", 9, e => calls.Add("bg9"));  // still background: only a callback
        Assert.Equal([("/a", 0), ("/b", 1), ("/c", 2)], Normal());
        Assert.Equal(1, res.BackQueueCount);
        res.AddDownloadRequest("/bg", 6, null);  // promoted to the normal queue
        Assert.Equal(0, res.BackQueueCount);
        Assert.Equal([("/a", 0), ("/b", 1), ("/c", 2), ("/bg", 6)], Normal());
    }

    [Fact]
    public void Priority_stays_above_the_sequence_for_any_count()
    {
        using var roots = new TestRoots();
        ResService res = ResService.Instance;
        res.SetRequestSequenceForTests((1UL << 24) + 5);
        res.AddDownloadRequest("/late-low", 1, null);
        res.AddDownloadRequest("/later-zero", 0, null);
        Assert.Equal([("/later-zero", 0), ("/late-low", 1)], Normal());
    }

    [Fact]
    public void A_failing_file_is_tried_four_times_and_retries_use_the_backup_root_only_when_threaded()
    {
        foreach (int provider in new[] { 1, 0 })
        {
            using var f = new DownloadFixture();
            ClientInfo.res_root = f.Server.BaseUrl + "/main";
            ClientInfo.res_root_bak = f.Server.BaseUrl + "/bak";
            f.Start(provider);
            DownloadFileEntry? result = null;
            int calls = 0;
            ResService.Instance.AddDownloadRequest("/x.txt", 1, e =>
            {
                result = e;
                calls++;
            });
            f.Pump(() => result is not null);
            Assert.Equal(DownloadResult.DownloadError, result!.status);
            Assert.Equal(1, calls);
            List<string> paths = f.Server.Requests.Select(r => r.Path).ToList();
            Assert.Equal(provider == 1 ? ["/main/x.txt", "/bak/x.txt", "/bak/x.txt", "/bak/x.txt"] : ["/main/x.txt", "/main/x.txt", "/main/x.txt", "/main/x.txt"], paths);
            Assert.Equal(4, f.Roots.LogText.Split("Retry_Download_Resource: /x.txt").Length);
        }
    }

    [Fact]
    public void Two_requests_for_one_path_make_one_download_and_both_callbacks_run_in_order()
    {
        using var f = new DownloadFixture();
        string md5 = f.Serve("/d/one.bin", DownloadFixture.Bytes(3000, 1));
        f.Roots.WriteWritable(ResService.RemoteListJsonName, System.Text.Encoding.UTF8.GetBytes(
            $$$"""{"/d/one.bin":{"version":2,"md5":"{{{md5}}}","size":3000,"proprity":1}}"""));
        ResService.Instance.LoadRemoteFileList();
        f.Start(1);
        var order = new List<string>();
        ResService.Instance.AddDownloadRequest("d/one.bin", 3, e => order.Add("first " + e.status));
        ResService.Instance.AddDownloadRequest("/d/one.bin", 2, e => order.Add("second " + e.status));
        f.Pump(() => order.Count == 2);
        Assert.Equal(["first Success", "second Success"], order);
        Assert.Single(f.Server.Requests);
        Assert.Equal(2, ResService.Instance.GetWritableFileVersion("/d/one.bin"));
        Assert.False(ResService.Instance.IsNeedUpdate("/d/one.bin"));
    }

    [Fact]
    public void The_background_scan_is_served_through_back_for_both_providers_and_skips_bad_entries()
    {
        foreach (int provider in new[] { 0, 1 })
        {
            using var f = new DownloadFixture();
            string m1 = f.Serve("/l/one.bin", DownloadFixture.Bytes(100, 1));
            string m2 = f.Serve("/l/two.bin", DownloadFixture.Bytes(200, 2));
            f.Roots.WriteWritable(ResService.RemoteListJsonName, System.Text.Encoding.UTF8.GetBytes($$$"""
                {"/l/one.bin":{"version":1,"md5":"{{{m1}}}","size":100,"proprity":3},
                 "/l/bad.bin":{"version":1,"md5":"00","size":"big","proprity":1},
                 "/l/high.bin":{"version":1,"md5":"00","size":5,"proprity":9},
                 "/l/two.bin":{"version":1,"md5":"{{{m2}}}","size":200,"proprity":5}}
                """));
            f.Start(provider);
            ResService res = ResService.Instance;
            res.SetBackThreadNum(1, 1, 20);
            int? all = null;
            IEnumerator scan = res.CheckDownloadResBackForTests(5, new() { ["/l/two.bin"] = 1 }, (r, _) => all = r);
            f.Pump(() =>
            {
                scan.MoveNext();
                return all is not null;
            });
            Assert.Equal(1, all);
            Assert.Equal(300, res.GetDownloadedSize());
            Assert.Equal(300, res.GetDownloadSpeed());
            Assert.Equal(["/l/two.bin", "/l/one.bin"], f.Server.Requests.Select(r => r.Path));
            Assert.Equal("back", res.BackDownloader?.Name);
            Assert.Contains("CheckDownloadResBack skips /l/bad.bin", f.Roots.LogText);
        }
    }

    [Fact]
    public void Background_requests_wait_while_the_network_rule_forbids_them()
    {
        using var roots = new TestRoots();
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        try
        {
            ResService res = ResService.Instance;
            res.UpdateBackDownloadFlag(true, false);
            Assert.False(res.BackDownloadEnabled);
            res.UpdateBackDownloadFlag(false, true);
            Assert.True(res.BackDownloadEnabled);
            Assert.Contains("UpdateBackDownloadFlag back_download_flag:True wifi_flag:False wifi_connect:False, mobile_flag:True mobile_connect:True", roots.LogText);
        }
        finally
        {
            Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    [Fact]
    public void The_heap_pops_smallest_first_and_grows_by_doubling()
    {
        var heap = new BinaryHeap<PriorityInfo>();
        Assert.Equal(4, heap.Capacity);
        foreach ((string p, int k) in new[] { ("a", 5), ("b", 1), ("c", 5), ("d", 3), ("e", 0) }) heap.Push(new PriorityInfo(p, k, 0));
        Assert.Equal(8, heap.Capacity);
        var order = new List<string>();
        while (heap.Peek(out PriorityInfo top))
        {
            heap.Pop();
            order.Add(top.path);
        }
        Assert.Equal(["e", "b", "d"], order.Take(3));
        Assert.Null(heap.Pop().path);
        heap.SetCapacity(2);
        Assert.Equal(2, heap.Capacity);
    }
}
