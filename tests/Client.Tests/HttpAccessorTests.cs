/*
 * Drives HttpAccessor against loopback servers and checks bodies, codings, retries, failures, size
 * limits, dispatch order and shutdown. HttpScene starts a web server and an accessor; worker
 * threads carry out the requests and queue the responses, and each OnUpdate call on the test
 * thread hands one response to its callback. A test therefore adds requests, pumps until the
 * expected callbacks have run, and then reads Done and the server's record of requests.
 * RawHttpServer writes its responses by hand for the large bodies, so that the way the body ends
 * can be chosen and the bytes sent can be counted.
 */
using System.Net;
using System.Text;
using Client.Net;
using DevServer;
using Engine.Web;

namespace Client.Tests;

/// <summary>A started accessor against the development web server, pumped like the frame loop does.</summary>
internal sealed class HttpScene : IDisposable
{
    public readonly ScriptFixture Script = new();
    public readonly WebServer Server = new();
    public readonly HttpAccessor Http;
    /// <summary>
    /// Responses in the order of their callbacks. They are added while OnUpdate runs on the test
    /// thread, so no lock is needed.
    /// </summary>
    public readonly List<HttpAccessorResponse> Done = [];

    /// <summary>With <paramref name="shared"/> the accessor is the process's instance (what HttpManager uses).</summary>
    public HttpScene(int workers = 1, bool shared = false)
    {
        // Drops an instance left by an earlier test, so that the shared case below starts with a
        // new one.
        HttpAccessor.DestroyInstance();
        Http = shared ? HttpAccessor.Instance : new HttpAccessor();
        // Ids are counted across accessors, and tests expect the first request of a scene to have
        // id 0.
        HttpAccessor.ResetIdsForTests();
        // The worker count comes from the Lua configuration table, which must be in place before
        // Start launches the threads.
        if (workers != 1) Script.Lua.DoString($"ConfigTable = {{ EngineModule = {{ http_thread = {workers} }} }}");
        Server.Start();
        Http.Start();
    }

    public string Url(string path) => Server.BaseUrl + path;

    /// <summary>
    /// Adds a request whose response lands in Done. The value called retries is the total number of
    /// attempts, and 0 still makes one.
    /// </summary>
    public int Get(string path, int timeout = 5000, int retries = 0, WebForm? form = null) =>
        Http.AddRequest(Url(path), Done.Add, timeout, retries, form);

    /// <summary>One dispatch per pump (as one frame), until n callbacks ran; false after 10 s.</summary>
    public bool PumpUntil(int n) => PumpUntil(() => Done.Count >= n);

    /// <summary>
    /// Tests the condition before each pump, so one that already holds dispatches nothing. It gives
    /// up after 30 seconds and returns false, which callers wrap in an assert.
    /// </summary>
    public bool PumpUntil(Func<bool> condition)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(2);
            Http.OnUpdate();
        }
        return true;
    }

    /// <summary>
    /// Returns the first response of the scene, so it is meant for a scene that has made no other
    /// request.
    /// </summary>
    public HttpAccessorResponse Single(string path, int timeout = 5000, int retries = 0)
    {
        Get(path, timeout, retries);
        Assert.True(PumpUntil(1));
        return Done[0];
    }

    public void Dispose()
    {
        // The workers are stopped before the server they talk to goes away. A test may already
        // have called OnDestroy itself, so it has to bear a second call.
        Http.OnDestroy();
        HttpAccessor.DestroyInstance();
        Server.Dispose();
        Script.Dispose();
    }
}

public sealed class HttpAccessorTests
{
    [Fact]
    public void Get_reads_the_body_as_text_and_bytes_and_logs_start_and_enqueue()
    {
        using var s = new HttpScene();
        // The echo page returns the query as it was sent, so the percent codes must arrive neither
        // decoded nor encoded twice.
        HttpAccessorResponse r = s.Single("/echo?a=1&b=%C3%A9");
        Assert.Equal((HttpStatusCode.OK, "", "a=1&b=%C3%A9"), (r.status, r.error, r.text));
        Assert.Equal(Encoding.UTF8.GetBytes("a=1&b=%C3%A9"), r.data);
        Assert.Equal((0, 0), (r.id, r.request.threadIndex));
        Assert.Contains("key-path>>>>HttpRequest Start With 1 Thread", s.Script.Log);
        Assert.Contains("[key-path]HttpAccessor Request Enqueue " + s.Url("/echo?a=1&b=%C3%A9"), s.Script.Log);
        // No coding is asked for.
        Assert.Equal("", s.Server.Requests[0].Header("accept-encoding"));
    }

