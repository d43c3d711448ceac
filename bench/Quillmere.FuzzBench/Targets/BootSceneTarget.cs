using System.Text;
using Quillmere.Engine;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The boot scene reader: any text parses or fails with a scene error; a parsed scene loads into the engine (unknown
/// component types and unusable fields are warnings) and runs a frame. Seeds are the demo's boot scene and generated
/// scenes, whose object count must come back.
/// </summary>
public sealed class BootSceneTarget : FuzzTarget
{
    private IReadOnlyList<byte[]> corpus = [];

    public override string Name => "boot-scene";

    public override string Description => "SceneDocument.Parse, then a load and a frame: scene errors only";

    public override IReadOnlyList<byte[]> Tokens => ObjectJson.Tokens;

    public override void Open()
    {
        FuzzHost.Acquire();
        corpus = Corpus.DemoFiles("*.scene.json");
    }

    public override void Close() => FuzzHost.Release();

    public override FuzzSeed Seed(Random random)
    {
        if (corpus.Count > 0 && random.Next(3) == 0)
        {
            var file = corpus[random.Next(corpus.Count)];
            return new FuzzSeed(file, Outcome(SceneDocument.Parse(Encoding.UTF8.GetString(file), "seed.scene.json")));
        }
        var json = new StringBuilder("{\"name\":\"").Append(Texts.Name(random, 8)).Append("\",\"objects\":[");
        var objects = 0;
        var roots = random.Next(0, 4);
        for (var i = 0; i < roots; i++)
        {
            if (i > 0) json.Append(',');
            ObjectJson.Object(json, random, 2, rects: false, ref objects);
        }
        json.Append("]}");
        return new FuzzSeed(Encoding.UTF8.GetBytes(json.ToString()), "ok " + objects + " objects");
    }

    public override string Run(byte[] input)
    {
        SceneDocument document;
        try
        {
            document = SceneDocument.Parse(Encoding.UTF8.GetString(input), "fuzz.scene.json");
        }
        catch (SceneDocumentException e)
        {
            Require(e.Message.StartsWith("SCENE: 'fuzz.scene.json'", StringComparison.Ordinal), "a scene error does not name the file: " + e.Message);
            return Refused(e);
        }
        var engine = FuzzHost.Engine;
        try
        {
            engine.LoadScene(document);
            engine.RunFrame();
        }
        finally
        {
            engine.DestroyAllObjects();
        }
        return Outcome(document);
    }

    private static string Outcome(SceneDocument document) => "ok " + document.Objects.Sum(Count) + " objects";

    private static int Count(SceneDocument.ObjectEntry entry) => 1 + entry.Children.Sum(Count);
}
