/*
 * Runs the Lua-side UploadFile object against a local web server and checks what its callbacks
 * report, what the server received and what ended up on disk. The constructor defines a Lua
 * function, answer, that makes callbacks which append their tag and arguments to a global list. A
 * test starts transfers through the Lua helper, then calls Answers, which steps the host until
 * enough callbacks have come. Transfers run side by side, so answers are looked up by tag and not
 * by position.
 */
using DevServer;

namespace Client.Tests;

/// <summary>The scripts' one-shot upload and image download, waited for by host tasks.</summary>
public sealed class UploadFileTests : IDisposable
{
    private readonly HostFixture _f = new();
    private readonly WebServer _server = new();

    public UploadFileTests()
    {
        _server.Start();
        _f.Step(3);
        // The variable arguments are stored behind the tag, so a successful transfer gives a row
        // of two values and a failed one a row of three with the message last.
        _f.Mgr.Lua.DoString("answers = {} function answer(tag) return function(...) answers[#answers + 1] = { tag, ... } end end");
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Replaces the letters URL wherever they stand in the chunk, so a chunk must not use them for
    /// anything but the server's address.
    /// </summary>
    private void Lua(string chunk) => _f.Mgr.Lua.DoString(chunk.Replace("URL", _server.BaseUrl, StringComparison.Ordinal));

    /// <summary>
    /// Waits for at least n callbacks, for up to ten real seconds, and fails with the log as its
    /// message. Rows come in the order in which the transfers ended.
    /// </summary>
    private object?[][] Answers(int n)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Convert.ToInt32(_f.Mgr.Lua.DoString("return #answers")[0]) < n)
        {
            Assert.True(DateTime.UtcNow < end, _f.Roots.LogText);
            Thread.Sleep(2);
            _f.Step();
        }
        // Two more frames and a fresh count let a callback that fires twice show up as an extra
        // row, so the result can be longer than n.
        _f.Step(2);
        int count = Convert.ToInt32(_f.Mgr.Lua.DoString("return #answers")[0]);
        return [.. Enumerable.Range(1, count).Select(i => _f.Mgr.Lua.DoString($"return table.unpack(answers[{i}])"))];
    }

    private string Writable(string name, byte[] bytes)
    {
        string path = Path.Combine(_f.Roots.Writable, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void An_upload_posts_the_picture_part_and_each_transfer_reports_to_its_own_callback()
    {
        string file = Writable("me.jpg", [9, 8, 7]);
        // Both transfers start from one object before either has ended, so a callback kept per
        // object and not per transfer would be caught here.
        Lua($"u = UploadFile.New() u:SetParams('uid', '5') u:StartUploadFile('URL/echo', '{file}', answer('first')) u:StartUploadFile('URL/status/500', '{file}', answer('second'))");
        object?[][] answers = Answers(2);
        Assert.Equal(2, answers.Length);
        Assert.Contains(answers, a => a is ["first", true]);
        Assert.Contains(answers, a => a.Length == 3 && (string?)a[0] == "second" && (bool?)a[1] == false && ((string)a[2]!).Contains("500", StringComparison.Ordinal));
        WebRequestRecord post = _server.Requests.Single(r => r.Path == "/echo");
        Assert.StartsWith("multipart/form-data; boundary=", post.Header("content-type"));
        Assert.Contains("name=\"uid\"", post.BodyText);
        // The part's file name is head.jpg although the file on disk is me.jpg, so the local name
        // is not what gets sent.
        Assert.Contains("name=\"myFile\"; filename=\"head.jpg\"\r\nContent-Type: image/jpg", post.BodyText);
        Assert.Contains("UploadFile : ", _f.Roots.LogText);
        Assert.Contains("UploadFile error : ", _f.Roots.LogText);
    }

    [Fact]
    public void A_missing_file_or_one_outside_the_client_folders_reports_failure_without_a_request()
    {
        string outside = Path.Combine(_f.Roots.Root, "outside.jpg");
        File.WriteAllBytes(outside, [1]);
        Lua($"u = UploadFile.New() u:StartUploadFile('URL/echo', '{_f.Roots.Writable}/none.jpg', answer('none')) u:StartUploadFile('URL/echo', '{outside}', answer('out'))");
        object?[][] answers = Answers(2);
        Assert.All(answers, a => Assert.Equal(false, a[1]));
        // Both refusals must come before anything is sent, so the server may not have seen a
        // single request.
        Assert.Equal(0, _server.RequestCount);
        Assert.Contains("Warning file:" + _f.Roots.Writable + "/none.jpg is null", _f.Roots.LogText);
    }

    [Fact]
    public void A_download_stores_an_image_as_PNG_and_reports_a_body_that_is_no_image_as_failure()
    {
        string png = Path.Combine(_f.Roots.Writable, "pic.png");
        string other = Path.Combine(_f.Roots.Writable, "other.png");
        Lua($"d = UploadFile.New() d:SetParams('a', '1') d:SetParams('b', '2') d:StartDownLoadFile('URL/image/x', answer('image'), '{png}') " +
            $"d:StartDownLoadFile('URL/files/x', answer('text'), '{other}') d:StartDownLoadFile('URL/image/y', answer('outside'), '{_f.Roots.Root}/out.png')");
        object?[][] answers = Answers(3);
        Assert.Contains(answers, a => a is ["image", true]);
        Assert.Contains(answers, a => a is ["text", false, "the body is no image"]);
        Assert.Contains(answers, a => a.Length == 3 && (string?)a[0] == "outside" && (bool?)a[1] == false);
        // The parameters of a download travel as the query string, in the order in which they were
        // set.
        Assert.Equal("a=1&b=2", _server.Requests.First(r => r.Path == "/image/x").Query);
        byte[] saved = File.ReadAllBytes(png);
        // 0x89 is the first byte of the PNG signature, enough to show that an image was stored.
        // The two failed downloads must leave no file behind.
        Assert.Equal(0x89, saved[0]);
        Assert.False(File.Exists(other));
        Assert.False(File.Exists(Path.Combine(_f.Roots.Root, "out.png")));
    }

    [Theory]
    [InlineData("persistent/file_out", false)]
    [InlineData("persistent/dir_out/secret.txt", false)]
    [InlineData("outside/file_in", true)]
    [InlineData("outside/dir_in/real.txt", true)]
    public void An_upload_reads_a_file_where_its_links_lead_and_only_inside_the_client_s_folders(string relative, bool sent)
    {
        // The cases come in opposite pairs: a path inside the client's folder whose link leads out
        // must be refused, and one outside whose link leads in must be accepted. What counts is
        // where the link ends, not how the path reads.
        LinkedPathTests.MakeLinks(_f.Roots);
        Lua($"u = UploadFile.New() u:StartUploadFile('URL/echo', '{Path.Combine(_f.Roots.Root, relative)}', answer('up'))");
        Assert.Equal(sent, (bool?)Answers(1)[0][1]);
        string body = string.Concat(_server.Requests.Select(r => r.BodyText));
        Assert.DoesNotContain("SECRET", body);
        Assert.Equal(sent, body.Contains("REAL", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("persistent/dir_out/pic.png", null)]
    [InlineData("persistent/file_out", null)]
    [InlineData("outside/dir_in/pic.png", "persistent/sub/pic.png")]
    public void A_download_writes_where_the_save_path_s_links_lead_and_only_inside_the_client_s_folders(string relative, string? written)
    {
        // The same rule for writing: a null written means refusal. In the accepted case
        // outside/dir_in/pic.png has to land in persistent/sub.
        string outside = LinkedPathTests.MakeLinks(_f.Roots);
        Lua($"d = UploadFile.New() d:StartDownLoadFile('URL/image/x', answer('down'), '{Path.Combine(_f.Roots.Root, relative)}')");
        Assert.Equal(written is not null, (bool?)Answers(1)[0][1]);
        Assert.Equal("SECRET", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        Assert.False(File.Exists(Path.Combine(outside, "pic.png")));
        if (written is not null) Assert.Equal(0x89, File.ReadAllBytes(Path.Combine(_f.Roots.Root, written))[0]);
    }
}
