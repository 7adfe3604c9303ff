/*
 * Checks the day clock, its colours and how a client's clock keeps to its host's. The first class
 * drives one engine frame by frame: a test makes a cycle, sets its Timer or Freeze, steps frames
 * and reads back the clock or the render settings, while two tests sample the DayNightArt colour
 * ramps without stepping. The second class runs a host and a client through GamePeers and waits on
 * conditions, because the client's values depend on what the host sends. Timer counts a day from 0
 * to 1, with noon at 0.25 and midnight at 0.75.
 */
using Vornak.Engine.Rendering;
using Vornak.Game.Content;
using Vornak.Game.World;

namespace Vornak.Game.Tests.World;

/// <summary>The time of day: the stepped and continuous clocks, freezing, and clients following the host.</summary>
public sealed class DayNightTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets an engine of its
    /// own and Dispose ends it afterwards.
    /// </summary>
    private readonly Engine.Engine engine = GameTestEngine.Create();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Builds a sun and a cycle in the test's engine with the clock at 0. The stepped argument goes
    /// to FadeOnTime, which chooses between the minute-by-minute clock and the continuous one.
    /// </summary>
    private DayNightCycle Cycle(float timePerDay, bool stepped)
    {
        var sun = engine.Scene.CreateObject("Sun").AddComponent<Light>();
        var cycle = DayNightArt.AddCycle(engine, sun, timePerDay, 0f);
        cycle.FadeOnTime = stepped;
        return cycle;
    }

    [Fact]
    public void A_long_stepped_day_rises_a_twentieth_every_minute_and_eases_toward_it()
    {
        var cycle = Cycle(1200f, stepped: true);
        // Sixty frames make one second, so this is 59 seconds: one short of the first step, and
        // the timer must still be exactly 0.
        engine.StepFrames(60 * 59);
        Assert.Equal(0f, cycle.Timer);
        // These 63 frames end three frames past the minute. A day of 1200 seconds has 20 minutes,
        // so the step is 1/20 = 0.05, and the range shows the timer easing toward it instead of
        // jumping.
        engine.StepFrames(63);
        // Just after the step the timer has moved a few tenths of the way to 0.05.
        Assert.InRange(cycle.Timer, 0.004f, 0.05f);
        engine.StepFrames(200);
        Assert.Equal(0.05f, cycle.Timer, 3);
    }

    [Fact]
    public void The_continuous_clock_wraps_without_advancing_in_the_wrapping_frame()
    {
        var cycle = Cycle(10f, stepped: false);
        engine.StepFrames(2);
        // A value past 1 stands in for the end of a day. The next frame must give exactly 0,
        // neither the surplus 0.02 nor that frame's own advance; then 60 frames of a 10-second day
        // add 1/10 = 0.1.
        cycle.Timer = 1.02f;
        engine.StepFrames(1);
        Assert.Equal(0f, cycle.Timer);
        engine.StepFrames(60);
        Assert.Equal(0.1f, cycle.Timer, 2);
    }

    [Fact]
    public void A_frozen_clock_stands_still_but_the_colours_still_follow_it()
    {
        var cycle = Cycle(10f, stepped: false);
        cycle.Freeze = true;
        engine.StepFrames(2);
        // Set by hand while frozen, so the colours below can only match if they are recomputed
        // from Timer on a stopped clock.
        cycle.Timer = 0.75f;
        engine.StepFrames(30);
        Assert.Equal(0.75f, cycle.Timer);
        var settings = engine.Rendering.Settings;
        var night = cycle.SkyColors!.GetPixelBilinear(0.75f, 0f);
        Assert.Equal(night, settings.FogColor);
        Assert.Equal(night, settings.Skybox.GetColor(RenderSettings.SkyTintProperty));
        Assert.Equal(cycle.AmbientColor!.GetPixelBilinear(0.75f, 0f), settings.AmbientLight);
        Assert.Equal(cycle.LightColor!.GetPixelBilinear(0.75f, 0f), cycle.DirectionLight!.Color);
    }

    /// <summary>
    /// Weighs the channels by the Rec. 709 factors, so green counts most and blue least; pure white
    /// gives 1.
    /// </summary>
    private static float Luminance(System.Numerics.Vector4 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <summary>How far red outweighs blue: 0 for white or blue light, toward 1 for a deep orange.</summary>
    private static float Warmth(System.Numerics.Vector4 c) => c.X <= 0f ? 0f : MathF.Max(0f, c.X - c.Z) / c.X;

    [Fact]
    public void Every_hour_keeps_light_to_see_by_and_no_hour_turns_the_scene_a_harsh_orange()
    {
        var ambient = DayNightArt.Ambient();
        var sun = DayNightArt.Sunlight();
        var sky = DayNightArt.Sky();
        // Steps of 1/96 of a day are quarter hours, fine enough to catch a bad colour between the
        // ramp's main hours.
        for (float t = 0f; t <= 1f; t += 1f / 96f)
        {
            // Moonlit ambient alone must show a meadow, a log or the car some 20 m away.
            Assert.True(Luminance(ambient.GetPixelBilinear(t, 0f)) >= 0.3f, $"ambient at {t}");
            Assert.True(Warmth(sun.GetPixelBilinear(t, 0f)) <= 0.4f, $"sunlight at {t}");
            Assert.True(Warmth(sky.GetPixelBilinear(t, 0f)) <= 0.4f, $"sky at {t}");
            Assert.True(Warmth(ambient.GetPixelBilinear(t, 0f)) <= 0.15f, $"ambient at {t}");
        }
    }

    [Fact]
    public void The_menu_after_a_night_in_the_world_shows_its_day_sky()
    {
        GameContent.Register(engine);
        engine.Levels.LoadNow(SandboxLevel.LevelName);
        var cycle = engine.Scene.FindObjectOfType<DayNightCycle>()!;
        cycle.Freeze = true;
        cycle.Timer = 0.75f;
        engine.StepFrames(3);
        // Read before the level changes, so the later comparison has a real night colour to differ
        // from.
        var night = engine.Rendering.Settings.SkyHorizonColor;
        engine.Levels.LoadNow(GameContent.StartLevel);
        engine.StepFrames(3);
        Assert.NotEqual(night, engine.Rendering.Settings.SkyHorizonColor);
        Assert.Equal(DayNightArt.Noon, engine.Rendering.Settings.SkyHorizonColor);
    }

    [Fact]
    public void The_day_is_darker_at_midnight_than_at_noon()
    {
        var sky = DayNightArt.Sky();
        // Length takes in all four components, alpha included, so this compares overall magnitude
        // and not luminance.
        Assert.True(sky.GetPixelBilinear(0.75f, 0f).Length() < sky.GetPixelBilinear(0.25f, 0f).Length());
    }
}

