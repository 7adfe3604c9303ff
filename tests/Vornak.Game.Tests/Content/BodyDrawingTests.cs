/*
 * Draws a body template through a recording backend and compares the one recorded mesh with the
 * body's separate parts. The camera stands 4 units back on negative Z, with the body at the origin
 * in its view.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Rendering;
using Vornak.Game.Content;

namespace Vornak.Game.Tests.Content;

public class BodyDrawingTests
{
    [Theory]
    [InlineData(ZombieTemplates.Zombie)]
    [InlineData(ZombieTemplates.ZombieBody)]
    [InlineData(ZombieTemplates.Wolf)]
    public void A_body_in_view_is_one_draw_with_every_part_in_its_own_colour(string template)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 1 });
        CharacterTemplates.Register(engine);
        ZombieTemplates.Register(engine);
        var backend = new RecordingRenderBackend();
        engine.Rendering.Backend = backend;
        var eye = engine.Scene.CreateObject("eye");
        eye.Transform.Position = new Vector3(0, 1, -4);
        eye.AddComponent<Camera>();
        var body = engine.Scene.Instantiate(engine.Templates.Get(template)!, Vector3.Zero);
        engine.StepFrames(1);

        var parts = body.GetComponentsInChildren<MeshRenderer>();
        // Guards against a nearly empty template, for which the checks below would prove little.
        Assert.True(parts.Length > 4, $"{template} has {parts.Length} parts");
        var drawn = Assert.Single(backend.LastItems).Mesh;
        // Equal vertex counts show that no part was dropped or drawn twice; the colours must then
        // sit in the vertices, as a single draw holds them all.
        Assert.Equal(parts.Sum(p => p.Mesh!.VertexCount), drawn.VertexCount);
        var colours = drawn.Colors.ToArray().ToHashSet();
        Assert.All(parts, p => Assert.Contains(p.Material!.Color, colours));
        Assert.Equal(0, engine.Log.ExceptionCount);
    }
}
