namespace Client.Update;

public sealed partial class ZipLoader
{
    /// <summary>Per-frame step of the threaded extraction.</summary>
    public void Update()
    {
    }
}
