using Ironfold.Engine.Core;

namespace Volarix.Weapons.AI;

/// <summary>
/// Keeps an enemy's aiming off while the level's objective is still on screen, so nobody is shot
/// while reading it; once the objective has gone the enemy looks for targets and this lets go.
/// </summary>
[ExecutionOrder(-5)]
public class HoldFireUntilBriefed : Behaviour
{
    public AILook? Look;
    [NonSerialized] private SceneObject? dialog;
    [NonSerialized] private bool looked;

    protected override void Update()
    {
        if (!looked)
        {
            looked = true;
            Look ??= GetComponent<AILook>();
            dialog = World!.FindWithTag("GamePlayHud")?.GetComponent<GamePlayHud>()?.Objectivedialog;
        }
        bool briefing = dialog is not null && Exists(dialog) && dialog.ActiveInHierarchy;
        if (Look is null || !Exists(Look))
        {
            Enabled = false;
            return;
        }
        Look.Enabled = !briefing;
        if (!briefing) Enabled = false;
    }
}
