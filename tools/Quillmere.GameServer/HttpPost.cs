namespace Quillmere.GameServer;

/// <summary>A POST the HTTP endpoint received: its path, the request's content type, its text fields and file parts in order.</summary>
public sealed record HttpPost(string Path, string ContentType, IReadOnlyList<KeyValuePair<string, string>> Fields, IReadOnlyList<HttpFilePart> Files);