    [Fact]
    public void An_empty_body_is_an_empty_text()
    {
        using var s = new HttpScene();
        HttpAccessorResponse r = s.Single("/echo");
        // An empty body gives an empty string and an empty array. Null is what a failed request
        // leaves in the text, so the two can be told apart.
        Assert.Equal(("", 0), (r.text, r.data!.Length));
    }

    /// <summary>
    /// The coding name is compared without regard to case but must match as a whole. An alias such
    /// as x-gzip or a list of codings is passed through undecoded, and the request still succeeds.
    /// </summary>
    [Theory]
    [InlineData("gzip", true)]
    [InlineData("GZIP", true)]
    [InlineData("deflate", true)]
    [InlineData("x-gzip", false)]
    [InlineData("gzip, deflate", false)]
    public void Only_exact_gzip_and_deflate_codings_are_decoded(string coding, bool decoded)
    {
        using var s = new HttpScene();
        HttpAccessorResponse r = s.Single("/encoding/" + Uri.EscapeDataString(coding) + "?text=hello%20world");
        Assert.Equal(HttpStatusCode.OK, r.status);
        Assert.Equal(decoded, r.text == "hello world");
    }

    /// <summary>
    /// The attempts are the larger of 1 and the retry value, so 0 and 1 behave alike.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Retry_count_is_the_number_of_attempts_and_the_last_failure_reaches_the_callback(int retries, int attempts)
    {
        using var s = new HttpScene();
        HttpAccessorResponse r = s.Single("/status/500", retries: retries);
        Assert.Equal(attempts, s.Server.RequestCount);
        Assert.Single(s.Done);
        Assert.Equal(HttpStatusCode.InternalServerError, r.status);
        Assert.Contains("500", r.error);
        Assert.Null(r.text);
        // Each attempt takes a new id: three attempts use 0, 1 and 2, and the one callback gets
        // the last. That makes two retry lines and three enqueue lines in the log.
        Assert.Equal(attempts - 1, r.id);
        Assert.Equal(attempts - 1, s.Script.Count("[KeyPath]HttpAccessor Retry Request :"));
        Assert.Equal(attempts, s.Script.Count("[key-path]HttpAccessor Request Enqueue"));
    }

    [Fact]
    public void A_404_answer_keeps_its_status_and_a_time_out_or_refused_connection_becomes_404()
    {
        using var s = new HttpScene();
        s.Get("/status/404");
        // The reply would take 5 s and the limit is 50 ms, so this request times out. The next two
        // fail without any HTTP answer: a refused connection and a scheme that is not HTTP.
        s.Get("/delay/5000", timeout: 50);
        s.Http.AddRequest("http://127.0.0.1:1/none", s.Done.Add, 2000, 0);
        s.Http.AddRequest("ftp://127.0.0.1/none", s.Done.Add, 2000, 0);
        Assert.True(s.PumpUntil(4));
        Assert.All(s.Done, r => Assert.Equal(HttpStatusCode.NotFound, r.status));
        Assert.All(s.Done, r => Assert.NotEqual("", r.error));
        // Indexing by position works because the single worker finishes the requests in the order
        // they were added.
        Assert.Contains("404", s.Done[0].error);
        Assert.Equal("The operation has timed out.", s.Done[1].error);
    }

