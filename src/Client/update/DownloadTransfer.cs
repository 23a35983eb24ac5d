using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Client.Update;

/// <summary>How a transfer ended when it did not deliver a checked file.</summary>
internal enum TransferFailure
{
    None,
    Http,
    HeaderTimeout,
    BodyTimeout,
    Cancelled,
    Refused,
    Other,
}

internal readonly record struct TransferOutcome(DownloadResult Status, TransferFailure Failure, string Message, Exception? Exception = null)
{
    public static readonly TransferOutcome Success = new(DownloadResult.Success, TransferFailure.None, "");
}

/// <summary>
/// One resumable, verified file transfer, shared by both worker kinds. The body streams into a
/// partial file beside the target, named with the expected md5; a later attempt asks for the
/// rest with Range (206 appends, 200 starts over). The md5 is computed while writing; only a
/// whole file that matches (or any whole file with the check off) is moved over the target and
/// then recorded. A body longer than the listed size fails at once. Safe on any thread.
/// </summary>
internal static class DownloadTransfer
{
    public const string PartialSuffix = ".part";
    private const int FileBufferSize = 64 * 1024;

    public static string PartialPath(DownloadFileEntry entry) =>
        entry.save_path + "." + (entry.md5.Length > 0 ? entry.md5.ToLowerInvariant() : "nomd5") + PartialSuffix;

