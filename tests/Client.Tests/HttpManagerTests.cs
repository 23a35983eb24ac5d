/*
 * Drives HttpManager the way scripts do: Lua code builds a request, the development web server
 * answers it, and the tests compare what the server recorded with what reached the callback. Run
 * starts a script and pumps the scene until the Lua table answers holds enough entries, then
 * Answer reads one entry as code (1 or -1), text, length of that text and a flag. The entries add
 * up over the Run calls of one test, so a second Run waits for a total of 2.
 * ClientInfo.sdk_version and the setting overrides are static, so they are cleared after use.
 */
using System.Text;
using Client.LuaBindings;
using Client.Net;
using Client.Update;

namespace Client.Tests;

/// <summary>The scripts' request object against the development web server.</summary>
public sealed class HttpManagerTests : IDisposable
{
    private readonly HttpScene _s = new(shared: true);

    /// <summary>
    /// The Lua function answer stores all the arguments of one callback as one entry, so a test can
    /// check their number and order as well as their values. The sdk_version must be set before a
    /// script calls HttpManager.New(), whose default form sends it as a parameter.
    /// </summary>
    public HttpManagerTests()
    {
        LuaBinder.Bind(_s.Script.Lua);
        ClientInfo.sdk_version = "9.1";
        _s.Script.Lua.DoString("answers = {} function answer(...) answers[#answers + 1] = { ... } end");
    }

    public void Dispose()
    {
        ClientInfo.sdk_version = null;
        _s.Dispose();
    }

    /// <summary>
    /// Entries count from 1, as Lua tables do. Lua may hand back a whole number as long and another
    /// as double, so both become double and one expected list such as [1.0, "ok", 2.0, true] fits
    /// either.
    /// </summary>
    private object?[] Answer(int i) =>
        [.. _s.Script.Lua.DoString($"return table.unpack(answers[{i}])").Select(v => v is long or double ? Convert.ToDouble(v) : v)];

    /// <summary>
    /// The setup goes behind "local h = ", so it must open with an expression. The replacement is
    /// case-sensitive: it fills in 'URL/echo' and leaves the method name SetUrl alone. The number
    /// of answers is the total since the test began, and running out of pumping time fails the test
    /// here.
    /// </summary>
    private void Run(string setup, int answers = 1)
    {
        _s.Script.Lua.DoString("local h = " + setup.Replace("URL", _s.Server.BaseUrl, StringComparison.Ordinal));
        Assert.True(_s.PumpUntil(() => Convert.ToDouble(_s.Script.Lua.DoString("return #answers")[0]) >= answers));
    }

    /// <summary>
    /// New() puts sdk_version in front of the script's own parameters, New(false) leaves it out.
    /// Setting a name again changes its value but keeps its place: a=1, b=2, a=3 gives a=3&amp;b=2.
    /// The value y%2Bz must arrive as written; escaping it again would give y%252Bz.
    /// </summary>
    [Theory]
    [InlineData("HttpManager.New()", "", "sdk_version=9.1")]
    [InlineData("HttpManager.New(false)", "h:SetParams('a', '1') h:SetParams('b', '2')", "a=1&b=2")]
    [InlineData("HttpManager.New(false)", "h:SetParams('a', '1') h:SetParams('b', '2') h:SetParams('a', '3')", "a=3&b=2")]
    [InlineData("HttpManager.New()", "h:SetParams('x', 'y%2Bz')", "sdk_version=9.1&x=y%2Bz")]
    [InlineData("HttpManager.New(false)", "", "")]
    public void A_GET_puts_the_parameters_in_the_query_in_their_order_unescaped(string make, string setup, string query)
    {
        Run(make + " " + setup + " h:SetUrl('URL/echo') h:SetCallBackFunc(answer) h:AsyncHttpGetRequest()");
        Assert.Equal(("/echo", query), (_s.Server.Requests[0].Path, _s.Server.Requests[0].Query));
        // The echo route returns the query as its body, so the callback's text is the query itself
        // and its third value is the length, which is 0 for the empty query.
        Assert.Equal([1.0, query, (double)query.Length, true], Answer(1));
    }

