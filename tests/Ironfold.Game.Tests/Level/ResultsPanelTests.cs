/*
 * Plays a short scripted fight in level 3 through HudFixture, completes the level and compares the
 * results panel with figures worked out from that fight. The guns come from RunStatsTests, so each
 * round does 20 points. The test runs once with an empty record and once with a record this run
 * cannot beat, which decides whether the new-best mark shows.
 */
using System.Numerics;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Level;

/// <summary>The results panel of the level-complete dialog against a fight whose shots and hits are known.</summary>
public class ResultsPanelTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCompleteDialogShowsTheRunsFiguresItsStarsAndNewBestOnlyWhereARecordFell(bool unbeatenRecord)
    {
        using var hud = new HudFixture(3, store =>
        {
            DifficultySetting.Write(store, Difficulty.Hard);
            store.SetInt("Rated", 1);
            if (!unbeatenRecord) return;
            // Three stars and a best time of 1 s: the fight alone takes 0.2 + 5 × 0.3 + 1 = 2.7 s,
            // so neither record can fall.
            store.SetInt(LevelRecords.StarsKey(3), 3);
            store.SetFloat(LevelRecords.BestTimeKey(3), 1f);
        });
        hud.Play();
        // The fight of the run figures' test: five rounds at a 60-point turret (three hit, one kill), one enemy round taken.
        var world = hud.World;
        var player = world.CreateObject("Copter");
        player.Tag = "PlayerT";
        player.AddComponent<Rigidbody>().IsKinematic = true;
        player.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        player.AddComponent<PlayerDamageManager>().HP = 200;
        var turret = world.CreateObject("Turret");
        turret.Tag = "Enemy";
        turret.Transform.Position = new Vector3(0f, 0f, 20f);
        turret.AddComponent<Rigidbody>().IsKinematic = true;
        turret.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        turret.AddComponent<DamageManager>().HP = 60;
        var enemy = world.CreateObject("Enemy");
        enemy.Tag = "Enemy";
        enemy.Transform.Position = new Vector3(0f, 0f, -20f);
        var gun = RunStatsTests.Gun(player, Vector3.UnitZ * 1.5f, CombatKit.PlayerTags);
        // Stands at z = -20 and fires along +z at the player at the origin, ignoring objects with
        // its own tag.
        var enemyGun = RunStatsTests.Gun(enemy, Vector3.UnitZ * 1.5f, ["Enemy"]);
        // Without gravity the rounds fly straight along z to their targets.
        world.Physics().Gravity = Vector3.Zero;
        hud.Host.RunFor(0.2f);
        for (int i = 0; i < 5; i++)
        {
            gun.Shoot();
            // Longer than the gun's fire interval of 0.1 s, so each call to Shoot can fire.
            hud.Host.RunFor(0.3f);
        }
        enemyGun.Shoot();
        hud.Host.RunFor(1f);

        hud.Complete();
        var panel = world.FindObjectOfType<LevelResultsPanel>()!;
        var run = hud.Hud.Run;
        Assert.True(panel.IsRunning);
        float par = LevelDesign.For(3)!.Par;
        string time = LevelRecords.FormatTime(run.Seconds);
        Assert.Equal($"{time}  (par {LevelResultsPanel.FormatPar(par)})", panel.time!.Text);
        // Three hits from five rounds give 60%, one enemy round costs 20 points, and 130 coins are
        // the level's 100 plus 30 for the kill.
        Assert.Equal(("1", "60%  (3/5)", "20", "+130"), (panel.kills!.Text, panel.accuracy!.Text, panel.hitPoints!.Text, panel.coins!.Text));
        // The share of hit points lost is 20 of 200, or 0.1. The time varies with the run, so the
        // stars are computed from it rather than written down.
        int stars = LevelRecords.StarsFor(true, run.Seconds, par, 0.1f);
        Assert.Equal(stars, panel.stars.Count(s => s.Color == LevelResultsPanel.StarEarned));
        Assert.Equal(!unbeatenRecord, panel.newBest!.ActiveSelf);
        // The dialog keeps its buttons and texts.
        foreach (var button in new[] { "RESTART", "NEXT", "HOME" }) Assert.True(hud.Button(button, hud.Hud.LevelComplete).IsRunning);
        Assert.Contains(world.FindObjectsOfType<Label>(), l => l.Text == "LEVEL COMPLETE" && l.IsRunning);
        // The dialog's own text still shows the level reward alone, beside the panel's total of
        // +130.
        Assert.Contains(world.FindObjectsOfType<Label>(), l => l.Text == "+100" && l.IsRunning);
        Assert.Empty(hud.Errors);
    }
}
