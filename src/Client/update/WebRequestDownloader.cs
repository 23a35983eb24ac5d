using System.Net.Http;
using Client.Diagnostics;
using Client.Host;

namespace Client.Update;

/// <summary>
/// The web-request download provider: one asynchronous download at a time on the runtime's
/// callback threads. The response must start within the response wait and the whole download
/// end within the time limit (a stalled body included); either reports a time-out once. Every
/// entry is finished exactly once; a late completion of an older download changes nothing.
/// </summary>
public sealed class WebRequestDownloader
{
    /// <summary>Milliseconds to wait for the response headers; shortened by tests.</summary>
    internal static int ResponseWaitMs = 30000;

    /// <summary>Longest wait for one chunk of a body, within the whole time limit; shortened by tests.</summary>
    internal static int ReadTimeoutMs = 30000;

    /// <summary>Replaces the whole-download limit in milliseconds when set; tests shorten it.</summary>
    internal static int? TotalTimeoutMs;

    // Larger than the classic 1 KiB reads: a large file would otherwise cost one callback per KiB.
    private const int ReadSize = 16 * 1024;
    private static readonly Lazy<HttpClient> s_client = new(() => DownloadTransfer.CreateClient(50));

    private volatile bool m_busy;
    private DownloadFileEntry? mEntry;
    private string mUrl = "";
    private int mTimeoutSeconds = ResService.DefaultDownloadTimeout;
    private long mReceivedBytes;
    private readonly CancellationTokenSource mStop = new();
    private Task? mTask;

    /// <summary>A download is running; a new entry goes only to a downloader that is not busy.</summary>
    public bool mBusy => m_busy;

    public long GetReceivedBytes() => Interlocked.Read(ref mReceivedBytes);

    internal Task? CurrentTask => mTask;

    /// <summary>Main thread: starts one download and returns at once.</summary>
    public void Start(DownloadFileEntry entry)
    {
        m_busy = false;
        mEntry = null;
        Interlocked.Exchange(ref mReceivedBytes, 0);
        mUrl = "";
        mTimeoutSeconds = ResService.Instance.m_download_timeout;

        VuskLog.Log("CreateWWWDownloader: {0}", entry.path);
        mEntry = entry;
        m_busy = true;
        var finish = new FinishOnce(this, entry);
        try
        {
            mUrl = Util.GetHTTPDownloadPath(entry.path, entry.version, false);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            VuskLog.Log("[KeyPath]HttpWebRequest Exception: {0}, file: {1}", ex.Message, Util.LogValue(mUrl));
            finish.Finish(DownloadResult.DownloadError);
            return;
        }
        string url = mUrl;
        bool check = ResService.Instance.m_check_md5;
        int total = TotalTimeoutMs ?? mTimeoutSeconds * 1000;
        mTask = Task.Run(() => RunAsync(entry, url, check, total, finish));
    }

    private async Task RunAsync(DownloadFileEntry entry, string url, bool check, int totalMs, FinishOnce finish)
    {
        try
        {
            TransferOutcome outcome = await DownloadTransfer.FetchAsync(s_client.Value, entry, url, check, ResponseWaitMs,
                ReadTimeoutMs, totalMs, new byte[ReadSize], n => Interlocked.Add(ref mReceivedBytes, n),
                line => VuskLog.Log("{0}", line), WWWDownloader2.Record, mStop.Token).ConfigureAwait(false);
            switch (outcome.Failure)
            {
                case TransferFailure.None:
                case TransferFailure.HeaderTimeout:
                case TransferFailure.BodyTimeout:
                    break;
                case TransferFailure.Http:
                    VuskLog.Log("[KeyPath]Http Response WebException: {0}, status code: {1}, file: {2}", outcome.Message, "ProtocolError", Util.LogValue(url));
                    break;
                default:
                    VuskLog.Log("[KeyPath]HttpWebRequest Exception: {0}, file: {1}", outcome.Message, Util.LogValue(url));
                    break;
            }
            finish.Finish(outcome.Status);
        }
        catch (Exception ex) when (ex is HttpRequestException or HttpIOException)
        {
            VuskLog.Log("[KeyPath] ReadCallBack WebException: {0}, status code: {1}, file: {2}", ex.Message,
                (ex as HttpRequestException)?.HttpRequestError.ToString() ?? "ReceiveFailure", url);
            finish.Finish(DownloadResult.DownloadError);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            VuskLog.Log("[KeyPath]HttpWebRequest Exception: {0}, file: {1}", ex.Message, Util.LogValue(url));
            finish.Finish(DownloadResult.DownloadError);
        }
    }

    /// <summary>Quit: cancels the download in progress.</summary>
    public void OnDestroy() => mStop.Cancel();

    /// <summary>Finishes one download once; it frees the downloader only while that download is still its current one.</summary>
    private sealed class FinishOnce(WebRequestDownloader owner, DownloadFileEntry entry)
    {
        private int m_done;

        public void Finish(DownloadResult status)
        {
            if (Interlocked.Exchange(ref m_done, 1) != 0) return;
            entry.status = status;
            ResService.Instance.OnDownloadFinished(entry);
            if (ReferenceEquals(owner.mEntry, entry)) owner.m_busy = false;
        }
    }
}
