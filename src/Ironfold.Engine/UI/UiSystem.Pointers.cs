/*
 * Turns the frame's pointers into enter, exit, down, drag, up and click calls on widgets.
 * HandlePointers hit-tests a pointer, compares the widget found with what its Track remembers from
 * earlier frames, and sends the differences through Deliver, which logs a handler's exception.
 * BeginFrame calls it after Layout, since hit-testing reads the last layout. RemoveSelectable
 * calls ReleaseTracksOf, so a widget leaving the registry is let go by the tracks.
 */
using System.Numerics;
using Ironfold.Engine.Input;

namespace Ironfold.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>
    /// Per-pointer state kept between frames. It is a mutable struct, so code that changes it takes
    /// it by ref; writes to a copy would be lost.
    /// </summary>
    private struct Track
    {
        public int PointerId;
        public bool InUse;
        /// <summary>
        /// Cleared as HandlePointers starts; a slot in use but still unseen after the loop belongs
        /// to a pointer that vanished.
        /// </summary>
        public bool Seen;
        public Selectable? Pressed;
        public Selectable? Hover;
        public Vector2 PressPosition;
        /// <summary>
        /// Supplies the event data when a release happens without a current pointer sample.
        /// </summary>
        public Pointer Last;
    }

    private readonly Track[] tracks = new Track[InputFrame.MaxTouches + 2];

    /// <summary>The widget that took the last click, for scripts and diagnostics.</summary>
    public Selectable? LastClicked { get; private set; }

    /// <summary>What the last press landed on: the widget, or null when it hit no widget.</summary>
    public Selectable? LastPressed { get; private set; }

    /// <summary>The graphic under the last press, whatever it belongs to.</summary>
    public Graphic? LastPressedGraphic { get; private set; }

    /// <summary>True when the mouse, or a finger that is down, is over a widget: a game can then leave that press to the interface.</summary>
    public bool PointerOverWidget { get; private set; }

    private void HandlePointers(ReadOnlySpan<Pointer> pointers)
    {
        for (int i = 0; i < tracks.Length; i++) tracks[i].Seen = false;
        bool over = false;
        foreach (var p in pointers)
        {
            ref var track = ref TrackFor(p.Id);
            track.Seen = true;
            track.Last = p;
            var graphic = HitTest(p.Position);
            var target = graphic is null ? null : HandlerOf(graphic);
            if (target is not null && (p.IsDown || p.IsMouse)) over = true;

            // Compared by widget, not graphic, so moving between two graphics of one widget sends
            // no exit or enter.
            if (p.IsMouse && !ReferenceEquals(track.Hover, target))
            {
                var e = new PointerEventData(p, track.PressPosition);
                if (track.Hover is { } old)
                {
                    old.Hovered = false;
                    Deliver(old, e, static (s, in ev) => s.OnPointerExit(ev));
                }
                track.Hover = target;
                if (target is not null)
                {
                    target.Hovered = true;
                    Deliver(target, e, static (s, in ev) => s.OnPointerEnter(ev));
                }
            }

            if (p.PressedThisFrame)
            {
                LastPressed = target;
                LastPressedGraphic = graphic;
                track.PressPosition = p.Position;
                // A non-interactable widget is recorded in LastPressed but never captured, so it
                // gets no down, drag or click.
                if (target is { IsInteractable: true })
                {
                    track.Pressed = target;
                    // Counts pointers holding the widget: two fingers make 2, and lifting one
                    // leaves 1.
                    target.PressCount++;
                    Deliver(target, new PointerEventData(p, p.Position), static (s, in ev) => s.OnPointerDown(ev));
                }
            }
            else if (p.IsDown && track.Pressed is { } held)
            {
                // Drags go to the widget that took the press, even when the pointer has moved off
                // it.
                if (!held.IsInteractable || held.IsDestroyed) Release(ref track, p, click: false, target: null);
                else if (p.Delta != Vector2.Zero) Deliver(held, new PointerEventData(p, track.PressPosition), static (s, in ev) => s.OnDrag(ev));
            }

            // Separate from the branches above, so a press and release within one frame still
            // gives down, up and click.
            if (p.ReleasedThisFrame && track.Pressed is not null) Release(ref track, p, click: true, target);
            // The mouse keeps its track after a release because hover continues between presses.
            if (!p.IsMouse && p.ReleasedThisFrame) ClearTrack(ref track);
        }

        // A pointer that vanished without a release (a lost touch) lets go of what it held.
        for (int i = 0; i < tracks.Length; i++)
        {
            ref var t = ref tracks[i];
            if (!t.InUse || t.Seen) continue;
            if (t.Pressed is not null) Release(ref t, t.Last, click: false, target: null);
            ClearTrack(ref t);
        }
        PointerOverWidget = over;
    }

    private void Release(ref Track track, in Pointer p, bool click, Selectable? target)
    {
        var pressed = track.Pressed!;
        // Cleared before the handlers run: if one removes the widget, ReleaseTracksOf finds no
        // press here and cannot release it twice.
        track.Pressed = null;
        if (pressed.PressCount > 0) pressed.PressCount--;
        var e = new PointerEventData(p, track.PressPosition);
        Deliver(pressed, e, static (s, in ev) => s.OnPointerUp(ev));
        // A click needs the release over the pressed widget. Interactability is read after
        // OnPointerUp, so a handler that disables the widget there cancels the click.
        if (click && ReferenceEquals(pressed, target) && pressed.IsInteractable)
        {
            LastClicked = pressed;
            Deliver(pressed, e, static (s, in ev) => s.OnPointerClick(ev));
        }
    }

    private static void ClearTrack(ref Track t)
    {
        if (t.Hover is { } h) h.Hovered = false;
        t = default;
    }

    private void ReleaseTracksOf(Selectable s)
    {
        for (int i = 0; i < tracks.Length; i++)
        {
            ref var t = ref tracks[i];
            if (!t.InUse) continue;
            if (ReferenceEquals(t.Hover, s)) t.Hover = null;
            if (ReferenceEquals(t.Pressed, s)) Release(ref t, t.Last, click: false, target: null);
        }
    }

    private ref Track TrackFor(int pointerId)
    {
        int free = -1;
        for (int i = 0; i < tracks.Length; i++)
        {
            if (tracks[i].InUse && tracks[i].PointerId == pointerId) return ref tracks[i];
            // The scan goes on past a free slot because the id may sit further along: with slot 0
            // free and the id in slot 1, slot 1 is returned.
            if (!tracks[i].InUse && free < 0) free = i;
        }
        if (free < 0) free = tracks.Length - 1;
        tracks[free] = new Track { PointerId = pointerId, InUse = true };
        return ref tracks[free];
    }

    /// <summary>
    /// Action cannot pass its argument by in, hence this delegate type.
    /// </summary>
    private delegate void PointerCall(Selectable s, in PointerEventData e);

    private void Deliver(Selectable s, in PointerEventData e, PointerCall call)
    {
        try
        {
            call(s, e);
        }
        catch (Exception ex)
        {
            World.Log.Error($"UI pointer event of {s} failed: {ex}");
        }
    }
}
