using Ironfold.Engine.Core;

/// <summary>Marks which of the two sound buttons matches the stored switch.</summary>
public class SoundSwitchView : Behaviour
{
    public SceneObject? onMark;
    public SceneObject? offMark;

    protected override void Update()
    {
        bool off = Constant.GetSoundStatus();
        if (onMark is not null && onMark.ActiveSelf == off) onMark.SetActive(!off);
        if (offMark is not null && offMark.ActiveSelf != off) offMark.SetActive(off);
    }
}
