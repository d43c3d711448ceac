namespace Quillmere.GameServer;

/// <summary>A file part of a posted multipart form: its field name, the file name and content type sent, and its bytes.</summary>
public sealed record HttpFilePart(string Name, string FileName, string ContentType, byte[] Bytes);
