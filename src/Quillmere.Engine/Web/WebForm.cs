using System.Net.Http.Headers;

namespace Quillmere.Engine;

/// <summary>
/// The fields of a form POST, in the order added. A form of text fields only is sent URL-encoded; one with a file
/// part is sent as a multipart form, its text fields as parts too.
/// </summary>
public sealed class WebForm
{
    private readonly List<Field> _fields = [];

    /// <summary>Number of fields and file parts added.</summary>
    public int Count => _fields.Count;

    /// <summary>True when a file part was added, so the form goes out as multipart.</summary>
    public bool HasFiles { get; private set; }

    /// <summary>Adds a text field.</summary>
    public void AddText(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new Field(name, value, null, null, null));
    }

    /// <summary>Adds a file part: the field name, the bytes, the file name sent with them and their content type.</summary>
    public void AddFile(string name, byte[] bytes, string fileName, string contentType)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(contentType);
        _fields.Add(new Field(name, null, bytes, fileName, MediaTypeHeaderValue.Parse(contentType)));
        HasFiles = true;
    }

    /// <summary>The request body for the fields as they are now.</summary>
    internal HttpContent ToContent()
    {
        if (!HasFiles)
        {
            var pairs = new KeyValuePair<string, string>[_fields.Count];
            for (var i = 0; i < pairs.Length; i++) pairs[i] = new(_fields[i].Name, _fields[i].Text!);
            return new FormUrlEncodedContent(pairs);
        }
        var multipart = new MultipartFormDataContent();
        foreach (var field in _fields)
        {
            if (field.Bytes == null)
            {
                multipart.Add(new StringContent(field.Text!), field.Name);
                continue;
            }
            var part = new ByteArrayContent(field.Bytes);
            part.Headers.ContentType = field.ContentType;
            multipart.Add(part, field.Name, field.FileName!);
        }
        return multipart;
    }

    private sealed record Field(string Name, string? Text, byte[]? Bytes, string? FileName, MediaTypeHeaderValue? ContentType);
}
