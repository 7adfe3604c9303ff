/*
 * Checks the text that CharacterHUD.NeedsWarning builds from a character's food and water. Each
 * case sets the numbers on a fresh character and calls the method directly, so no frame is stepped
 * and nothing has time to drain.
 */
using Vornak.Game.Character;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Screens;

/// <summary>The HUD's line about food and water: when it speaks, what it says at empty, and both needs at once.</summary>
public sealed class NeedsWarningTests : IDisposable
{
    private const string Hungry = "Hungry: find something to eat.";
    private const string Starving = "Starving: you are losing health. Eat something!";
    private const string Thirsty = "Thirsty: find something to drink.";
    private const string Parched = "Dying of thirst: you are losing health. Drink something!";

    private readonly Engine.Engine engine = GameTestEngine.Create();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A need warns at a fifth of its maximum or less: with a maximum of 150 that is 30, so 30
    /// warns and 31 is silent. Zero and below switch to the harsher line. When both apply, food
    /// comes first and two spaces part them.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, "")]
    [InlineData(21, 100, 100, "")]
    [InlineData(20, 100, 100, Hungry)]
    [InlineData(1, 100, 100, Hungry)]
    [InlineData(0, 100, 100, Starving)]
    [InlineData(-3, 100, 100, Starving)]
    [InlineData(100, 21, 100, "")]
    [InlineData(100, 20, 100, Thirsty)]
    [InlineData(100, 0, 100, Parched)]
    [InlineData(15, 15, 100, Hungry + "  " + Thirsty)]
    [InlineData(0, 0, 100, Starving + "  " + Parched)]
    [InlineData(0, 10, 100, Starving + "  " + Thirsty)]
    [InlineData(30, 100, 150, Hungry)]
    [InlineData(31, 100, 150, "")]
    public void The_warning_speaks_at_a_fifth_of_the_maximum_and_names_both_needs_when_both_run_out(int food, int water, int foodMax, string expected)
    {
        var character = engine.Scene.CreateObject("Character").AddComponent<CharacterSystem>();
        character.HungryMax = foodMax;
        character.Hungry = food;
        character.Water = water;
        Assert.Equal(expected, CharacterHUD.NeedsWarning(character));
    }
}
