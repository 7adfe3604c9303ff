/*
 * Checks how templates are defined and copied into a scene. A template is an object kept outside
 * the scene: it can be edited like any other but gets no callbacks, and Instantiate makes a live
 * copy from its state at that moment. The Held component carries the kinds of value a copy must
 * handle and notes, in Awake, what its surroundings looked like then.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Core;

public class TemplateTests
{
    [Serializable]
    public sealed class Slot
    {
        public int Count;
    }

    /// <summary>
    /// A string, a reference that may point inside the template, a list of objects and a reference
    /// to another object each need different treatment when copied.
    /// </summary>
    private sealed class Held : Behaviour
    {
        public string ItemID = "";
        public Transform? Muzzle;
        public List<Slot> Slots = new();
        public Vornak.Engine.GameObject? Effect;
        public string? OwnerAtCreation;
        public Vector3 PositionAtCreation;

        protected override void Awake()
        {
            // Taken during creation, because a parent or position applied later would look the
            // same from outside once Instantiate has returned.
            OwnerAtCreation = Transform.Root.GameObject.Name;
            PositionAtCreation = Transform.Position;
        }
    }

    [Fact]
    public void A_value_written_into_a_template_shows_in_later_copies_but_not_in_earlier_ones()
    {
        using var engine = TestEngine.Create();
        var template = engine.Templates.Define("Rifle");
        var held = template.AddComponent<Held>();

        var before = engine.Scene.Instantiate(template).GetComponent<Held>()!;
        // Edits the template between two copies. The first copy must keep the empty string, so a
        // copy holds its own values and does not read through to the template.
        held.ItemID = "7";
        var after = engine.Scene.Instantiate(template).GetComponent<Held>()!;

        Assert.Equal("", before.ItemID);
        Assert.Equal("7", after.ItemID);
        Assert.Same(held, engine.Templates.Get("Rifle")!.GetComponent<Held>());
    }

    [Fact]
    public void Templates_get_no_lifecycle_and_stay_out_of_scene_queries()
    {
        using var engine = TestEngine.Create();
        var template = engine.Templates.Define("Ghost");
        var held = template.AddComponent<Held>();
        engine.StepFrames(3);
        // Awake would have filled this in with the root's name, so null proves that it never ran.
        Assert.Null(held.OwnerAtCreation);
        Assert.Null(engine.Scene.FindObjectOfType<Held>());
        Assert.Null(engine.Scene.Find("Ghost"));
    }

    [Fact]
    public void A_copy_under_a_parent_is_attached_and_placed_before_its_creation_step()
    {
        using var engine = TestEngine.Create();
        var character = engine.Scene.CreateObject("Character");
        var viewPoint = engine.Scene.CreateObject("ViewPoint", character.Transform);
        viewPoint.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var template = engine.Templates.Define("Axe");
        template.AddComponent<Held>();

        // The copy needs its parent before Awake runs. If it were attached afterwards, the
        // recorded owner would be the copy's own name and not "Character".
        var copy = engine.Scene.Instantiate(template, viewPoint.Transform.Position, Quaternion.Identity, viewPoint.Transform).GetComponent<Held>()!;

        Assert.Equal("Character", copy.OwnerAtCreation);
        Assert.Equal(new Vector3(0, 1.6f, 0), copy.PositionAtCreation);
        Assert.Same(viewPoint.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void References_inside_the_copy_point_into_the_copy_and_lists_are_not_shared()
    {
        using var engine = TestEngine.Create();
        var effect = engine.Templates.Define("Flash");
        var template = engine.Templates.Define("Gun");
        var muzzle = template.CreateChild("Muzzle");
        var held = template.AddComponent<Held>();
        // Muzzle belongs to the template's own hierarchy, so the copy's reference must move to the
        // copied child. Effect lies outside that hierarchy and must keep pointing to the same
        // object.
        held.Muzzle = muzzle.Transform;
        held.Effect = effect;
        held.Slots.Add(new Slot { Count = 2 });

        var copy = engine.Scene.Instantiate(template).GetComponent<Held>()!;
        // Changes an element and then the list itself: the template's count of 2 shows that the
        // Slot was copied, and its single entry shows that the list was.
        copy.Slots[0].Count = 9;
        copy.Slots.Add(new Slot());

        Assert.Same(copy.Transform.Find("Muzzle"), copy.Muzzle);
        Assert.NotSame(muzzle.Transform, copy.Muzzle);
        Assert.Same(effect, copy.Effect);
        Assert.Single(held.Slots);
        Assert.Equal(2, held.Slots[0].Count);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_copy()
    {
        using var engine = TestEngine.Create();
        var template = engine.Templates.Define("Box");
        template.AddComponent<Held>().ItemID = "box";
        // Passing a component copies its whole object and hands back the counterpart on the copy,
        // which is no longer marked as a template.
        var copy = engine.Scene.Instantiate(template.GetComponent<Held>()!, new Vector3(1, 2, 3));
        Assert.Equal("box", copy.ItemID);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.False(copy.GameObject.IsTemplate);
    }
}
