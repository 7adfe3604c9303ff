/*
 * Exercises DamageManager, HitMark and the dead replacement through small scenes built in a fresh
 * test engine. A test adds components, applies damage directly or through an OnHit message, and
 * steps the engine only where the effect is due in a later frame. Hit points start at 100, which
 * the expected values rely on without setting it.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Tests.Character;

public class DamageTests
{
    /// <summary>
    /// A hit is ignored only when both teams are equal and non-empty: KITTY on KITTY stays at 100,
    /// while the other pairs give 100 - 30 = 70. LastHitByID is recorded even for the ignored hit.
    /// </summary>
    [Theory]
    [InlineData("KITTY", "KITTY", 100)]
    [InlineData("KITTY", "", 70)]
    [InlineData("KITTY", "PUPPY", 70)]
    [InlineData("", "PUPPY", 70)]
    public void Hits_from_the_own_non_empty_team_change_nothing(string ownTeam, string attackerTeam, int expectedHp)
    {
        using var engine = GameTestEngine.Create();
        var target = engine.Scene.CreateObject("target").AddComponent<DamageManager>();
        target.Team = ownTeam;
        target.ApplyDamage(30, Vector3.UnitZ, "7", attackerTeam);
        Assert.Equal(expectedHp, target.HP);
        Assert.Equal("7", target.LastHitByID);
    }

    [Fact]
    public void Below_zero_a_dead_object_takes_no_further_hits_and_healing_is_capped_next_frame()
    {
        using var engine = GameTestEngine.Create();
        var target = engine.Scene.CreateObject("target").AddComponent<DamageManager>();
        target.ApplyDamage(60, Vector3.Zero, "", "");
        Assert.Equal(40, target.HP);
        target.ApplyDamage(60, Vector3.Zero, "", "");
        Assert.Equal(-20, target.HP);
        target.ApplyDamage(60, Vector3.Zero, "", "");
        Assert.Equal(-20, target.HP);

        // Healing is negative damage and may overshoot within the frame: 95 + 10 = 105, and the
        // next step brings it back to 100.
        var healed = engine.Scene.CreateObject("healed").AddComponent<DamageManager>();
        healed.HP = 95;
        healed.ApplyDamage(-10, Vector3.Zero, "", "");
        Assert.Equal(105, healed.HP);
        engine.Step(0.01f);
        Assert.Equal(100, healed.HP);
    }

    /// <summary>
    /// 15 × 1.5 = 22.5 costs 22 and 3 × 0.5 = 1.5 costs 1, where rounding to nearest would cost 2.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 15, 22)]
    [InlineData(0.5f, 3, 1)]
    [InlineData(2f, 10, 20)]
    public void Hit_marks_scale_damage_truncating_toward_zero(float multiplier, int damage, int expectedLoss)
    {
        using var engine = GameTestEngine.Create();
        var body = engine.Scene.CreateObject("body").AddComponent<DamageManager>();
        var head = engine.Scene.CreateObject("head", body.Transform);
        var mark = head.AddComponent<HitMark>();
        mark.DamageMult = multiplier;
        mark.Freeze = true;
        engine.Step(0.01f);

        head.SendMessage("OnHit", new DamagePackage { Damage = damage, Direction = Vector3.UnitZ, ID = "", Team = "" });
        Assert.Equal(100 - expectedLoss, body.HP);
        Assert.Equal(Vector3.Zero, head.Transform.LocalPosition);
    }

    [Fact]
    public void Death_offline_leaves_a_dead_replacement_in_the_pose_of_the_body_for_its_lifetime()
    {
        using var engine = GameTestEngine.Create();
        var ragdoll = engine.Templates.Define("Ragdoll");
        engine.Templates.CreateChild(ragdoll, "Head");
        var body = engine.Scene.CreateObject("body");
        body.Transform.Position = new Vector3(3, 0, 4);
        var head = engine.Scene.CreateObject("Head", body.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var victim = body.AddComponent<DamageManager>();
        victim.DeadReplacement = ragdoll;
        victim.dieByLifeTime = true;

        victim.ApplyDamage(500, Vector3.UnitX, "", "");
        engine.Step(0.01f);
        // The local variable still holds a reference, so this passes through the engine's own
        // equality, which treats a destroyed component as null.
        Assert.True(victim == null);
        var replacement = engine.Scene.Find("Ragdoll");
        Assert.NotNull(replacement);
        // The template's Head was given no position, so (3, 1.7, 4) can only come from the body:
        // (3, 0, 4) plus the head's offset (0, 1.7, 0).
        Assert.Equal(new Vector3(3, 1.7f, 4), replacement!.Transform.Find("Head")!.Position);

        // 310 frames of 0.01 s are 3.1 s, by which time the replacement must have removed itself.
        engine.StepFrames(310, 0.01f);
        Assert.Null(engine.Scene.Find("Ragdoll"));
    }

    [Fact]
    public void No_dead_replacement_while_a_level_loads()
    {
        using var engine = GameTestEngine.Create();
        var ragdoll = engine.Templates.Define("Ragdoll");
        engine.Levels.Register("a", e => e.Scene.CreateObject("body").AddComponent<DamageManager>().DeadReplacement = ragdoll);
        engine.Levels.Register("b", _ => { });
        engine.Levels.LoadNow("a");
        // Loading b tears down a and its body; that removal must not count as a death.
        engine.Levels.LoadNow("b");
        Assert.Null(engine.Scene.Find("Ragdoll"));
    }
}
