/*
 * Shows how an animated body is handed to physics: the animator poses the bones, is switched off,
 * and a bone then gets a collider and a Rigidbody and falls.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Animation;

public class RagdollBoneTests
{
    [Fact]
    public void Bones_take_rigid_bodies_once_their_animator_stops_and_fall_under_physics()
    {
        using var engine = TestEngine.Create();
        var floor = engine.Scene.CreateObject("floor");
        // A box 1 high centred at -0.5 has its top at height 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var body = engine.Scene.CreateObject("dead zombie");
        body.Transform.Position = new Vector3(0f, 1f, 0f);
        HumanoidBones.Build(body);
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Walk", HumanoidClips.Walk());
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        engine.StepFrames(20);

        // This comes before the Rigidbody is added, so that the clip no longer writes the bones
        // physics will move.
        animator.Enabled = false;
        var head = Bones.Find(body.Transform, HumanoidBones.Head)!;
        head.GameObject.AddComponent<SphereCollider>().Radius = 0.12f;
        head.GameObject.AddComponent<Rigidbody>();
        float startHeight = head.Position.Y;
        engine.StepFrames(120);

        Assert.True(head.Position.Y < startHeight - 1f, $"the head fell from {startHeight} to {head.Position.Y}");
        // A sphere of radius 0.12 resting on the floor has its centre near 0.12.
        Assert.InRange(head.Position.Y, 0f, 0.3f);
    }
}