    /// <summary>
    /// The time limit is given in seconds and held in milliseconds, so 10 reads back as 10000.
    /// SetIsPost decides the method even though the script calls AsyncHttpGetRequest. A file that
    /// is missing or outside the client's folders loses its own part of the form and leaves a log
    /// line, while the request still goes out with the remaining parts.
    /// </summary>
    [Fact]
    public void Limits_and_attempts_reach_the_accessor_and_a_POST_sends_a_form()
    {
        var h = new HttpManager(false);
        Assert.Equal(0, h.timeoutMs);
        h.SetConnectTimeOut(10);
        Assert.Equal(10000, h.timeoutMs);
        File.WriteAllText(Path.Combine(_s.Script.Roots.Writable, "part.txt"), "PART");
        Run("HttpManager.New() h:SetIsPost(true) h:SetParams('k', 'v') h:SetUploadFilePath('f', '" + Path.Combine(_s.Script.Roots.Writable, "part.txt") +
            "') h:SetUploadFilePath('g', '" + Path.Combine(_s.Script.Roots.Writable, "none") + "') h:SetUploadFilePath('s', '" + Path.Combine(_s.Script.Roots.Root, "secret.txt") +
            "') h:SetUrl('URL/echo') h:SetCallBackFunc(answer) h:AsyncHttpGetRequest()");
        DevServer.WebRequestRecord r = _s.Server.Requests[0];
        Assert.Equal("POST", r.Method);
        Assert.StartsWith("multipart/form-data; boundary=", r.Header("content-type"));
        Assert.Contains("name=\"sdk_version\"", r.BodyText);
        Assert.Contains("name=\"f\"; filename=\"part.txt\"", r.BodyText);
        Assert.Contains("PART", r.BodyText);
        Assert.DoesNotContain("name=\"g\"", r.BodyText);
        Assert.DoesNotContain("name=\"s\"", r.BodyText);
        Assert.Contains("Warning file:" + Path.Combine(_s.Script.Roots.Writable, "none") + " is null", _s.Script.Log);
        Assert.Contains("secret.txt lies outside the client's folders, refused", _s.Script.Log);
    }

    /// <summary>
    /// Values past either end are pulled to the nearest bound. The order matters for the time
    /// limit: int.MaxValue times 1000 wraps to -1000 in int arithmetic, so the seconds have to be
    /// bounded before they are turned into milliseconds.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, NetLimits.MaxTimeOutSeconds * 1000, NetLimits.MaxRetryCount)]
    [InlineData(int.MinValue, 0, 0)]
    [InlineData(3, 3000, 3)]
    public void Time_limits_and_attempts_from_a_script_stay_in_their_bounds(int asked, int timeoutMs, int attempts)
    {
        var h = new HttpManager(false);
        h.SetConnectTimeOut(asked);
        h.SetRetryCount(asked);
        Assert.Equal((timeoutMs, attempts), (h.timeoutMs, h.retryCount));
    }

    [Fact]
    public void A_script_asking_for_endless_attempts_gets_the_most_there_are()
    {
        Run("HttpManager.New(false) h:SetUrl('URL/status/500') h:SetRetryCount(2147483647) h:SetConnectTimeOut(2147483647) h:SetCallBackFunc(answer) h:AsyncHttpRequest()");
        Assert.Equal(-1.0, Answer(1)[0]);
        // The retry count is the number of requests in total, the first one included, so the
        // server sees exactly MaxRetryCount of them and not one more.
        Assert.Equal(NetLimits.MaxRetryCount, _s.Server.Requests.Count);
    }

