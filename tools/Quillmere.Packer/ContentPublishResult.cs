namespace Quillmere.Packer;

/// <summary>What publishing did: the files the list names (files.txt not counted), of them the ones added and changed, the
/// files removed, the folder, and the whole nginx configuration written for it.</summary>
internal sealed record ContentPublishResult(int Files, int Added, int Changed, int Removed, string Folder, string NginxConfiguration);
