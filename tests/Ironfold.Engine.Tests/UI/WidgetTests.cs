/*
 * Checks sliders, toggles, click bindings and button lookup through scripted clicks and drags. The
 * slider tests share MakeSlider, which records each reported change, and AtFraction, which turns a
 * place on the track into a screen point. The binding tests use LevelMenu as a target whose
 * methods are called by name, so its counters show which instance was reached.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

namespace Ironfold.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>A 0..10 slider, 320 wide at the screen centre; its handle slides in a 292-unit area.</summary>
    private static (UiWorld t, Slider slider, List<float> changes) MakeSlider(SliderDirection direction = SliderDirection.LeftToRight)
    {
        var t = new UiWorld();
        var slider = Ui.Slider(t.Root, "Sensitivity", 0f, 10f, 3f);
        slider.Direction = direction;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        t.Settle();
        return (t, slider, changes);
    }

    /// <summary>
    /// The track is 292 wide and centred on 640, so 0 maps to x 494 and 1 to x 786. Fractions
    /// outside 0 to 1 give points beyond its ends.
    /// </summary>
    private static Vector2 AtFraction(float f) => new(640 - 146 + 292 * f, 360);

    [Fact]
    public void PressingTheTrackJumpsToThePointerAndDraggingFollowsItWithinTheRange()
    {
        var (t, slider, changes) = MakeSlider();
        using var tScope = t;
        t.Drag(AtFraction(0.25f), AtFraction(0.5f), AtFraction(1.3f), AtFraction(-0.2f), AtFraction(0.8f));
        Assert.Equal(8f, slider.Value, 3);
        Assert.Equal([2.5f, 5f, 10f, 0f, 8f], changes.Select(v => MathF.Round(v, 3)));
        // The handle and fill follow.
        Assert.Equal(0.8f, slider.HandleRect!.AnchorMin.X, 3);
        Assert.Equal(0.8f, slider.FillRect!.AnchorMax.X, 3);
    }

    [Fact]
    public void PressingOnTheHandleKeepsTheGripInsteadOfJumping()
    {
        var (t, slider, changes) = MakeSlider();
        using var tScope = t;
        var handle = slider.HandleRect!.ScreenCenter;
        // The handle is gripped 10 off its centre, then moved 29.2, a tenth of the track, so the
        // value goes from 3 to 4. A jump to the pointer on press would have reported about 3.34.
        t.Drag(handle + new Vector2(10, 0), handle + new Vector2(10 + 29.2f, 0));
        Assert.Equal(4f, slider.Value, 2);
        Assert.DoesNotContain(changes, v => MathF.Abs(v - 3.34f) < 0.01f);
    }

    [Fact]
    public void WholeNumbersRoundAndReversedDirectionsRunBackwards()
    {
        var (t, slider, _) = MakeSlider(SliderDirection.RightToLeft);
        using var tScope = t;
        slider.WholeNumbers = true;
        // With no path this is a press and release. Reversed, 0.24 reads as 0.76, or 7.6, which
        // rounds to 8.
        t.Drag(AtFraction(0.24f));
        Assert.Equal(8f, slider.Value);
        slider.Value = 2.4f;
        Assert.Equal(2f, slider.Value);
        Assert.Equal(0.8f, slider.HandleRect!.AnchorMin.X, 3);
    }

    [Fact]
    public void ANonInteractableSliderIgnoresDragsAndSettingWithoutNotifyIsSilent()
    {
        var (t, slider, changes) = MakeSlider();
        using var tScope = t;
        slider.Interactable = false;
        t.Drag(AtFraction(0.9f), AtFraction(0.1f));
        Assert.Equal(3f, slider.Value);
        // The value is still limited to the range, 12 becoming 10. The empty list covers both this
        // call and the ignored drag.
        slider.SetValueWithoutNotify(12f);
        Assert.Equal(10f, slider.Value);
        Assert.Empty(changes);
    }

    [Fact]
    public void ATogglesClickFlipsItAndShowsTheCheckmark()
    {
        using var t = new UiWorld();
        var toggle = Ui.Toggle(t.Root, "Sound", "Sound", isOn: true);
        var states = new List<bool>();
        toggle.OnValueChanged.AddListener(states.Add);
        t.Click(toggle);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Checkmark!.Enabled);
        t.Click(toggle);
        Assert.Equal([false, true], states);
        Assert.True(toggle.Checkmark.Enabled);
    }

    public sealed class LevelMenu : Behaviour
    {
        public List<int> Played = [];
        public int Opened;

        public void PlayLevel(int level) => Played.Add(level);

        public void Settings() => Opened++;
    }

    [Fact]
    public void ByNameBindingsFollowTemplateCopiesWhileCodeHandlersStayBehind()
    {
        using var t = new UiWorld();
        var template = new SceneObject("Menu");
        RectTransform.Of(template);
        var menu = template.AddComponent<LevelMenu>();
        var levelButton = new SceneObject("Level3", template).AddComponent<Button>();
        levelButton.SceneObject.AddComponent<Image>();
        // The call is stored as target, method name and argument, so copying the template can
        // point it at the copy's own menu. The listener added below is code and is not carried
        // over.
        levelButton.OnClick.AddCall(menu, nameof(LevelMenu.PlayLevel), 3);
        levelButton.OnClick.AddCall(menu, nameof(LevelMenu.Settings));
        int codeCalls = 0;
        levelButton.OnClick.AddListener(() => codeCalls++);

        var copy = t.World.Instantiate(template, t.Root.Transform);
        t.Click(copy.Transform.Find("Level3")!.SceneObject.GetComponent<Button>()!);
        var copiedMenu = copy.GetComponent<LevelMenu>()!;
        Assert.Equal([3], copiedMenu.Played);
        Assert.Equal(1, copiedMenu.Opened);
        Assert.Empty(menu.Played);
        Assert.Equal(0, codeCalls);
    }

    [Fact]
    public void ABindingToAMissingMethodIsLoggedNotThrown()
    {
        using var t = new UiWorld();
        var button = Ui.Button(t.Root, "B", "B");
        var menu = t.Root.AddComponent<LevelMenu>();
        // PlayLevel exists but takes an int, so a string argument finds no matching method when
        // the click comes.
        button.OnClick.AddCall(menu, "PlayLevel", "three");
        t.Click(button);
        Assert.Contains(t.Errors, e => e.Contains("no method PlayLevel"));
    }

    [Fact]
    public void FindButtonMatchesTheLabelFirstThenTheObjectName()
    {
        using var t = new UiWorld();
        var play = Ui.Button(t.Root, "PlayButton", "Play");
        var named = Ui.Button(t.Root, "Play", "Start");
        // One button has the label Play and the other the object name Play. The label wins, and
        // the name is used only once the labelled button is inactive and skipped.
        Assert.Same(play, t.Ui.FindButton("Play"));
        Assert.Same(named, t.Ui.FindButton("Start"));
        Assert.Same(play, t.Ui.FindButton("PlayButton"));
        play.SceneObject.SetActive(false);
        Assert.Same(named, t.Ui.FindButton("Play"));
        Assert.Null(t.Ui.FindButton("Quit"));
        play.SceneObject.SetActive(true);
        play.Label = "Go";
        Assert.Equal("Go", play.Label);
    }
}