    /// <summary>
    /// Each of the 60 calls must get an answer, whether its upload went out or was turned away. The
    /// exact split depends on how fast the worker is, so the test checks the bounds and the sum
    /// instead of fixed counts.
    /// </summary>
    [Fact]
    public void Uploads_in_a_loop_queue_for_one_worker_and_those_past_the_queue_are_refused_with_a_failure()
    {
        string file = Path.Combine(_s.Script.Roots.Writable, "me.jpg");
        File.WriteAllBytes(file, [1, 2, 3]);
        const int calls = 60;
        // The leading nil completes the "local h = " that Run puts in front, and the h inside the
        // loop is a separate variable. Run waits for all 60 answers, otherwise the counts below
        // could be taken while uploads are still under way.
        Run($"nil for i = 1, {calls} do local h = HttpManager.New(false) h:SetUrl('URL/upload') h:SetUpLoadPath('pic', '{file}') h:SetCallBackFunc(answer) h:StartToUploadFile() end", calls);
        object?[][] answers = [.. Enumerable.Range(1, calls).Select(Answer)];
        int refused = answers.Count(a => a[0] is -1.0 && ((string)a[1]!).Contains("uploads are waiting already", StringComparison.Ordinal));
        int sent = answers.Count(a => a[0] is 1.0);
        // The loop outruns the worker, so some are refused; a worker that ends an upload meanwhile
        // (a loaded machine) takes one more each time.
        Assert.InRange(sent, 1, calls - 1);
        // Sent and refused must add up to all the calls, which rules out a third outcome such as
        // an upload that failed on its way. The server's own count then confirms that refused
        // uploads made no request.
        Assert.Equal(calls, sent + refused);
        Assert.Equal(sent, _s.Server.Requests.Count);
        Assert.Contains("HttpManager::StartToUploadFile upload of " + file + " refused: 8 uploads are waiting already", _s.Script.Log);
    }

    /// <summary>
    /// The refusal is written to the log during the script call itself, so the test reads the log
    /// straight after DoString without pumping. The script sets no callback, which is why Run,
    /// waiting for an answer, could not be used here.
    /// </summary>
    [Fact]
    public void An_upload_asked_for_after_the_uploads_stopped_is_refused_saying_so()
    {
        string file = Path.Combine(_s.Script.Roots.Writable, "me.jpg");
        File.WriteAllBytes(file, [1, 2, 3]);
        HttpAccessor.Instance.OnDestroy();
        _s.Script.Lua.DoString($"local h = HttpManager.New(false) h:SetUrl('{_s.Server.BaseUrl}/upload') h:SetUpLoadPath('pic', '{file}') h:StartToUploadFile()");
        Assert.Contains("HttpManager::StartToUploadFile upload of " + file + " refused: the uploads have stopped", _s.Script.Log);
        Assert.Empty(_s.Server.Requests);
    }

    /// <summary>
    /// The fourth value does not tell success from failure. In text mode it stays true even for a
    /// failed request, and in file mode it is false when nothing was saved, so a script has to look
    /// at the code first.
    /// </summary>
    [Fact]
    public void Failures_call_back_with_minus_one_and_the_flag_of_their_mode()
    {
        // A retry count of 0 still sends the request once, as the status 500 in the answer shows.
        Run("HttpManager.New() h:SetUrl('URL/status/500') h:SetRetryCount(0) h:SetCallBackFunc(answer) h:AsyncHttpRequest()");
        Run("HttpManager.New() h:SetUrl('URL/status/404') h:SetWriteFileMode(true) h:SetCallBackFunc(answer) h:AsyncHttpRequest()", 2);
        object?[] text = Answer(1);
        object?[] file = Answer(2);
        Assert.Equal((-1.0, true), ((double)text[0]!, (bool)text[3]!));
        Assert.Equal((-1.0, false), ((double)file[0]!, (bool)file[3]!));
        Assert.Contains("500", (string)text[1]!);
        // On failure the second value carries the error message, and the third is the length of
        // that message.
        Assert.Equal((double)((string)text[1]!).Length, text[2]);
        Assert.Contains("error: Response status code does not indicate success: 500", _s.Script.Log);
        Assert.Contains("status: InternalServerError", _s.Script.Log);
    }

