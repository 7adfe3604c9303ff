/*
 * Gives the vehicle tests an engine with scripted keys, a floor and helpers to place cars and
 * players. The constructor registers the content and loads the level, so a test can place things
 * at once; time passes only when Run or Hold steps the engine. The owner must dispose it.
 */
using System.Numerics;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Input;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>An offline engine with the game's templates on a wide, flat floor: room to drive, nothing in the way.</summary>
public sealed class FlatTrack : IDisposable
{
    public const string LevelName = "flat";
    public const float Frame = 1f / 60f;
    public const float HalfWidth = 300f;

    public readonly Engine.Engine Engine = GameTestEngine.Create();
    public readonly ScriptedInputBackend Keys = new();

    public FlatTrack()
    {
        GameContent.Register(Engine);
        Engine.Input.Backend = Keys;
        Engine.Levels.Register(LevelName, engine =>
        {
            var floor = engine.Scene.CreateObject("Floor");
            floor.Tag = "scene";
            // The box is 1 high and centred at -0.5, so the floor's surface is at Y 0 and reaches
            // 300 units each way.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(HalfWidth * 2, 1, HalfWidth * 2);
        });
        Engine.Levels.LoadNow(LevelName);
    }

    public void Dispose() => Engine.Dispose();

    public Car Car(Vector3? position = null, float yaw = 0f)
    {
        var car = CarTemplates.Place(Engine, position ?? new Vector3(0, 0.05f, 0), yaw)!;
        return car.GetComponent<Car>()!;
    }

    public CharacterSystem Player(Vector3 position)
    {
        var go = Engine.Scene.Instantiate(Engine.Templates.Get(CharacterTemplates.Player)!, position);
        return go.GetComponent<CharacterSystem>()!;
    }

    /// <summary>
    /// Rounded, not truncated, so that a float result just under a whole number does not lose a
    /// frame: 0.1 s is 6 frames.
    /// </summary>
    public void Run(float seconds) => Engine.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>Holds keys for a while, as a player at the keyboard would.</summary>
    public void Hold(float seconds, params KeyCode[] keys)
    {
        foreach (var key in keys) Keys.Hold(key);
        Run(seconds);
        // No frame runs after the release, so the game first sees it in the next Run.
        foreach (var key in keys) Keys.Release(key);
    }

    public static float SpeedKmh(Car car) => car.GetComponent<Rigidbody>()!.Speed * CarControl.KmhPerMs;
}
