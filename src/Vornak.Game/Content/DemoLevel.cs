using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Content;

/// <summary>A small showcase level: a few objects on the ground under a camera, used until the world levels exist.</summary>
public sealed class DemoLevel : Level
{
    public const string LevelName = "demo";

    public override string Name => LevelName;

    public override void Build(Engine.Engine engine)
    {
        var scene = engine.Scene;
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 4f, -10f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 0f));

        scene.CreateObject("Ground").Transform.LocalScale = new Vector3(40f, 0.2f, 40f);
        for (int i = 0; i < 5; i++)
        {
            var crate = scene.CreateObject("Crate " + i);
            crate.Transform.Position = new Vector3(-6f + i * 3f, 0.6f, 2f + (i % 2) * 2f);
            crate.Transform.LocalEulerAngles = new Vector3(0f, i * 17f, 0f);
        }
    }
}
