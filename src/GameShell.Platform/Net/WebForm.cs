using System.Net.Http.Headers;

namespace GameShell.Platform.Net;

/// <summary>
/// The body of a form POST: text fields and file parts in the order added. Sent form-urlencoded
/// while it holds only text fields, as multipart/form-data once it holds a file part.
/// </summary>
public sealed class WebForm
{
    public const string DefaultFileName = "file.dat";
    public const string DefaultMimeType = "application/octet-stream";

    private readonly List<Part> _parts = [];

    public bool HasFileParts => _parts.Any(p => p.Bytes != null);

    public int Count => _parts.Count;

    /// <exception cref="ArgumentException">The field name is empty.</exception>
    public void AddField(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(value);
        _parts.Add(new Part(fieldName, value, null, null, null));
    }

    /// <summary>Adds a file part; an absent or empty file name or type gets the default.</summary>
    /// <exception cref="ArgumentException">The field name is empty.</exception>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        _parts.Add(new Part(
            fieldName,
            null,
            contents,
            string.IsNullOrEmpty(fileName) ? DefaultFileName : fileName,
            string.IsNullOrEmpty(mimeType) ? DefaultMimeType : mimeType));
    }

    internal HttpContent CreateContent()
    {
        if (!HasFileParts)
        {
            return new FormUrlEncodedContent(_parts.Select(p => new KeyValuePair<string, string>(p.Name, p.Value!)));
        }
        var multipart = new MultipartFormDataContent();
        foreach (var part in _parts)
        {
            if (part.Bytes == null)
            {
                multipart.Add(new StringContent(part.Value!), part.Name);
                continue;
            }
            var file = new ByteArrayContent(part.Bytes);
            file.Headers.ContentType = MediaTypeHeaderValue.Parse(part.MimeType!);
            multipart.Add(file, part.Name, part.FileName!);
        }
        return multipart;
    }

    private sealed record Part(string Name, string? Value, byte[]? Bytes, string? FileName, string? MimeType);
}
