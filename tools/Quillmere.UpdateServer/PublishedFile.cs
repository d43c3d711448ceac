namespace Quillmere.UpdateServer;

/// <summary>A published file: its "/"-separated relative path, lower-case hex MD5 and size, and the write time the digest was taken at.</summary>
public sealed record PublishedFile(string Path, string Md5, long Size, DateTime WrittenUtc);