/// <summary>The host's time of day reaches the clients, whose own clocks stand still.</summary>
public sealed class HostedDayNightTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Gives null while the peer's scene holds no cycle, which is why the tests wait for a non-null
    /// result on both peers first.
    /// </summary>
    private static DayNightCycle? Cycle(Engine.Engine engine) => engine.Scene.FindObjectOfType<DayNightCycle>();

    [Fact]
    public void A_client_follows_the_hosts_time_of_day()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        peers.StepUntil(() => Cycle(host) != null && Cycle(client) != null && GamePeers.Characters(client).Length == 2, "both peers are in the sandbox");
        var hostCycle = Cycle(host)!;
        var clientCycle = Cycle(client)!;
        hostCycle.FadeOnTime = clientCycle.FadeOnTime = false;
        hostCycle.Timer = 0.6f;
        peers.StepUntil(() => MathF.Abs(clientCycle.Timer - hostCycle.Timer) < 0.01f, "the client's clock shows the host's time");
        // The host stops its clock; the client's does not run on by itself.
        hostCycle.Freeze = true;
        // Exact equality, not closeness: with the host frozen, the client must land on the very
        // same value and stay there.
        peers.StepUntil(() => clientCycle.Timer == hostCycle.Timer, "the client's clock settles on the frozen time");
        Assert.Equal(hostCycle.SkyColors!.GetPixelBilinear(hostCycle.Timer, 0f), client.Rendering.Settings.FogColor);
    }

    [Fact]
    public void A_clients_sky_passes_midnight_with_the_host_without_running_back_through_the_day()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        peers.StepUntil(() => Cycle(host) != null && Cycle(client) != null && GamePeers.Characters(client).Length == 2, "both peers are in the sandbox");
        var hostCycle = Cycle(host)!;
        var clientCycle = Cycle(client)!;
        hostCycle.FadeOnTime = clientCycle.FadeOnTime = false;
        // Only the host's day is shortened. At 4 seconds a day the timer gains 0.25 a second, so
        // 0.9 reaches midnight's wrap in 0.4 seconds.
        hostCycle.TimePerDay = 4f;
        hostCycle.Timer = 0.9f;
        peers.StepUntil(() => clientCycle.Timer > 0.9f, "the client shows the late evening");

        var shown = new List<float>();
        peers.StepUntil(() =>
        {
            // Records the clock each time the condition is evaluated, so the wait itself gathers
            // the samples checked below.
            shown.Add(clientCycle.Timer);
            // The upper bound matters: 0.9 is also above 0.05, and without it the wait would end
            // before the wrap.
            return clientCycle.Timer is > 0.05f and < 0.5f;
        }, "the client's clock is past midnight");

        // Late evening, then just after midnight: nothing of the day in between, not even for one frame.
        Assert.All(shown, t => Assert.True(t > 0.85f || t < 0.2f, $"the client showed {t} at midnight"));
        // Guards against a clock that skips the start of the day, such as a jump from 0.98
        // straight to 0.1, which the range check above would accept.
        Assert.Contains(shown, t => t < 0.05f);
    }
}
