using Vornak.Game.UI;

namespace Vornak.Game.Tests.Menus;

public sealed class SettingsTests
{
    private static GameSettings.KeyAction Action(string caption) => GameSettings.KeyActions.Single(a => a.Caption == caption);

    [Fact]
    public void A_key_taken_by_another_action_is_swapped_and_both_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("vornak-settings-");
        try
        {
            using (var engine = new Engine.Engine(new EngineOptions { ProfileDirectory = dir.FullName, LogToConsole = false }))
            {
                GameSettings.Rebind(engine, Action("Jump"), KeyCode.F);
                GameSettings.SetSensitivity(engine, 0.02f);
                GameSettings.SetQuality(engine, 9);
                GameSettings.Rebind(engine, Action("Left"), KeyCode.D);
            }
            using (var again = new Engine.Engine(new EngineOptions { ProfileDirectory = dir.FullName, LogToConsole = false }))
            {
                var bindings = again.Input.Bindings;
                Assert.Equal(KeyCode.F, GameSettings.KeyOf(bindings, Action("Jump")));
                Assert.Equal(KeyCode.Space, GameSettings.KeyOf(bindings, Action("Use")));
                Assert.Equal(KeyCode.D, GameSettings.KeyOf(bindings, Action("Left")));
                Assert.Equal(KeyCode.A, GameSettings.KeyOf(bindings, Action("Right")));
                // The arrow keys stay as second keys.
                Assert.Contains(KeyCode.LeftArrow, bindings.Get("Horizontal")!.Negative);
                Assert.DoesNotContain(KeyCode.D, bindings.Get("Horizontal")!.Positive);
                Assert.Equal(0.02f, bindings.MouseSensitivity, 5);
                GameSettings.Apply(again);
                Assert.Equal(4, again.Rendering.QualityLevel);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Unusable_values_change_nothing()
    {
        using var engine = GameTestEngine.Create();
        float before = engine.Input.Bindings.MouseSensitivity;
        GameSettings.SetSensitivity(engine, float.NaN);
        GameSettings.SetSensitivity(engine, -1f);
        Assert.Equal(before, engine.Input.Bindings.MouseSensitivity);
        GameSettings.SetVolume(engine, 3f);
        Assert.Equal(1f, engine.Audio.Volume);
    }
}
