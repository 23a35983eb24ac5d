using System.Security.Cryptography;
using Client.Diagnostics;
using Client.Host;

namespace Client.Update;

/// <summary>A queued extraction: zip names relative to the writable root, the callback and the result.</summary>
public sealed class UnzipJob
{
    public int id;
    public string[] zips = [];
    public Action<ZipResult>? callback;
    public ZipResult status;
}

/// <summary>
/// Extraction jobs on a thread of their own: every entry the update still needs is checked
/// against the remote list's md5 while it is written to a temporary file, which is moved into
/// place only on a match and then recorded; a name leaving the writable root or a body longer
/// than its listed size is a write error. Zips are deleted when the whole job succeeded. One
/// finished job is handed back per frame.
/// </summary>
public sealed partial class ZipLoader
{
    private readonly Queue<UnzipJob> m_pending = new();
    private readonly object m_pending_lock = new();
    private readonly Queue<UnzipJob> m_finished = new();
    private readonly object m_finished_lock = new();
    private Thread? m_thread;
    // One per loader: a class-wide event could wake another loader's thread and leave this one asleep.
    private readonly AutoResetEvent s_wake = new(false);
    private volatile bool m_running;
    private int m_next_id;
    private int m_extracted_bytes;
    private volatile bool m_cancel;
    private int m_zips_queued;
    private int m_zips_done;

    public int StartUnzip(string[] names, Action<ZipResult>? callback)
    {
        if (m_thread is null)
        {
            m_thread = new Thread(WorkerGuard.Guard("ZipLoader", UnzipThread), WorkerGuard.StackSize(ClientInfo.thread_stack_size)) { IsBackground = true, Name = "ZipLoader" };
            m_running = true;
            m_thread.Start();
        }
        int id = m_next_id++;
        m_running = true;
        m_cancel = false;
        var job = new UnzipJob { id = id, zips = [.. names], callback = callback, status = ZipResult.None };
        Interlocked.Add(ref m_zips_queued, names.Length);
        lock (m_pending_lock) m_pending.Enqueue(job);
        s_wake.Set();
        return id;
    }

    /// <summary>Hands at most one processed job's status to its callback.</summary>
    public void Update()
    {
        UnzipJob? job;
        lock (m_finished_lock)
        {
            if (!m_finished.TryDequeue(out job)) return;
        }
        try
        {
            job.callback?.Invoke(job.status);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            VuskLog.LogError("unzip callback failed: {0}", ex.Message);
        }
    }