    /// <summary>
    /// The file name is the last part of the link's path, and the folder is taken relative to the
    /// writable root, an empty one meaning the root itself. A folder that climbs out with "..", and
    /// a last part that is "..", empty or holds a colon, end in a failure.
    /// </summary>
    [Theory]
    [InlineData("/files/a.zip", "dl", "dl/a.zip", 1)]
    [InlineData("/files/a.zip", "", "a.zip", 1)]
    [InlineData("/files/a.zip", "../out", null, -1)]
    [InlineData("/files/..", "dl", null, -1)]
    [InlineData("/files/", "dl", null, -1)]
    [InlineData("/files/a:b", "dl", null, -1)]
    public void Write_file_mode_saves_plain_names_inside_the_writable_root(string path, string folder, string? saved, double code)
    {
        Run($"HttpManager.New() h:SetUrl('URL{path}') h:SetWriteFileMode(true) h:SetDownloadPath('{folder}') h:SetCallBackFunc(answer) h:AsyncHttpRequest()");
        object?[] a = Answer(1);
        Assert.Equal(code, a[0]);
        if (saved is null)
        {
            Assert.Equal(false, a[3]);
            // The search starts at Root and not at the writable folder, so a file that slipped out
            // through "../out" would be found too.
            Assert.Empty(Directory.GetFiles(_s.Script.Roots.Root, "*.zip", SearchOption.AllDirectories));
            return;
        }
        // The text is the name of the saved file and not its content: the length 5 belongs to
        // "a.zip", while the saved body "file a.zip" has 10 characters.
        Assert.Equal(["a.zip", 5.0, true], a[1..]);
        Assert.Equal("file a.zip", File.ReadAllText(Path.Combine(_s.Script.Roots.Writable, saved)));
    }

