using System.Text;
using Quillmere.Engine;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The object template reader: any text parses or fails with a template error; a parsed template instantiates in
/// the engine's scene and lives through a frame with warnings at most. Seeds are the demo's templates and generated
/// trees, whose object count must come back.
/// </summary>
public sealed class TemplateTarget : FuzzTarget
{
    private IReadOnlyList<byte[]> corpus = [];

    public override string Name => "template";

    public override string Description => "ObjectTemplate.Parse, then an instance and a frame: template errors only";

    public override IReadOnlyList<byte[]> Tokens => ObjectJson.Tokens;

    public override void Open()
    {
        FuzzHost.Acquire();
        corpus = Corpus.DemoFiles("*.prefab");
    }

    public override void Close() => FuzzHost.Release();

    public override FuzzSeed Seed(Random random)
    {
        if (corpus.Count > 0 && random.Next(3) == 0)
        {
            var file = corpus[random.Next(corpus.Count)];
            return new FuzzSeed(file, Outcome(ObjectTemplate.Parse(Encoding.UTF8.GetString(file), "seed.prefab")));
        }
        var json = new StringBuilder();
        var objects = 0;
        ObjectJson.Object(json, random, 3, rects: true, ref objects);
        return new FuzzSeed(Encoding.UTF8.GetBytes(json.ToString()), "ok " + objects + " objects");
    }

    public override string Run(byte[] input)
    {
        ObjectTemplate template;
        try
        {
            template = ObjectTemplate.Parse(Encoding.UTF8.GetString(input), "fuzz.prefab");
        }
        catch (ObjectTemplateException e)
        {
            Require(e.Message.StartsWith("TEMPLATE: 'fuzz.prefab'", StringComparison.Ordinal), "a template error does not name the file: " + e.Message);
            return Refused(e);
        }
        var engine = FuzzHost.Engine;
        try
        {
            var root = template.Instantiate(engine.Scene, null, null, engine.Log);
            Require(root.Name == template.Name, "the instance is named " + root.Name + ", not " + template.Name);
            engine.RunFrame();
        }
        finally
        {
            engine.DestroyAllObjects();
        }
        return Outcome(template);
    }

    private static string Outcome(ObjectTemplate template) => "ok " + Count(template.Root) + " objects";

    private static int Count(SceneDocument.ObjectEntry entry) => 1 + entry.Children.Sum(Count);
}
