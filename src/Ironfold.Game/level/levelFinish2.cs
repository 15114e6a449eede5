/*
 * Start looks up the HUD and switches on the level's robots; the player's first entry then starts
 * the coroutine that opens the completion dialog.
 */
using System.Collections;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;

/// <summary>A plain finish point: completes the level a second after the player arrives.</summary>
public class levelFinish2 : Behaviour
{
    public SceneObject? Robot1;
    public SceneObject? Robot2;
    private SceneObject? gamePlayHud;
    [NonSerialized] private bool reached;

    protected override void Start()
    {
        gamePlayHud = World!.FindWithTag("GamePlayHud");
        Robot1?.SetActive(true);
        // With no HUD the level counts as 0, so Robot2 is left as it was.
        int level = gamePlayHud?.GetComponent<GamePlayHud>()?.selectedLevel ?? 0;
        if (level is 9 or 11) Robot2?.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerTags.IsPlayer(other) || reached) return;
        // Never cleared, so re-entering cannot start a second sequence.
        reached = true;
        var marker = GetComponent<MeshRenderer>();
        // Hides only the mesh: deactivating the object would end the coroutine before the dialog.
        if (marker is not null) marker.Enabled = false;
        StartCoroutine(Complete());
    }

    private IEnumerator Complete()
    {
        yield return Wait(1f);
        gamePlayHud?.GetComponent<GamePlayHud>()?.ShowLevelCompleteDialog();
    }
}