    public string GetProgressText() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0}/{1})",
        Volatile.Read(ref m_zips_done), Volatile.Read(ref m_zips_queued));

    public void StopZipFile(bool cancel) => m_cancel = cancel;

    public int GetUnzipBytes(int jobId)
    {
        _ = jobId;
        return Volatile.Read(ref m_extracted_bytes);
    }

    private void UnzipThread()
    {
        while (m_running)
        {
            UnzipJob? job;
            lock (m_pending_lock) m_pending.TryDequeue(out job);
            if (job is null)
            {
                s_wake.WaitOne();
                continue;
            }
            try
            {
                ProcessJob(job);
            }
            catch (Exception ex)
            {
                // The job fails, its callback hears it on the main thread, and the thread goes on.
                WorkerGuard.Report("ZipLoader", ex);
                job.status = ZipResult.UnzipError;
                lock (m_finished_lock) m_finished.Enqueue(job);
            }
        }
    }

    internal void ProcessJob(UnzipJob job)
    {
        VuskLog.Log("[keypath] ZipLoader unzip_begin");
        job.status = ZipResult.Success;
        Volatile.Write(ref m_extracted_bytes, 0);
        byte[] buffer = new byte[CopyBufferSize];
        bool cancelled = false;
        foreach (string zip in job.zips)
        {
            string path = Util.AcceptPath(zip) ? Util.GetWritablePath(zip) : "";
            try
            {
                using var archive = System.IO.Compression.ZipFile.OpenRead(path);
                if (m_cancel)
                {
                    Interlocked.Increment(ref m_zips_done);
                    cancelled = true;
                    break;
                }
                bool skipRest = false;
                foreach (System.IO.Compression.ZipArchiveEntry entry in archive.Entries)
                {
                    if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\')) continue;
                    ZipResult? outcome = ExtractEntry(entry, buffer);
                    if (outcome == ZipResult.WriteError)
                    {
                        job.status = ZipResult.WriteError;
                        Interlocked.Increment(ref m_zips_done);
                        skipRest = true;
                        if (m_cancel) cancelled = true;
                        break;
                    }
                    if (outcome is { } failed) job.status = failed;
                    if (m_cancel)
                    {
                        Interlocked.Increment(ref m_zips_done);
                        cancelled = true;
                        break;
                    }
                }
                if (cancelled) break;
                if (skipRest) continue;
                Interlocked.Increment(ref m_zips_done);
                if (m_cancel)
                {
                    cancelled = true;
                    break;
                }
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                VuskLog.Log("[keypath]\tZipLoader unzip_error\tzip_file[{0}]\terror[{1}]", path.Length > 0 ? path : zip, ex.Message);
                job.status = ZipResult.UnzipError;
                break;
            }
        }
        if (cancelled)
        {
            VuskLog.Log("[keypath]\tZipLoader user_cancel");
            job.status = ZipResult.UserCancel;
        }
        if (job.status == ZipResult.Success)
        {
            foreach (string zip in job.zips)
            {
                string full = Util.GetWritablePath(zip);
                if (!File.Exists(full)) continue;
                File.Delete(full);
                VuskLog.Log("[keypath] Delete zipFile {0}", full);
            }
        }
        VuskLog.Log("[keypath] ZipLoader unzip_finish\tresult[{0}]", job.status);
        lock (m_finished_lock) m_finished.Enqueue(job);
    }

    /// <summary>Null when the entry was written or not needed; otherwise the failure.</summary>
    private ZipResult? ExtractEntry(System.IO.Compression.ZipArchiveEntry entry, byte[] buffer)
    {
        ResService res = ResService.Instance;
        string name = Util.NormalizePath(entry.FullName);
        if (!Util.AcceptPath(name))
        {
            VuskLog.Log("[keypath]\tZipLoader res_write_error\tres[{0}]", name);
            return ZipResult.WriteError;
        }
        if (!res.IsNeedUpdate(name))
        {
            VuskLog.Log("[keypath] ZipLoader res_not_need_update\t[{0}]", name);
            return null;
        }
        string target = Util.GetWritablePath(name);
        string temp = target + ".unzip.part";
        long limit = res.GetRemoteSize(name);
        string md5;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long written = 0;
            using (Stream source = entry.Open())
            // No buffer of its own: the copy buffer already hands over large chunks.
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read, 1))
            {
                int n;
                while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (limit > 0 && written + n > limit) throw new IOException($"{name} is longer than its listed {limit} bytes");
                    hash.AppendData(buffer, 0, n);
                    file.Write(buffer, 0, n);
                    written += n;
                }
            }
            md5 = Convert.ToHexStringLower(hash.GetHashAndReset());
            string remote = res.GetRemoteMd5(name);
            if (res.m_check_md5 && !string.Equals(md5, remote, StringComparison.OrdinalIgnoreCase))
            {
                File.Delete(temp);
                VuskLog.Log("[keypath] ZipLoader res_md5_error\tres[{0}]\tres_md5[{1}]\tremote_md5[{2}]", name, md5, remote.ToLowerInvariant());
                return ZipResult.Md5Error;
            }
            File.Move(temp, target, overwrite: true);
            Interlocked.Add(ref m_extracted_bytes, (int)Math.Min(written, int.MaxValue));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                VuskLog.LogWarning("cannot delete {0}: {1}", temp, cleanup.Message);
            }
            VuskLog.Log("[keypath]\tZipLoader res_write_error\tres[{0}]", name);
            return ZipResult.WriteError;
        }
        res.SetLocalFileInfo(name, res.GetRemoteVersion(name), md5);
        return null;
    }
}
