using Vornak.Engine;

namespace Vornak.Engine.Tests.Core;

/// <summary>Searches by tag: the scene keeps its objects by tag, so a search finds exactly what a walk over every object would.</summary>
public class TagSearchTests
{
    private static string[] Names(IEnumerable<GameObject> found) => found.Select(o => o.Name).ToArray();

    [Fact]
    public void Tagged_objects_come_in_creation_order_through_retagging_copying_deactivating_and_destroying()
    {
        using var engine = TestEngine.Create();
        var scene = engine.Scene;
        var template = engine.Templates.Define("Hunter");
        template.Tag = "Enemy";
        template.CreateChild("Claw").Tag = "Enemy";

        var a = scene.CreateObject("a");
        a.Tag = "Enemy";
        var b = scene.CreateObject("b");
        var copy = scene.Instantiate(template);
        var c = scene.CreateObject("c");
        c.Tag = "Enemy";
        // Tagged late, b still comes where it was made: before the copy.
        b.Tag = "Enemy";
        Assert.Equal(new[] { "a", "b", "Hunter", "Claw", "c" }, Names(scene.FindGameObjectsWithTag("Enemy")));

        a.Tag = "Player";
        c.SetActive(false);
        scene.Destroy(copy);
        engine.StepFrames(1);
        var found = new List<GameObject>();
        scene.FindGameObjectsWithTag("Enemy", found);
        Assert.Equal(new[] { "b" }, Names(found));
        Assert.Equal("a", scene.FindWithTag("Player")!.Name);
        c.SetActive(true);
        Assert.Equal(new[] { "b", "c" }, Names(scene.FindGameObjectsWithTag("Enemy")));
        Assert.Null(scene.FindWithTag("Nobody"));
    }
}
