/*
 * Builds bodies from the character templates in a fresh headless engine and checks how they are
 * drawn and how tall they stand. One theory records a rendered frame and compares its single draw
 * with the body's parts; the other measures world-space vertices through Extent and compares a
 * zombie with a player. Both register the templates before instantiating and step one frame before
 * looking at the result.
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
        // The recorder must be in place before the step below, because LastItems is filled by
        // drawing.
        engine.Rendering.Backend = backend;
        var eye = engine.Scene.CreateObject("eye");
        eye.Transform.Position = new Vector3(0, 1, -4);
        eye.AddComponent<Camera>();
        var body = engine.Scene.Instantiate(engine.Templates.Get(template)!, Vector3.Zero);
        engine.StepFrames(1);

        var parts = body.GetComponentsInChildren<MeshRenderer>();
        // More than four separate parts make the single draw below meaningful: it can only come
        // from merging them.
        Assert.True(parts.Length > 4, $"{template} has {parts.Length} parts");
        var drawn = Assert.Single(backend.LastItems).Mesh;
        // Equal vertex totals mean that no part was lost or doubled in the merge.
        Assert.Equal(parts.Sum(p => p.Mesh!.VertexCount), drawn.VertexCount);
        var colours = drawn.Colors.ToArray().ToHashSet();
        Assert.All(parts, p => Assert.Contains(p.Material!.Color, colours));
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    /// <summary>Highest and lowest world point of the body's parts as it stands.</summary>
    private static (float Top, float Bottom) Extent(GameObject body)
    {
        // Starting from the opposite extremes lets the first vertex set both values.
        float top = float.MinValue, bottom = float.MaxValue;
        // The player's own body is hidden from the player, so parts that are switched off count too.
        foreach (var part in body.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var v in part.Mesh!.Vertices)
            {
                // Measured in world space, so each part's position, turn and scale count.
                float y = Vector3.Transform(v, part.Transform.LocalToWorldMatrix).Y;
                top = MathF.Max(top, y);
                bottom = MathF.Min(bottom, y);
            }
        return (top, bottom);
    }

    [Theory]
    [InlineData(ZombieTemplates.Zombie)]
    [InlineData(ZombieTemplates.ZombieHorde)]
    public void A_zombie_stands_as_tall_as_a_player(string template)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 1 });
        CharacterTemplates.Register(engine);
        ZombieTemplates.Register(engine);
        var zombie = engine.Scene.Instantiate(engine.Templates.Get(template)!, Vector3.Zero);
        // Three metres aside, so the two bodies do not overlap. Only x differs, so their heights
        // stay comparable.
        var player = engine.Scene.Instantiate(engine.Templates.Get(CharacterTemplates.Player)!, new Vector3(3, 0, 0));
        engine.StepFrames(1);
        // Only the "Body" child is measured, which leaves out renderers elsewhere on the
        // character.
        var (zombieTop, zombieFeet) = Extent(zombie.Transform.Find("Body")!.GameObject);
        var (playerTop, playerFeet) = Extent(player.Transform.Find("Body")!.GameObject);
        Assert.InRange(zombieTop - zombieFeet, 1.6f, 1.9f);
        Assert.InRange(zombieTop, playerTop - 0.05f, playerTop + 0.05f);
        Assert.InRange(zombieFeet, -0.05f, 0.1f);
        // The player's eyes sit where a person's do, a hand's width under the top of the head.
        Assert.InRange(playerTop - CharacterTemplates.EyeHeight, 0.08f, 0.14f);
    }
}
