using System.Security.Cryptography;
using System.Text;

namespace Engine.Web;

/// <summary>
/// A form to POST: text fields and file parts in the order added. A form of fields only encodes
/// as "application/x-www-form-urlencoded"; one with a file part as "multipart/form-data" with a
/// boundary of its own. Encoding works on copies, so a form can be sent from any thread.
/// </summary>
public sealed class WebForm
{
    public const string UrlEncodedType = "application/x-www-form-urlencoded";
    public const string MultipartType = "multipart/form-data";
    public const string DefaultFileType = "application/octet-stream";
    public const string DefaultFileName = "file.dat";

    private readonly record struct Part(string Name, string? Text, byte[]? Data, string? FileName, string? MimeType);

    private readonly List<Part> _parts = [];
    private readonly object _lock = new();

    public WebForm()
    {
        Span<byte> random = stackalloc byte[12];
        RandomNumberGenerator.Fill(random);
        Boundary = "----form" + Convert.ToHexString(random).ToLowerInvariant();
    }

    /// <summary>The multipart boundary (used only when the form holds a file part).</summary>
    public string Boundary { get; }

    public bool HasFileParts
    {
        get
        {
            lock (_lock) return _parts.Exists(p => p.Data is not null);
        }
    }

    public int FieldCount
    {
        get
        {
            lock (_lock) return _parts.Count;
        }
    }

    public void AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock) _parts.Add(new Part(name, value ?? "", null, null, null));
    }

    /// <summary>A file part; the bytes are taken as they are now.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        lock (_lock)
        {
            _parts.Add(new Part(fieldName, null, (byte[])contents.Clone(), string.IsNullOrEmpty(fileName) ? DefaultFileName : fileName,
                string.IsNullOrEmpty(mimeType) ? DefaultFileType : mimeType));
        }
    }

    /// <summary>The Content-Type header of the encoded form.</summary>
    public string ContentType => HasFileParts ? MultipartType + "; boundary=" + Boundary : UrlEncodedType;

    /// <summary>The encoded body.</summary>
    public byte[] Encode()
    {
        Part[] parts;
        lock (_lock) parts = [.. _parts];
        return parts.Any(p => p.Data is not null) ? EncodeMultipart(parts, Boundary) : EncodeUrl(parts);
    }

    private static byte[] EncodeUrl(Part[] parts)
    {
        var sb = new StringBuilder();
        foreach (Part p in parts)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(p.Name)).Append('=').Append(Uri.EscapeDataString(p.Text ?? ""));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private static byte[] EncodeMultipart(Part[] parts, string boundary)
    {
        using var body = new MemoryStream();
        foreach (Part p in parts)
        {
            var head = new StringBuilder();
            head.Append("--").Append(boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(HeaderText(p.Name)).Append('"');
            if (p.Data is not null)
            {
                head.Append("; filename=\"").Append(HeaderText(p.FileName!)).Append("\"\r\n");
                head.Append("Content-Type: ").Append(HeaderText(p.MimeType!)).Append("\r\n\r\n");
            }
            else
            {
                head.Append("\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n");
            }
            Write(body, head.ToString());
            if (p.Data is not null) body.Write(p.Data);
            else Write(body, p.Text ?? "");
            Write(body, "\r\n");
        }
        Write(body, "--" + boundary + "--\r\n");
        return body.ToArray();
    }

    // Names and file names sit inside a quoted header value: quotes and line breaks are escaped
    // so that no text can end the header or start a new one.
    private static string HeaderText(string text) =>
        text.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);

    private static void Write(Stream s, string text) => s.Write(Encoding.UTF8.GetBytes(text));
}
