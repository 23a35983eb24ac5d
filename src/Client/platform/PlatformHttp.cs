using System.Text;

namespace Client.Platform;

/// <summary>
/// The HTTP GET of the platform code: the URL is the address followed by the pairs in order
/// ("?k=v", then "&amp;k=v"), each value escaped; the answer reaches the callback on the main
/// thread in the shape of the host's HTTP callbacks (1 and the text, or -1 and the error).
/// </summary>
internal static class PlatformHttp
{
    public static void Get(string url, IReadOnlyList<KeyValuePair<string, string>> query, int timeoutSeconds, int retries,
        PlatformBase.HttpResponseHandler callback)
    {
        HttpJob job = HttpJob.Get(BuildUrl(url, query), timeoutSeconds * 1000, retries);
        Engine.Tasks.TaskScheduler.RunCoroutine(Deliver(job, callback));
    }

    /// <summary>The address with the pairs appended; values are escaped (a device model with spaces stays one value).</summary>
    public static string BuildUrl(string url, IReadOnlyList<KeyValuePair<string, string>> query)
    {
        var sb = new StringBuilder(url);
        for (int i = 0; i < query.Count; i++)
            sb.Append(i == 0 ? '?' : '&').Append(query[i].Key).Append('=').Append(Uri.EscapeDataString(query[i].Value));
        return sb.ToString();
    }

    private static IEnumerator<float> Deliver(HttpJob job, PlatformBase.HttpResponseHandler callback)
    {
        while (!job.IsDone) yield return 0f;
        if (job.Body is { } body)
        {
            string text = Encoding.UTF8.GetString(body);
            callback(1, text, text.Length, true);
        }
        else
        {
            string error = job.Error ?? "";
            callback(-1, error, error.Length, true);
        }
    }
}
