using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Automation;

/// <summary>
/// With a window: a picture of the level's start after three seconds, and one of its hardest moment
/// so far, taken again whenever the moment gets harder (hit points lost in the last three seconds,
/// enemies near, a fail obstacle close by), so the last one kept is the hardest.
/// </summary>
internal sealed class BotPictures(LevelBot bot)
{
    private readonly List<SceneObject> enemies = [];
    private readonly int[] hpSamples = new int[6];
    private bool startShot;
    private float hardest;
    private float lastHardShot;
    private float nextSample;
    private int sample;

    public void Take(Action<string> shoot)
    {
        float now = bot.Clock.Time;
        string level = bot.plan!.Number.ToString("00", CultureInfo.InvariantCulture);
        if (!startShot && bot.Seconds >= 3f)
        {
            startShot = true;
            shoot($"level{level}-start.png");
        }
        if (now >= nextSample)
        {
            nextSample = now + 0.5f;
            hpSamples[sample++ % hpSamples.Length] = bot.HitPointsLost;
        }
        if (bot.Seconds < 4f || now - lastHardShot < 1.5f) return;
        if (bot.Machine() is not { } machine) return;
        var at = machine.Transform.Position;
        float danger = (bot.HitPointsLost - hpSamples[sample % hpSamples.Length]) * 10f + EnemiesNear(at, 90f) * 5f + (bot.NearBarrier(at, 2f) ? 12f : 0f) + 1f;
        if (danger <= hardest) return;
        hardest = danger;
        lastHardShot = now;
        shoot($"level{level}-hardest.png");
    }

    private int EnemiesNear(Vector3 at, float range)
    {
        bot.World!.FindObjectsWithTag(CombatKit.EnemyTag, enemies);
        int n = 0;
        foreach (var e in enemies)
            if (e.ActiveInHierarchy && e.Transform.Parent is null && Vector3.Distance(e.Transform.Position, at) < range) n++;
        enemies.Clear();
        return n;
    }
}
