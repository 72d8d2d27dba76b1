/*
 * Times three ways to obtain the same object tree: from JSON text, from the loaded template, and
 * from a live instance. Group and Level write the two template files as strings, and Run hands
 * them to the content library from memory, restarting one stopwatch between stages. The keys in
 * that JSON have to match the names in Part, so the two change together.
 */
using System.Diagnostics;
using System.Text;
using Wheelie.Platform;

namespace Wheelie.Bench;

/// <summary>
/// The content loader on a level-sized template: 400 objects in 20 placed groups, each object with a component
/// of a dozen fields and references across the tree. Reports the first load (parse and check), a build, and
/// cloning the built tree.
/// </summary>
public sealed class ContentBenchmark : IBenchmark
{
    public string Name => "content";
    public string Description => "load, build and clone a 400-object template with references";

    public sealed class Part : Component
    {
        public float a, b, c;
        public int n;
        public System.Numerics.Vector3 offset;
        public System.Numerics.Quaternion turn;
        public Color tint;
        public string label = "";
        public Transform? next;
        public Part? partner;
        public List<Transform> points = new();
        public HandlerList onHit = new();
        /// <summary>
        /// Empty on purpose of the measurement: the JSON's onHit entries name it as their method,
        /// so it has to exist under this name.
        /// </summary>
        public void Hit() { }
    }

    public void Run()
    {
        // The templates refer to the component only by the text "Part", so its assembly is
        // registered before they are loaded.
        ComponentTypes.RegisterAssembly(typeof(Part).Assembly);
        var files = new Dictionary<string, string>
        {
            ["templates/group.json"] = Group(20),
            ["templates/level.json"] = Level(20),
        };
        var sw = Stopwatch.StartNew();
        var lib = ContentLibrary.FromFiles(files);
        var template = lib.GetTemplate("level");
        double load = sw.Elapsed.TotalMilliseconds;

        var host = new Host(1);
        // One build ahead of the restart keeps first-time costs out of the build average.
        host.Instantiate(template);
        int builds = Smoke.Pick(50, 2);
        sw.Restart();
        SceneObject? last = null;
        for (int i = 0; i < builds; i++) last = template.Build(host);
        double build = sw.Elapsed.TotalMilliseconds / builds;

        var live = host.Instantiate(template);
        sw.Restart();
        for (int i = 0; i < builds; i++) ObjectCloning.CloneStaged(host, live);
        double clone = sw.Elapsed.TotalMilliseconds / builds;
        Console.WriteLine($"content: first load {load:F1} ms, build {build:F2} ms, clone {clone:F2} ms ({Count(last!)} objects)");
    }

    /// <summary>
    /// Counts the object itself plus its whole subtree, so a root with two childless children gives
    /// 3.
    /// </summary>
    private static int Count(SceneObject o) => 1 + o.Transform.Children.Sum(c => Count(c.SceneObject));

    private static string Group(int size)
    {
        var sb = new StringBuilder("{ \"root\": { \"name\": \"Group\", \"children\": [\n");
        for (int i = 0; i < size; i++)
        {
            if (i > 0) sb.Append(",\n");
            // The modulo closes the references into a ring: with size 20, p0 points to p1 and p19
            // back to p0. Most references therefore name an object that appears later in the text.
            string next = $"@p{(i + 1) % size}";
            sb.Append($$"""
                { "id": "p{{i}}", "name": "P{{i}}", "position": [{{i}}, 0, 0], "rotation": [0, {{i * 10}}, 0],
                  "components": [ { "type": "Part", "a": 1.5, "b": 2, "c": 3, "n": {{i}}, "offset": [1, 2, 3], "turn": [0, 90, 0],
                    "tint": "#FF8A1F", "label": "part", "next": "{{next}}", "partner": "{{next}}", "points": ["@p0", "{{next}}"],
                    "onHit": [ { "target": "{{next}}", "method": "Hit" } ] } ] }
                """);
        }
        return sb.Append("] } }").ToString();
    }

    private static string Level(int groups)
    {
        var sb = new StringBuilder("{ \"root\": { \"name\": \"Level\", \"children\": [\n");
        for (int i = 0; i < groups; i++)
        {
            if (i > 0) sb.Append(",\n");
            // The override key uses the object's name, "P3", not its id, "p3", so a group needs at
            // least four parts. Group 7 sets that part's a to 7 in place of 1.5.
            sb.Append($$"""{ "template": "group", "id": "g{{i}}", "position": [0, {{i}}, 0], "overrides": { "P3#Part": { "a": {{i}} } } }""");
        }
        return sb.Append("] } }").ToString();
    }
}