    /// <summary>A client with no proxy, no cookies and no credentials; keep-alive on; the caller's connection limit.</summary>
    public static HttpClient CreateClient(int maxConnectionsPerServer) =>
        new(new SocketsHttpHandler
        {
            UseProxy = false,
            UseCookies = false,
            Credentials = null,
            PreAuthenticate = false,
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = maxConnectionsPerServer,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

    /// <summary>True when the absolute save path lies inside the writable root.</summary>
    public static bool InsideWritableRoot(string savePath)
    {
        string root = Host.Util.m_persistent_data_path;
        if (root.Length == 0 || savePath.Length == 0) return false;
        try
        {
            string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(savePath);
            return full.StartsWith(fullRoot, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <param name="headerTimeoutMs">Time for the response headers.</param>
    /// <param name="readTimeoutMs">Longest wait for one chunk of the body (a stalled body ends there).</param>
    /// <param name="totalTimeoutMs">Time for the whole transfer; 0 for none.</param>
    /// <param name="onBytes">Called with the length of every chunk written.</param>
    /// <param name="log">Receives the md5 lines.</param>
    /// <param name="record">Records the file after it was moved into place; false when it could not be recorded.</param>
    public static async Task<TransferOutcome> FetchAsync(HttpClient client, DownloadFileEntry entry, string url, bool checkMd5,
        int headerTimeoutMs, int readTimeoutMs, int totalTimeoutMs, byte[] buffer, Action<int>? onBytes, Action<string> log,
        Func<DownloadFileEntry, string, bool>? record, CancellationToken stop)
    {
        if (!InsideWritableRoot(entry.save_path))
        {
            return new TransferOutcome(DownloadResult.DownloadError, TransferFailure.Refused, "save path leaves the writable root: " + entry.save_path);
        }
        string partial = PartialPath(entry);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        long existing = File.Exists(partial) ? new FileInfo(partial).Length : 0;
        long listed = entry.size > 0 ? entry.size : -1;
        if (listed >= 0 && existing > listed)
        {
            File.Delete(partial);
            existing = 0;
        }

        using var total = CancellationTokenSource.CreateLinkedTokenSource(stop);
        if (totalTimeoutMs > 0) total.CancelAfter(totalTimeoutMs);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ExpectContinue = false;
        if (existing > 0) request.Headers.Range = new RangeHeaderValue(existing, null);

        HttpResponseMessage response;
        using (var header = CancellationTokenSource.CreateLinkedTokenSource(total.Token))
        {
            header.CancelAfter(headerTimeoutMs);
            try
            {
                response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, header.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException ex)
            {
                if (stop.IsCancellationRequested) return new TransferOutcome(DownloadResult.DownloadError, TransferFailure.Cancelled, "cancelled", ex);
                if (total.IsCancellationRequested) return new TransferOutcome(DownloadResult.TimeOut, TransferFailure.BodyTimeout, "The operation has timed out.", ex);
                return new TransferOutcome(DownloadResult.TimeOut, TransferFailure.HeaderTimeout, "The operation has timed out.", ex);
            }
        }

        using (response)
        {
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && existing > 0)
            {
                // The partial may already be whole (cut off after its last byte was written).
                string md5 = HashFile(partial);
                if (Matches(md5, entry.md5)) return Complete(entry, partial, md5, existing, record);
                File.Delete(partial);
                return new TransferOutcome(DownloadResult.DownloadError, TransferFailure.Http, "range not satisfiable; the partial file was dropped");
            }
            if (!response.IsSuccessStatusCode)
            {
                return new TransferOutcome(DownloadResult.DownloadError, TransferFailure.Http,
                    $"Response status code does not indicate success: {(int)response.StatusCode} ({response.ReasonPhrase}).");
            }

            bool append = false;
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                if (existing == 0 || response.Content.Headers.ContentRange?.From != existing)
                {
                    if (existing > 0) File.Delete(partial);
                    return new TransferOutcome(DownloadResult.DownloadError, TransferFailure.Http, "unexpected partial content");
                }
                append = true;
            }
            long start = append ? existing : 0;
            long? length = response.Content.Headers.ContentLength;
            if (listed >= 0 && length is long n && start + n > listed)
            {
                if (existing > 0) File.Delete(partial);
                return new TransferOutcome(DownloadResult.DownloadError, TransferFailure.Http, $"body of {start + n} bytes is longer than the listed {listed}");
            }

            using var md5Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            if (append) HashInto(md5Hash, partial, buffer);
            long written = start;
            bool oversize = false;
            try
            {
                await using Stream body = await response.Content.ReadAsStreamAsync(total.Token).ConfigureAwait(false);
                // Unbuffered: every chunk reaches the partial file at once, so a killed process leaves what it received.
                await using var file = new FileStream(partial, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read,
                    1, FileOptions.None);
                using var read = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
                while (true)
                {
                    read.CancelAfter(readTimeoutMs);
                    int got = await body.ReadAsync(buffer.AsMemory(), read.Token).ConfigureAwait(false);
                    if (got <= 0) break;
                    if (listed >= 0 && written + got > listed)
                    {
                        oversize = true;
                        break;
                    }
                    md5Hash.AppendData(buffer, 0, got);
                    file.Write(buffer, 0, got);
                    written += got;
                    onBytes?.Invoke(got);
                }
            }
            catch (OperationCanceledException ex)
            {
                if (stop.IsCancellationRequested) return new TransferOutcome(DownloadResult.DownloadError, TransferFailure.Cancelled, "cancelled", ex);
                return new TransferOutcome(DownloadResult.TimeOut, TransferFailure.BodyTimeout, "The operation has timed out.", ex);
            }
            if (oversize)
            {
                File.Delete(partial);
                return new TransferOutcome(DownloadResult.DownloadError, TransferFailure.Http, $"body is longer than the listed {listed} bytes");
            }
            if (length is long expected && written - start < expected)
            {
                return new TransferOutcome(DownloadResult.DownloadError, TransferFailure.Http, $"body ended after {written - start} of {expected} bytes");
            }

            string hash = Convert.ToHexStringLower(md5Hash.GetHashAndReset());
            if (!Matches(hash, entry.md5))
            {
                log("[KeyPath]md5 error: " + entry.path);
                log("[KeyPath]md5 download: " + hash);
                log("[KeyPath]md5 remote: " + entry.md5.ToLowerInvariant());
                if (checkMd5)
                {
                    File.Delete(partial);
                    return new TransferOutcome(DownloadResult.Md5Mismatch, TransferFailure.None, "md5 mismatch");
                }
            }
            return Complete(entry, partial, hash, written, record);
        }
    }

    private static TransferOutcome Complete(DownloadFileEntry entry, string partial, string md5, long length,
        Func<DownloadFileEntry, string, bool>? record)
    {
        entry.received_size = (int)Math.Min(length, int.MaxValue);
        File.Move(partial, entry.save_path, overwrite: true);
        if (entry.file_type == 0 && record is not null && !record(entry, md5))
        {
            return new TransferOutcome(DownloadResult.DownloadError, TransferFailure.Other, "the file was written but could not be recorded");
        }
        return TransferOutcome.Success;
    }

    private static bool Matches(string actual, string expected) => string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase);

    private static string HashFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    private static void HashInto(IncrementalHash hash, string path, byte[] buffer)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileBufferSize);
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) hash.AppendData(buffer, 0, n);
    }
}
