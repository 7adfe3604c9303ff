/*
 * Follows one player through the side choice of a team match: two pictures are drawn as buttons, a
 * click spawns a character in that team, and death brings the pictures back. The constructor loads
 * the training level and steps five frames, so tests begin with the choice on screen. They click
 * through the GUI and step the engine before looking at the character, the pointer lock or the
 * score row.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Game.Content;
using Vornak.Game.Input;
using Vornak.Game.Score;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Score;

/// <summary>The side choice of a team match, playing the training arena alone.</summary>
public sealed class TeamMatchTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();

    public TeamMatchTests()
    {
        GameContent.Register(engine, new LaunchOptions { SingleLevel = TrainingLevel.LevelName, PlayerName = "Ann" });
        engine.Levels.LoadNow(GameContent.StartLevel);
        engine.StepFrames(5, 1f / 60f);
    }

    public void Dispose() => engine.Dispose();

    private PlayerManager Players => GamePeers.Players(engine)!;

    private DeathMatchMod Match => engine.Scene.FindObjectOfType<DeathMatchMod>()!;

    /// <summary>
    /// Read afresh from the latest recorded GUI calls, so an array taken earlier does not follow
    /// later frames. Requiring a texture separates the two pictures from ordinary text buttons.
    /// </summary>
    private GuiDrawCall[] SideButtons => engine.Gui.Calls.Where(c => c.Kind == GuiDrawKind.Button && c.Texture != null).ToArray();

    [Fact]
    public void Nobody_spawns_until_a_side_is_picked_and_the_pointer_is_free_for_the_two_pictures()
    {
        Assert.Equal(TrainingLevel.LevelName, engine.Levels.LoadedLevelName);
        Assert.Null(Players.playingCharacter);
        Assert.False(MouseLock.IsLocked(engine));
        // The player manager must leave spawning to the match. Otherwise it would create a
        // character before a side was chosen, or offer its own respawn caption, which is checked
        // for below.
        Assert.True(Players.ManualSpawn && Players.DisabledSpawn && !Players.SavePlayer);
        var buttons = SideButtons;
        Assert.Equal(new[] { Match.TeamA, Match.TeamB }, buttons.Select(b => b.Texture));
        // On the 1280 by 720 screen the pictures start at x 290 and x 690, both at y 160, which
        // leaves a gap of 100 between them.
        Assert.Equal(new Rect(1280 / 2 - 400 + 50, 720 / 2 - 200, 300, 400), buttons[0].Rect);
        Assert.Equal(new Rect(1280 / 2 - 400 + 450, 720 / 2 - 200, 300, 400), buttons[1].Rect);
        Assert.DoesNotContain(engine.Gui.Calls, c => c.Text == PlayerManager.RespawnCaption);
    }

    [Fact]
    public void Picking_kitty_spawns_at_its_side_in_its_team_and_every_death_offers_the_choice_again()
    {
        engine.Gui.ClickAt(SideButtons[1].Rect.Center);
        engine.StepFrames(3, 1f / 60f);

        var character = Players.playingCharacter!;
        Assert.Equal(DeathMatchMod.TeamBName, character.Team);
        Assert.Equal(DeathMatchMod.TeamBName, Players.Team);
        Assert.Contains("Spawn Player Team : KITTY", engine.Log.Lines);
        var spawn = Match.SpawnB!.Transform.Position;
        // The spawn point is an area and not an exact spot, so the character may stand up to 3.5
        // off along X and 2.5 along Z.
        Assert.InRange(MathF.Abs(character.Transform.Position.X - spawn.X), 0f, 3.5f);
        Assert.InRange(MathF.Abs(character.Transform.Position.Z - spawn.Z), 0f, 2.5f);
        Assert.Empty(SideButtons);
        Assert.True(MouseLock.IsLocked(engine));
        // The team reaches the score row a little after the spawn, hence the extra frames before
        // the board is read.
        engine.StepFrames(2, 1f / 60f);
        Assert.Equal(DeathMatchMod.TeamBName, engine.Scene.FindObjectOfType<ScoreManager>()!.Find("0")!.Team);

        character.ApplyDamage(1000, Vector3.UnitZ, "", "");
        engine.StepFrames(3, 1f / 60f);
        Assert.True(Players.playingCharacter == null);
        Assert.Equal(2, SideButtons.Length);
        Assert.False(MouseLock.IsLocked(engine));
        Assert.DoesNotContain(engine.Gui.Calls, c => c.Text == PlayerManager.RespawnCaption);

        // Picks the other side this time, which shows that the earlier team does not stick to the
        // player after a death.
        engine.Gui.ClickAt(SideButtons[0].Rect.Center);
        engine.StepFrames(2, 1f / 60f);
        Assert.Equal(DeathMatchMod.TeamAName, Players.playingCharacter!.Team);
    }

    [Fact]
    public void A_match_in_a_level_without_a_player_manager_does_nothing()
    {
        // This level holds a match object and nothing that could spawn players. The match has to
        // get through its frames with a null playerManager and draw no buttons, even though TeamA
        // has a picture.
        engine.Levels.Register(new LambdaLevel("bare", e => e.Scene.CreateObject("Match").AddComponent<DeathMatchMod>().TeamA = TeamArt.Puppy()));
        engine.Levels.LoadNow("bare");
        engine.StepFrames(3, 1f / 60f);
        Assert.Null(engine.Scene.FindObjectOfType<DeathMatchMod>()!.playerManager);
        Assert.Empty(SideButtons);
    }
}
