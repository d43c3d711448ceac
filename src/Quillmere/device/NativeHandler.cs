namespace Quillmere;

/// <summary>A desktop stand-in for one native static method: receives the request and may answer through it.</summary>
public delegate void NativeHandler(NativeRequest request);
