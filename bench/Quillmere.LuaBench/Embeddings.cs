/*
 * Turns an engine name into a new embedding; the coordinator starts one child process for each
 * entry in Names, and the child hands its name back to Create.
 */
namespace Quillmere.LuaBench;

/// <summary>The embeddings under test, by name.</summary>
internal static class Embeddings
{
    public static readonly string[] Names = ["raw", "quillmere", "nlua", "moonsharp"];

    public static IEmbedding Create(string name) => name switch
    {
        "raw" => new RawEmbedding(),
        "quillmere" => new QuillmereEmbedding(),
        "nlua" => new NLuaEmbedding(),
        "moonsharp" => new MoonSharpEmbedding(),
        _ => throw new ArgumentException("unknown embedding '" + name + "'; use one of " + string.Join(", ", Names)),
    };
}
