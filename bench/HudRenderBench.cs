using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vornak.Desktop.Backends;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Bench;

/// <summary>
/// Single play in zombie land at 1280x720 with everything the HUD can show at once: the bars and hotbar of the
/// level's canvas, the crosshair and ammunition, the prompt under the crosshair for an item in reach, a pickup
/// line, a hit marker and the red edge of a hit taken; then once more with the low-health rim as well. The same
/// frames with all of that switched off are the floor; the two are timed in turns, best round of each. Needs a
/// display (the render suite's window). With BENCH_SHOTS set to a folder, it saves the frames with the HUD.
/// </summary>
public static class HudRenderBench
{
    private const int WarmFrames = 60;
    private const int Rounds = 9;
    private const int RoundFrames = 60;

    public static void Run(BenchReport report)
    {
        Measure(report, "zombieland_hud", lowHealth: false);
        Measure(report, "zombieland_low_health_hud", lowHealth: true);
    }

    /// <summary>One run of the comparison; with <paramref name="lowHealth"/> the player's hit points stay under a quarter, so the rim pulses too.</summary>
    private static void Measure(BenchReport report, string name, bool lowHealth)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 7 });
        GameContent.Register(engine, new LaunchOptions { SingleLevel = ZombielandLevel.LevelName });
        using var render = new RaylibRenderBackend();
        engine.Rendering.Backend = render;
        engine.Gui.Backend = new RaylibGuiBackend(engine, render);
        engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Levels.LoadNow(GameContent.StartLevel);
        for (int i = 0; i < 120 && Player(engine) == null; i++) engine.Step(1f / 60f);
        var player = Player(engine) ?? throw new InvalidOperationException("no player spawned in zombie land");
        engine.StepFrames(30, 1f / 60f);
        var eye = player.GetComponent<FPSController>()!.FPSCamera!.Transform;
        var ammo = engine.Templates.Get(ItemTemplates.RifleAmmo)!;
        engine.Scene.Instantiate(ammo, eye.Position + eye.Forward * 2f - ammo.GetComponent<BoxCollider>()!.Center, Quaternion.Identity);
        var combat = player.GetComponent<CombatFeedback>()!;

        var rounds = ItemTemplates.Entry(engine, ItemTemplates.RifleAmmo);
        bool hud = true;
        int frame = 0;
        Action step = () =>
        {
            // Everything shows every frame, and the zombies never end the player.
            player.HP = lowHealth ? 20 : 90;
            if (hud)
            {
                combat.ShowHit(killed: false);
                combat.ShowDamage(-eye.Right);
                // A pickup line stays on screen for its whole time.
                if (frame++ % 60 == 0) player.inventory!.AddItemByIdemData(rounds, 1, -1, -1);
            }
            engine.Step(1f / 60f);
        };
        for (int i = 0; i < WarmFrames; i++) WindowFrames.Frame(step);

        var shots = Environment.GetEnvironmentVariable("BENCH_SHOTS");
        if (!string.IsNullOrEmpty(shots)) Shot(step, Path.Combine(shots, name + ".png"));

        double with = double.MaxValue, without = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            hud = true;
            ShowHud(engine, player, true);
            with = Math.Min(with, TimeRound(step));
            hud = false;
            ShowHud(engine, player, false);
            without = Math.Min(without, TimeRound(step));
        }
        report.Figure(name + "_frame_ms", with, "ms");
        report.Figure(name + "_off_frame_ms", without, "ms");
        report.Ratio(name + "_ratio", with, without);
    }

    private static CharacterSystem? Player(Engine.Engine engine)
        => engine.Scene.FindObjectOfType<PlayerManager>()?.playingCharacter is { IsDestroyed: false } character ? character : null;

    /// <summary>The level's canvases and every screen component of the player on or off.</summary>
    private static void ShowHud(Engine.Engine engine, CharacterSystem player, bool on)
    {
        foreach (var canvas in engine.Scene.FindObjectsOfType<Canvas>(includeInactive: true)) canvas.GameObject.SetActive(on);
        foreach (var part in player.GetComponentsInChildren<Behaviour>(includeInactive: true))
            if (part is CharacterHUD or Crosshair or CombatFeedback or InteractionPrompt or PickupNotice or FPSWeaponEquipment)
                part.Enabled = on;
    }

    private static double TimeRound(Action step)
    {
        WindowFrames.Frame(step);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < RoundFrames; i++) WindowFrames.Frame(step);
        return clock.Elapsed.TotalMilliseconds / RoundFrames;
    }

    private static void Shot(Action step, string path)
    {
        Raylib.BeginDrawing();
        step();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }
}