    [Fact]
    public void One_worker_runs_queued_requests_in_order_and_one_response_is_dispatched_per_frame()
    {
        using var s = new HttpScene();
        s.Get("/echo?1");
        s.Get("/echo?2");
        s.Get("/echo?3");
        // Waits without pumping until all three responses are queued. Otherwise a single callback
        // after OnUpdate could merely mean that the others had not arrived yet.
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (s.Http.QueuedResponses < 3 && DateTime.UtcNow < end) Thread.Sleep(2);
        Assert.Equal(["1", "2", "3"], s.Server.Requests.Select(r => r.Query));
        s.Http.OnUpdate();
        Assert.Single(s.Done);
        s.Http.OnUpdate();
        Assert.Equal(2, s.Done.Count);
        s.Http.OnUpdate();
        Assert.Equal(["1", "2", "3"], s.Done.Select(r => r.text));
    }

    [Fact]
    public void A_form_is_posted_url_encoded_or_as_multipart_when_it_holds_a_file()
    {
        using var s = new HttpScene();
        var fields = new WebForm();
        fields.AddField("a b", "1&2");
        var files = new WebForm();
        files.AddField("k", "v");
        files.AddBinaryData("f", [1, 2, 3], "x.bin");
        s.Get("/echo", form: fields);
        s.Get("/echo", form: files);
        Assert.True(s.PumpUntil(2));
        // The space becomes %20 and the ampersand %26, so "a b" and "1&2" give a%20b=1%262. The
        // echo page returns the posted body, which is how the encoding is seen here.
        Assert.Equal(("POST", "application/x-www-form-urlencoded", "a%20b=1%262"),
            (s.Server.Requests[0].Method, s.Server.Requests[0].Header("content-type"), s.Done[0].text));
        Assert.Equal("multipart/form-data; boundary=" + files.Boundary, s.Server.Requests[1].Header("content-type"));
        // Compared byte for byte, so encoding the same form again must give the same parts and the
        // same boundary.
        Assert.Equal(files.Encode(), s.Done[1].data);
    }

    /// <summary>
    /// The limit is set to 100 bytes. A plain body of 101 is one too many, while 1000 equal letters
    /// shrink below 100 in gzip, so only counting the decoded bytes catches them. Exactly 100 bytes
    /// pass both ways.
    /// </summary>
    [Theory]
    [InlineData("/echo?", 101, "response body over the limit of 100 bytes")]
    [InlineData("/encoding/gzip?text=", 1000, "response body over the limit of 100 bytes")]
    [InlineData("/echo?", 100, null)]
    [InlineData("/encoding/gzip?text=", 100, null)]
    public void A_body_over_the_size_setting_fails_declared_or_decoded(string path, int length, string? error)
    {
        using var s = new HttpScene();
        Client.Host.ClientSettings.Override(HttpAccessor.MaxBodyBytesKey, "100");
        try
        {
            HttpAccessorResponse r = s.Single(path + new string('a', length));
            Assert.Equal(error ?? "", r.error);
            Assert.Equal(error is null ? HttpStatusCode.OK : HttpStatusCode.NotFound, r.status);
            if (error is null) Assert.Equal(new string('a', length), r.text);
        }
        finally
        {
            // Overrides are process-wide, so they are cleared even when an assert above fails;
            // later tests would otherwise run with the 100 byte limit.
            Client.Host.ClientSettings.ClearOverrides();
        }
    }