    /// <summary>
    /// The upload body is compared byte for byte: parameters come before the file, and each
    /// boundary line, the first included, starts with a line break. The boundary is read from the
    /// request's header because only its shape is fixed, 27 dashes followed by hex digits.
    /// </summary>
    [Fact]
    public void An_upload_sends_the_golden_body_and_failures_call_back_too()
    {
        string file = Path.Combine(_s.Script.Roots.Writable, "pics", "me.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [1, 2, 3]);
        Run($"HttpManager.New(false) h:SetParams('uid', '7') h:SetUrl('URL/upload') h:SetUpLoadPath('pic', '{file}') h:SetContentType('image/jpeg') h:SetCallBackFunc(answer) h:StartToUploadFile()");
        Assert.Equal([1.0, "ok", 2.0, true], Answer(1));
        DevServer.WebRequestRecord r = _s.Server.Requests[0];
        string boundary = r.Header("content-type")["multipart/form-data; boundary=".Length..];
        Assert.Matches("^-{27}[0-9a-f]+$", boundary);
        byte[] expected = [.. Encoding.ASCII.GetBytes($"\r\n--{boundary}\r\nContent-Disposition: form-data; name=\"uid\"\r\n\r\n7" +
            $"\r\n--{boundary}\r\nContent-Disposition: form-data; name=\"pic\"; filename=\"me.jpg\"\r\nContent-Type: image/jpeg\r\n\r\n"),
            1, 2, 3, .. Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n")];
        Assert.Equal(expected, r.Body);

        // Status 201 counts as a failure for an upload, although it belongs to the 2xx range. A
        // missing file fails as well and still calls back, so a waiting script is not left
        // hanging.
        Run($"HttpManager.New(false) h:SetUrl('URL/upload?status=201') h:SetUpLoadPath('pic', '{file}') h:SetCallBackFunc(answer) h:StartToUploadFile()", 2);
        Run($"HttpManager.New(false) h:SetUrl('URL/upload') h:SetUpLoadPath('pic', '{file}.none') h:SetCallBackFunc(answer) h:StartToUploadFile()", 3);
        Assert.Equal(-1.0, Answer(2)[0]);
        Assert.Equal(-1.0, Answer(3)[0]);
        Assert.Contains("HttpAccessor::HttpUploadFile upload error", _s.Script.Log);
    }

    /// <summary>
    /// The file is created in every case, so a refusal comes from its place and not from its
    /// absence. "persistent/.." must be resolved before the check, and "persistent-other" begins
    /// with the name of an allowed folder, so comparing bare text prefixes would let it through.
    /// </summary>
    [Theory]
    [InlineData("persistent/pics/me.jpg", true)]
    [InlineData("cache/me.jpg", true)]
    [InlineData("secret.txt", false)]
    [InlineData("persistent/../secret.txt", false)]
    [InlineData("persistent-other/me.jpg", false)]
    public void An_upload_sends_only_files_under_the_client_s_folders(string relative, bool sent)
    {
        string file = Path.Combine(_s.Script.Roots.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllBytes(file, [1, 2, 3]);
        Run($"HttpManager.New(false) h:SetUrl('URL/upload') h:SetUpLoadPath('pic', '{file}') h:SetCallBackFunc(answer) h:StartToUploadFile()");
        Assert.Equal(sent ? 1.0 : -1.0, Answer(1)[0]);
        Assert.Equal(sent ? 1 : 0, _s.Server.Requests.Count);
        if (!sent) Assert.Contains("lies outside the client's folders, refused", (string)Answer(1)[1]!);
    }

    /// <summary>
    /// What counts is where a link ends, not where it stands: a link inside the client's folders
    /// that leads out is refused, and one outside that leads in is accepted. The part still carries
    /// the name that the script asked for, for example file_in, not the name of the link's target.
    /// </summary>
    [Theory]
    [InlineData("upload", "persistent/file_out", false)]
    [InlineData("upload", "persistent/dir_out/secret.txt", false)]
    [InlineData("upload", "outside/file_in", true)]
    [InlineData("upload", "outside/dir_in/real.txt", true)]
    [InlineData("form", "persistent/file_out", false)]
    [InlineData("form", "persistent/dir_out/secret.txt", false)]
    [InlineData("form", "outside/file_in", true)]
    [InlineData("form", "outside/dir_in/real.txt", true)]
    public void Uploads_read_a_file_where_its_links_lead_and_only_inside_the_client_s_folders(string route, string relative, bool sent)
    {
        LinkedPathTests.MakeLinks(_s.Script.Roots);
        string file = Path.Combine(_s.Script.Roots.Root, relative);
        Run(route == "upload"
            ? $"HttpManager.New(false) h:SetUrl('URL/upload') h:SetUpLoadPath('pic', '{file}') h:SetCallBackFunc(answer) h:StartToUploadFile()"
            : $"HttpManager.New(false) h:SetIsPost(true) h:SetUploadFilePath('f', '{file}') h:SetUrl('URL/echo') h:SetCallBackFunc(answer) h:AsyncHttpRequest()");
        // A refused upload sends no request, while a refused form field only drops its part.
        // Joining the bodies of all requests gives a text to check in both cases, empty if there
        // was none.
        string body = string.Concat(_s.Server.Requests.Select(r => r.BodyText));
        Assert.DoesNotContain("SECRET", body);
        Assert.Equal(sent, body.Contains("REAL", StringComparison.Ordinal));
        if (sent) Assert.Contains($"filename=\"{Path.GetFileName(file)}\"", body);
        else Assert.Contains("lies outside the client's folders, refused", _s.Script.Log);
    }

    /// <summary>
    /// The folder is checked before anything is fetched, so a refused download leaves the server's
    /// request count at 0. The pattern "a.zip*" also finds a partly written file with something
    /// added to its name.
    /// </summary>
    [Theory]
    [InlineData("dir_out", false)]
    [InlineData("sub", true)]
    public void Write_file_mode_never_writes_through_a_linked_folder_out_of_the_writable_root(string folder, bool saved)
    {
        string outside = LinkedPathTests.MakeLinks(_s.Script.Roots);
        Run($"HttpManager.New() h:SetUrl('URL/files/a.zip') h:SetWriteFileMode(true) h:SetDownloadPath('{folder}') h:SetCallBackFunc(answer) h:AsyncHttpRequest()");
        Assert.Equal(saved ? 1.0 : -1.0, Answer(1)[0]);
        Assert.Empty(Directory.GetFiles(outside, "a.zip*"));
        Assert.Equal(saved, File.Exists(Path.Combine(_s.Script.Roots.Writable, "sub", "a.zip")));
        if (!saved) Assert.Equal(0, _s.Server.RequestCount);
    }

    /// <summary>
    /// The cap is inclusive: "file a.zip" is exactly 10 bytes and is saved, while the body for
    /// long_name.zip is longer and fails. The override is static, so it is cleared in the finally
    /// block even if a Run fails; otherwise later tests would download under a 10-byte cap.
    /// </summary>
    [Fact]
    public void Write_file_mode_saves_a_body_under_the_cap_and_a_body_past_it_changes_no_file()
    {
        Client.Host.ClientSettings.Override(HttpAccessor.MaxBodyBytesKey, "10");
        string kept = Path.Combine(_s.Script.Roots.Writable, "dl", "long_name.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "old");
        try
        {
            Run("HttpManager.New() h:SetUrl('URL/files/a.zip') h:SetWriteFileMode(true) h:SetDownloadPath('dl') h:SetCallBackFunc(answer) h:AsyncHttpRequest()");
            Run("HttpManager.New() h:SetUrl('URL/files/long_name.zip') h:SetWriteFileMode(true) h:SetDownloadPath('dl') h:SetCallBackFunc(answer) h:AsyncHttpRequest()", 2);
        }
        finally
        {
            Client.Host.ClientSettings.ClearOverrides();
        }
        Assert.Equal([1.0, "a.zip", 5.0, true], Answer(1));
        Assert.Equal([-1.0, "response body over the limit of 10 bytes", 40.0, false], Answer(2));
        // The earlier file stays as it was, and no part of the refused body is left beside it.
        Assert.Equal(["a.zip", "long_name.zip"], Directory.GetFiles(Path.Combine(_s.Script.Roots.Writable, "dl")).Select(Path.GetFileName).Order());
        Assert.Equal("old", File.ReadAllText(kept));
    }

    /// <summary>
    /// The limit covers the whole link, address and parameter name included. A query value of 8192
    /// characters is therefore too long by the length of everything in front of it.
    /// </summary>
    [Fact]
    public void Links_over_8_KB_are_refused_unsent_and_long_names_are_shortened_in_the_log()
    {
        string query = new('q', 8192);
        Run($"HttpManager.New(false) h:SetUrl('URL/echo') h:SetParams('x', '{query}') h:SetCallBackFunc(answer) h:AsyncHttpRequest()");
        object?[] a = Answer(1);
        // The characters here are plain ASCII, so the string length equals the number of bytes.
        // The log keeps the first 512 characters and adds the full byte count.
        int bytes = (_s.Server.BaseUrl + "/echo?x=" + query).Length;
        Assert.Equal([-1.0, $"link of {bytes} bytes refused (at most 8192)"], a[..2]);
        Assert.Empty(_s.Server.Requests);
        string logged = (_s.Server.BaseUrl + "/echo?x=" + query)[..512] + $"…({bytes} bytes)";
        Assert.Contains("[key-path]HttpAccessor Request Enqueue " + logged + "\n", _s.Script.Log.ReplaceLineEndings("\n"));

        // Just at the limit the link goes.
        string fits = new('q', 8192 - (_s.Server.BaseUrl + "/echo?x=").Length);
        Run($"HttpManager.New(false) h:SetUrl('URL/echo') h:SetParams('x', '{fits}') h:SetCallBackFunc(answer) h:AsyncHttpRequest()", 2);
        Assert.Equal(1.0, Answer(2)[0]);
    }

    /// <summary>
    /// The blank line that ends the part's headers is followed directly by the line break of the
    /// closing boundary, with no bytes between them. Skipping the part for an empty file would lose
    /// the field altogether.
    /// </summary>
    [Fact]
    public void An_empty_file_still_sends_its_part_header_and_the_closing_line()
    {
        string file = Path.Combine(_s.Script.Roots.Writable, "empty.bin");
        File.WriteAllBytes(file, []);
        byte[] body = HttpAccessor.UploadBody("B", file, "f", "t", []);
        Assert.Equal("\r\n--B\r\nContent-Disposition: form-data; name=\"f\"; filename=\"empty.bin\"\r\nContent-Type: t\r\n\r\n\r\n--B--\r\n", Encoding.ASCII.GetString(body));
    }
}
