using Engine.Core;
using Engine.Rendering;

namespace Client.Platform;

/// <summary>One image fetched by URL; the texture is made on the main thread once the bytes are in.</summary>
internal sealed class ImageDownload
{
    private const int TimeoutMs = 30000;

    private readonly HttpJob _job;
    private Texture2D? _texture;
    private string? _error;
    private bool _finished;

    private ImageDownload(HttpJob job) => _job = job;

    public static ImageDownload Start(string url) => new(HttpJob.Get(url, TimeoutMs, 0));

    public bool IsDone
    {
        get
        {
            if (_finished) return true;
            if (!_job.IsDone) return false;
            Finish();
            return true;
        }
    }

    public string? Error => IsDone ? _error : null;

    public Texture2D? Texture => IsDone ? _texture : null;

    private void Finish()
    {
        _finished = true;
        if (_job.Body is not { } bytes)
        {
            _error = _job.Error;
            return;
        }
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes))
        {
            EngineObject.DestroyImmediate(texture);
            _error = "the data is not a PNG or JPEG image";
            return;
        }
        _texture = texture;
    }
}
