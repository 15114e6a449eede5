using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;

namespace Ironfold.Engine.UI;

/// <summary>Which axes a joystick publishes.</summary>
public enum JoystickAxes
{
    Both,
    OnlyHorizontal,
    OnlyVertical,
}

/// <summary>
/// An on-screen stick. Dragging from its centre publishes the displacement, divided by
/// <see cref="MovementRange"/> and limited to the unit circle, as two virtual axes (by default
/// "Horizontal" and "Vertical"); lifting the finger returns them to 0. It also drives the walking
/// robot's animation: while dragged it calls <see cref="IJoystickDriver.Walking"/> when the finger
/// is no further than the range from the centre and <see cref="IJoystickDriver.Running"/> when it
/// is further, and <see cref="IJoystickDriver.Idle"/> when the finger is lifted.
/// </summary>
/// <remarks>
/// All joysticks of a world share one driver reference: the driver on the active object tagged
/// "Player". While it is empty every joystick looks for it each frame; <see cref="RebindToPlayer()"/>
/// looks again at once (after the robot returns from another form).
/// </remarks>
public sealed class Joystick : Selectable
{
    [NonSerialized] private bool dragging;
    [NonSerialized] private Vector2 knobHome;
    [NonSerialized] private bool knobHomeKnown;

    /// <summary>Displacement in canvas units that reads as a full axis.</summary>
    public float MovementRange { get; set; } = 100f;

    public JoystickAxes Axes { get; set; } = JoystickAxes.Both;
    public string HorizontalAxisName { get; set; } = "Horizontal";
    public string VerticalAxisName { get; set; } = "Vertical";

    /// <summary>The knob, moved with the finger up to the range; a child of the joystick.</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>Whether this stick drives the player's animation driver.</summary>
    public bool DrivesPlayer { get; set; } = true;

    /// <summary>
    /// While not dragged, the knob shows the keyboard's or pad's reading of the device axes of the
    /// same names, so a player on keys sees which way the stick is pushed. Nothing is published.
    /// </summary>
    public bool MirrorDeviceAxes { get; set; }

    /// <summary>The published axis values.</summary>
    [field: NonSerialized] public Vector2 Value { get; private set; }

    /// <summary>The finger's last distance from the centre, in canvas units (not limited to the range).</summary>
    [field: NonSerialized] public float Displacement { get; private set; }

    public bool IsDragging => dragging;

    /// <summary>The driver all joysticks of this world share, or null.</summary>
    public IJoystickDriver? Driver => UiSystem.Of(World!).SharedJoystickDriver;

    /// <summary>Looks up the active object tagged "Player" now and keeps its driver; keeps the old one when there is none.</summary>
    public void RebindToPlayer() => RebindToPlayer(World!);

    /// <inheritdoc cref="RebindToPlayer()"/>
    public static void RebindToPlayer(World world)
    {
        var player = world.FindWithTag("Player");
        if (player?.GetComponent<IJoystickDriver>() is { } driver) UiSystem.Of(world).SharedJoystickDriver = driver;
    }

    protected internal override void Update()
    {
        if (MirrorDeviceAxes && !dragging) MirrorDevice();
        if (!DrivesPlayer) return;
        var ui = UiSystem.Of(World!);
        if (ui.SharedJoystickDriver is Component { IsDestroyed: true }) ui.SharedJoystickDriver = null;
        if (ui.SharedJoystickDriver is null) RebindToPlayer(World!);
    }

    protected internal override void OnPointerDown(in PointerEventData e)
    {
        dragging = true;
        Follow(e.Position);
    }

    protected internal override void OnDrag(in PointerEventData e) => Follow(e.Position);

    protected internal override void OnPointerUp(in PointerEventData e)
    {
        if (!dragging) return;
        Reset();
        if (DrivesPlayer && CurrentDriver() is { } d) d.Idle();
    }

    protected internal override void OnDisable()
    {
        Reset();
        base.OnDisable();
    }

    private void Follow(Vector2 screen)
    {
        var rt = RectTransform;
        Vector2 offset = rt.ScreenToLocal(screen) - rt.Rect.Center;
        if (Axes == JoystickAxes.OnlyHorizontal) offset.Y = 0f;
        else if (Axes == JoystickAxes.OnlyVertical) offset.X = 0f;
        float distance = offset.Length();
        float range = MovementRange > 0f ? MovementRange : 1f;
        Vector2 limited = distance > range ? offset * (range / distance) : offset;
        Displacement = distance;
        Publish(limited / range);
        if (Knob is { } knob)
        {
            if (!knobHomeKnown)
            {
                knobHome = knob.AnchoredPosition;
                knobHomeKnown = true;
            }
            knob.AnchoredPosition = knobHome + limited;
        }
        if (DrivesPlayer && CurrentDriver() is { } d)
        {
            if (distance <= range) d.Walking();
            else d.Running();
        }
    }

    private void MirrorDevice()
    {
        if (Knob is not { } knob) return;
        var input = InputSystem.Of(World!);
        var v = input.PlayInputAllowed
            ? new Vector2(Axes == JoystickAxes.OnlyVertical ? 0f : input.GetAxis(HorizontalAxisName), Axes == JoystickAxes.OnlyHorizontal ? 0f : input.GetAxis(VerticalAxisName))
            : Vector2.Zero;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        if (!knobHomeKnown)
        {
            knobHome = knob.AnchoredPosition;
            knobHomeKnown = true;
        }
        knob.AnchoredPosition = knobHome + v * (MovementRange > 0f ? MovementRange : 1f);
    }

    private void Reset()
    {
        dragging = false;
        Displacement = 0f;
        Publish(Vector2.Zero);
        if (Knob is { } knob && knobHomeKnown) knob.AnchoredPosition = knobHome;
    }

    private void Publish(Vector2 value)
    {
        Value = value;
        if (World is null) return;
        var v = InputSystem.Of(World).Virtual;
        if (Axes != JoystickAxes.OnlyVertical) v.SetAxis(HorizontalAxisName, value.X);
        if (Axes != JoystickAxes.OnlyHorizontal) v.SetAxis(VerticalAxisName, value.Y);
    }

    private IJoystickDriver? CurrentDriver()
    {
        var ui = UiSystem.Of(World!);
        if (ui.SharedJoystickDriver is Component { IsDestroyed: true }) ui.SharedJoystickDriver = null;
        return ui.SharedJoystickDriver;
    }
}
