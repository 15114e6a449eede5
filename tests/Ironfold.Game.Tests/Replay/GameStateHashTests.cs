/*
 * Proves that each of seven single changes to the game's state alters the hash that
 * StateHashSystem computes for a world. The fixture builds a world with one object for each kind
 * of state, and the theory reads the hash, makes one change by name and reads the hash again. No
 * frame runs between the two readings, so only the named change can make them differ.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Replay;
using Volarix.Weapons;
using Volarix.Weapons.AI;

namespace Ironfold.Game.Tests.Replay;

public class GameStateHashTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly World World = new(new WorldOptions { Seed = 5 });
        public readonly DamageManager Unit;
        public readonly WeaponLauncher Launcher;
        public readonly AILook Enemy;
        public readonly Earnings Coins;
        public readonly LevelControllerDormik Level;
        public readonly SceneObject Player;

        public Fixture()
        {
            // Registered before any component is added, so the objects built below join a world
            // that already has its hash set up.
            GameStateHash.Register(World);
            Unit = World.CreateObject("turret").AddComponent<DamageManager>();
            Launcher = World.CreateObject("gun").AddComponent<WeaponLauncher>();
            Enemy = World.CreateObject("enemy").AddComponent<AILook>();
            Coins = World.CreateObject("coins").AddComponent<Earnings>();
            Level = World.CreateObject("level").AddComponent<LevelControllerDormik>();
            Player = World.CreateObject("player");
            Player.Transform.Position = new Vector3(3f, 10f, 0f);
        }

        /// <summary>
        /// Computed anew at each read, so a value kept from before a change can be compared with a
        /// later one.
        /// </summary>
        public ulong Hash => StateHashSystem.Of(World).Compute();

        public void Dispose() => World.Dispose();
    }

    public static TheoryData<string> Changes => ["hit points", "ammunition", "launcher target", "enemy target", "target moved", "coins", "tasks left"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachPartOfAMachinesStateAndTheLevelsCountsIsInTheHash(string change)
    {
        using var f = new Fixture();
        // Set before the first hash: clearing the target is then a real change, and moving the
        // player moves something the enemy aims at.
        f.Enemy.target = f.Player;
        ulong before = f.Hash;
        switch (change)
        {
            case "hit points": f.Unit.HP -= 1; break;
            case "ammunition": f.Launcher.Ammo -= 1; break;
            case "launcher target": f.Launcher.Target = f.Player; break;
            case "enemy target": f.Enemy.target = null; break;
            case "target moved": f.Player.Transform.Position += Vector3.UnitX; break;
            case "coins": f.Coins.earnedCoins += 30; break;
            case "tasks left": f.Level.tasks -= 1; break;
        }
        // A name in Changes with no case in the switch would compare two hashes of an untouched
        // world, so a new entry needs its own case.
        Assert.NotEqual(before, f.Hash);
    }
}