    [Fact]
    public void A_declared_length_over_the_default_limit_is_refused_before_any_body_arrives()
    {
        using var s = new HttpScene();
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // request.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The server promises 600 MiB and sends nothing of it: only an early refusal ends the request before its limit.
        _ = Task.Run(async () =>
        {
            using System.Net.Sockets.TcpClient peer = await listener.AcceptTcpClientAsync();
            System.Net.Sockets.NetworkStream stream = peer.GetStream();
            byte[] request = new byte[4096];
            _ = await stream.ReadAsync(request);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 629145600\r\n\r\nabc"));
            // Keeps the connection open longer than the request's 20 s limit, so the request
            // cannot end because the server closed it.
            await Task.Delay(30000);
        });
        s.Http.AddRequest($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/big", s.Done.Add, 20000, 0);
        Assert.True(s.PumpUntil(1), "the body was waited for");
        // The text matters: waiting for the body would have ended in a time-out with a different
        // error. 67108864 bytes are 64 MiB.
        Assert.Equal("response body over the limit of 67108864 bytes", s.Done[0].error);
    }

    /// <summary>The shipped settings file in the packaged root, as a user gets it.</summary>
    private static int ShippedCap(HttpScene s)
    {
        // The scene's packaged root is a test folder, so the shipped file has to be copied there
        // and the settings read again before the value can be seen.
        File.Copy(Path.Combine(LoginViewFixture.GameFolder(), "packaged", Client.Host.ClientSettings.FileName),
            Path.Combine(s.Script.Roots.Packaged, Client.Host.ClientSettings.FileName), overwrite: true);
        Client.Host.ClientSettings.Reload();
        // The fallback of 0 makes a missing key visible, since the caller expects 67108864.
        return Client.Host.ClientSettings.GetInt(HttpAccessor.MaxBodyBytesKey, 0);
    }

    /// <summary>
    /// A body of exactly the cap must pass and one byte more must fail, for each kind of framing.
    /// The rows 16 MiB over leave enough room beyond buffers and 1 MiB chunks for the server's
    /// count to show an early cut; one byte over could not show that.
    /// </summary>
    [Theory]
    [InlineData("declared", 1)]
    [InlineData("chunked", 1)]
    [InlineData("close", 1)]
    [InlineData("gzip", 1)]
    [InlineData("chunked", 16 << 20)]
    [InlineData("close", 16 << 20)]
    [InlineData("chunked", 0)]
    [InlineData("gzip", 0)]
    public void At_the_shipped_cap_every_kind_of_body_past_it_is_cut_while_read_with_one_error(string kind, int over)
    {
        using var s = new HttpScene();
        int cap = ShippedCap(s);
        // Every place a default lives says the same 64 MiB.
        Assert.Equal((67108864, HttpAccessor.DefaultMaxBodyBytes, Engine.Web.WebRequest.DefaultMaxBodyBytes), (cap, 67108864, 67108864L));
        using var server = new RawHttpServer(kind, cap + over);
        s.Http.AddRequest(server.Url, s.Done.Add, 60000, 0);
        Assert.True(s.PumpUntil(1));
        HttpAccessorResponse r = s.Done[0];
        if (over == 0)
        {
            Assert.Equal((HttpStatusCode.OK, "", cap), (r.status, r.error, r.data!.Length));
            return;
        }
        Assert.Equal((HttpStatusCode.NotFound, "response body over the limit of 67108864 bytes"), (r.status, r.error));
        // Cut where the cap is passed: the rest of the body is never read.
        if (over > 1 << 20) Assert.True(server.Sent < cap + over, $"{server.Sent} bytes were sent");
    }

    [Fact]
    public void Stop_mid_request_returns_at_once_and_nothing_is_dispatched_afterwards()
    {
        using var s = new HttpScene();
        s.Get("/delay/30000");
        // Stopping only makes sense once the request is under way, so the test waits until the
        // server has seen it.
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (s.Server.RequestCount == 0 && DateTime.UtcNow < end) Thread.Sleep(2);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        s.Http.OnDestroy();
        // The server would hold its answer for 30 s, so returning within one second shows that the
        // stop does not wait for the request.
        Assert.True(watch.ElapsedMilliseconds < 1000);
        Assert.True(s.Http.workerThreads[0].Join(5000));
        // A pump after the stop must find nothing: the aborted request may not leave a response or
        // run its callback.
        s.Http.OnUpdate();
        Assert.Empty(s.Done);
        Assert.Equal(0, s.Http.QueuedResponses);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_response_still_arrives()
    {
        using var s = new HttpScene();
        // This callback adds nothing to Done, so waiting for one entry means waiting for the
        // second request, which the single worker handles afterwards.
        s.Http.AddRequest(s.Url("/echo?x"), _ => throw new InvalidOperationException("boom"), 5000, 0);
        s.Get("/echo?y");
        Assert.True(s.PumpUntil(1));
        Assert.Equal("y", s.Done[0].text);
        Assert.Contains("boom", s.Script.Log);
    }
}

/// <summary>
/// A loopback server answering every request with one body of a given size: with a declared length,
/// chunked, ended by the close, or gzip (its declared length the compressed one). It counts what it sent.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly System.Net.Sockets.TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    /// <summary>
    /// Raised by the serving task and read by the test thread, hence the Interlocked access on both
    /// sides.
    /// </summary>
    private long m_sent;

    public RawHttpServer(string kind, int bodyBytes)
    {
        // The listener must be started before the address is built, because the system assigns the
        // port only then.
        m_listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/body";
        _ = Task.Run(() => Serve(kind, bodyBytes));
    }

    public string Url { get; }

    /// <summary>Body bytes the peer took before it stopped reading.</summary>
    public long Sent => Interlocked.Read(ref m_sent);

    private async Task Serve(string kind, int bodyBytes)
    {
        // Dispose ends the loop by cancelling the token and stopping the listener. The exceptions
        // this raises in a pending accept or read are the normal way out and are swallowed.
        try
        {
            // Serves one connection at a time. The peer is disposed at the end of each round, and
            // that close is what ends a body sent without length or chunks.
            while (!m_stop.IsCancellationRequested)
            {
                using System.Net.Sockets.TcpClient peer = await m_listener.AcceptTcpClientAsync(m_stop.Token);
                // A small send buffer keeps the count of sent bytes near what the client has
                // really read.
                peer.SendBufferSize = 64 * 1024;
                System.Net.Sockets.NetworkStream stream = peer.GetStream();
                // The request is read but not examined; each one gets the same answer.
                _ = await stream.ReadAsync(new byte[8192], m_stop.Token);
                try
                {
                    await Answer(stream, kind, bodyBytes);
                }
                catch (IOException)
                {
                    // The client stopped reading at its cap.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (System.Net.Sockets.SocketException)
        {
        }
    }

    private async Task Answer(System.Net.Sockets.NetworkStream stream, string kind, int bodyBytes)
    {
        byte[] chunk = new byte[1 << 20];
        Array.Fill(chunk, (byte)'a');
        if (kind == "gzip")
        {
            using var packed = new MemoryStream();
            // The gzip stream must be disposed before the packed length is read, because closing
            // it writes the last block and the trailer. leaveOpen keeps the memory stream usable
            // after that.
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            {
                for (int left = bodyBytes; left > 0; left -= chunk.Length) gzip.Write(chunk, 0, Math.Min(left, chunk.Length));
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {packed.Length}\r\n\r\n"));
            await stream.WriteAsync(packed.ToArray());
            // Counts compressed bytes, and only once the whole body is written, unlike the step by
            // step count of the other kinds.
            Interlocked.Add(ref m_sent, packed.Length);
            return;
        }
        string head = kind switch
        {
            "declared" => $"Content-Length: {bodyBytes}\r\n",
            "chunked" => "Transfer-Encoding: chunked\r\n",
            _ => "Connection: close\r\n",
        };
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n" + head + "\r\n"));
        // Sends full 1 MiB blocks and then the rest: 67108865 bytes are 64 blocks and one single
        // byte.
        for (int left = bodyBytes; left > 0; left -= chunk.Length)
        {
            int n = Math.Min(left, chunk.Length);
            // A chunk starts with its size in hexadecimal, so a full block is announced as 100000.
            // The line break after the data belongs to the framing and is not counted.
            if (kind == "chunked") await stream.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n"));
            await stream.WriteAsync(chunk.AsMemory(0, n));
            if (kind == "chunked") await stream.WriteAsync("\r\n"u8.ToArray());
            // Raised after the write has completed, so a block that fails because the client has
            // left is not counted.
            Interlocked.Add(ref m_sent, n);
        }
        // A chunk of size zero marks the end of the body; without it the client would see the body
        // as cut off.
        if (kind == "chunked") await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
    }

    public void Dispose()
    {
        // The token is cancelled before the listener stops, so the loop finds it set and does not
        // accept again.
        m_stop.Cancel();
        m_listener.Stop();
    }
}
