/*
 * Kills the local character in a single-engine game and checks, frame by frame, that the camera
 * stands clear of the body. A recording render backend replaces the real one before the death, so
 * each step leaves behind the camera position and items it drew. Those are compared with the
 * ragdoll found just before the step.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Session;

/// <summary>What the player sees the moment the character dies.</summary>
public sealed class DeathCameraTests
{
    [Theory]
    [InlineData(SandboxLevel.LevelName, false)]
    [InlineData(ZombielandLevel.LevelName, false)]
    [InlineData(SandboxLevel.LevelName, true)]
    public void From_the_first_frame_after_death_the_view_is_outside_the_body(string level, bool wallBehind)
    {
        using var engine = GameTestEngine.Create();
        GameContent.Register(engine, new LaunchOptions { SingleLevel = level });
        engine.Levels.LoadNow(GameContent.StartLevel);
        // The character appears some frames after the level loads. The loop stops as soon as it
        // exists and gives up after 600 frames.
        for (int i = 0; i < 600 && GamePeers.LocalCharacter(engine) == null; i++) engine.StepFrames(1);
        engine.StepFrames(30);
        var drawn = new RecordingRenderBackend();
        engine.Rendering.Backend = drawn;
        var player = GamePeers.LocalCharacter(engine)!;
        if (wallBehind)
        {
            // Where the spectator would stand by default (above and behind along +z), a wall.
            var wall = engine.Scene.CreateObject("Wall");
            wall.Transform.Position = player.Transform.Position + new Vector3(0, 1.5f, 1.4f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(8, 5, 0.3f);
            // Two frames run with the wall in the scene before the death moves the view.
            engine.StepFrames(2);
        }
        player.ApplyDamage(1000, Vector3.UnitZ, "", "");
        bool bodySeen = false;
        for (int frame = 0; frame < 90; frame++)
        {
            // The body as it lies when this frame is drawn: made when the character went, at the end of the last one.
            var body = engine.Scene.FindObjectsOfType<RagdollReplace>().FirstOrDefault(r => !r.GameObject.IsTemplate);
            engine.StepFrames(1);
            var eye = drawn.LastCameraPosition;
            // Items flagged InFront are left out, and anything else within 0.35 m of the eye
            // counts as touching it. This holds for frames without a body too.
            var touching = drawn.LastItems.Where(i => !i.InFront && Vector3.Distance(i.Transform.Translation, eye) < 0.35f).ToArray();
            Assert.True(touching.Length == 0, $"frame {frame}: {touching.Length} parts drawn right at the view, first at {touching.FirstOrDefault().Transform.Translation}");
            if (body == null) continue;
            bodySeen = true;
            Assert.True(drawn.LastHadCamera, $"frame {frame}: no camera shows the world");
            // Without a root ragdoll, a point 1 m above the body's origin stands for the hips.
            var hips = body.RootRagdoll != null ? body.RootRagdoll.Transform.Position : body.Transform.Position + Vector3.UnitY;
            float distance = Vector3.Distance(drawn.LastCameraPosition, hips);
            Assert.True(distance > 1.2f, $"frame {frame}: the view at {drawn.LastCameraPosition} is {distance:0.00} m from the body at {hips}");
        }
        // Without this the distance checks could all be skipped and the test would still pass.
        Assert.True(bodySeen);
    }
}
