namespace Ironfold.Automation;

/// <summary>How well the level bot plays.</summary>
public enum BotSkill
{
    /// <summary>Sees everything at once and acts at once, straight on target.</summary>
    Expert,

    /// <summary>
    /// Plays as a new player would: it answers what happens <see cref="NoviceSkill.Reaction"/> late, aims a few
    /// degrees off, knows only the enemies on screen or on the radar, and fires missiles once the lock shows.
    /// </summary>
    Novice,
}

public static class BotSkills
{
    public static bool TryParse(string text, out BotSkill skill)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "expert":
                skill = BotSkill.Expert;
                return true;
            case "novice":
                skill = BotSkill.Novice;
                return true;
            default:
                skill = BotSkill.Expert;
                return false;
        }
    }

    public static string Name(BotSkill skill) => skill == BotSkill.Novice ? "novice" : "expert";
}
