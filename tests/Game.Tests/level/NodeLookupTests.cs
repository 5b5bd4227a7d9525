/*
 * Checks that one NodeLookup, asked for the NodeController at each place of an array, agrees with
 * a fresh GetComponent even after the array or its objects change. The theory asks once, makes a
 * single named change and asks the same lookup again. That first round matters, as it gives the
 * lookup earlier answers that could go stale.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Level;

public sealed class NodeLookupTests : EngineTest
{
    private static GameObject Node(string name, bool withComponent = true)
    {
        var go = new GameObject(name);
        if (withComponent) go.AddComponent<NodeController>();
        return go;
    }

    private static NodeController?[] Answers(NodeLookup lookup, GameObject[] nodes) =>
        Enumerable.Range(0, nodes.Length).Select(i => lookup.Of(nodes, i)).ToArray();

    private static NodeController?[] Expected(GameObject[] nodes) =>
        nodes.Select(n => n != null ? n.GetComponent<NodeController>() : null).ToArray();

    public static TheoryData<string> Changes => new()
    {
        "a new array", "another object at a place", "a node's component destroyed", "a component added later", "an object destroyed",
    };

    /// <summary>The cached lookup answers as GetComponent does, also after each change a level can see between frames.</summary>
    [Theory, MemberData(nameof(Changes))]
    public void AnswersAsGetComponentAfterEachChange(string change)
    {
        var nodes = new[] { Node("a"), Node("b"), Node("c", withComponent: false) };
        var lookup = new NodeLookup();
        Assert.Equal(Expected(nodes), Answers(lookup, nodes));
        switch (change)
        {
            // Shorter, and a moves from place 0 to 1, so an answer kept by place alone would be
            // b's component.
            case "a new array": nodes = new[] { Node("d"), nodes[0] }; break;
            case "another object at a place": nodes[1] = Node("e"); break;
            // A new component follows at once, so the expected answer is that new one, not null.
            case "a node's component destroyed": Object.DestroyImmediate(nodes[0].GetComponent<NodeController>()!); nodes[0].AddComponent<NodeController>(); break;
            case "a component added later": nodes[2].AddComponent<NodeController>(); break;
            // Takes "an object destroyed": b's place must then answer null.
            default: Object.DestroyImmediate(nodes[1]); break;
        }
        var answers = Answers(lookup, nodes);
        Assert.Equal(Expected(nodes), answers);
        Assert.Equal(nodes.Count(n => n != null && n.GetComponent<NodeController>() != null), answers.Count(a => a != null));
    }
}
