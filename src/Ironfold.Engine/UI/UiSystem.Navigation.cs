using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

public sealed partial class UiSystem
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.09f;

    private readonly List<FocusScope> scopes = [];
    private readonly List<Selectable> candidates = [];
    private readonly List<int> pathA = [];
    private readonly List<int> pathB = [];
    private FocusScope? topScope;
    private FocusScope? focusScopeOf;
    private bool scopesDirty;
    private Vector2 heldDirection;
    private float heldFor;
    private float nextRepeat;

    /// <summary>The widget the keyboard and pad act on, or null when no scope is shown.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The topmost scope shown (see <see cref="FocusScope"/>), or null.</summary>
    public FocusScope? ActiveScope
    {
        get
        {
            RefreshTopScope();
            return topScope;
        }
    }

    /// <summary>Colour of the focus frame.</summary>
    public Color FocusColor { get; set; } = new(1f, 1f, 1f, 0.95f);

    internal void AddScope(FocusScope scope)
    {
        if (!scopes.Contains(scope)) scopes.Add(scope);
        scopesDirty = true;
    }

    internal void RemoveScope(FocusScope scope)
    {
        scopes.Remove(scope);
        scopesDirty = true;
    }

    /// <summary>Moves the focus to <paramref name="widget"/> when it can take it (a live widget of the active scope).</summary>
    public bool Focus(Selectable widget)
    {
        RefreshTopScope();
        if (topScope is null || !CanFocus(widget, topScope)) return false;
        Focused = widget;
        focusScopeOf = topScope;
        return true;
    }

    /// <summary>Presses the focused widget as Enter does: clicks a button, flips a toggle. False when nothing was focused.</summary>
    public bool PressFocused()
    {
        RefreshTopScope();
        ValidateFocus();
        switch (Focused)
        {
            case Button b:
                b.Click();
                return true;
            case Toggle t when t.IsInteractable:
                t.IsOn = !t.IsOn;
                return true;
            case Slider when topScope is not null:
                // A slider has nothing to press: Enter is the dialog's main button (CLOSE, OK), its first preferred button.
                foreach (var p in topScope.Preferred)
                {
                    if (p is Button main && CanFocus(main, topScope))
                    {
                        main.Click();
                        return true;
                    }
                }
                break;
        }
        return false;
    }

    private void Navigate(InputSystem input)
    {
        RefreshTopScope();
        ValidateFocus();
        if (topScope is null || input.Capturing) return;

        var dir = Vector2.Zero;
        if (input.GetKey(Key.Up) || input.GetPadButton(GamepadButton.DpadUp)) dir.Y += 1f;
        if (input.GetKey(Key.Down) || input.GetPadButton(GamepadButton.DpadDown)) dir.Y -= 1f;
        if (input.GetKey(Key.Right) || input.GetPadButton(GamepadButton.DpadRight)) dir.X += 1f;
        if (input.GetKey(Key.Left) || input.GetPadButton(GamepadButton.DpadLeft)) dir.X -= 1f;
        if (dir.X != 0f && dir.Y != 0f) dir.Y = 0f;
        if (DirectionStep(dir, World.Time.UnscaledDeltaTime)) MoveFocus(dir);

        if (input.GetKeyDown(Key.Tab)) TabFocus(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1);
        if (input.SubmitPressed) PressFocused();
    }

    /// <summary>True in the frame a direction is first held, then again at the repeat rate while it stays held.</summary>
    private bool DirectionStep(Vector2 dir, float dt)
    {
        if (dir == Vector2.Zero)
        {
            heldDirection = Vector2.Zero;
            return false;
        }
        if (dir != heldDirection)
        {
            heldDirection = dir;
            heldFor = 0f;
            nextRepeat = RepeatDelay;
            return true;
        }
        heldFor += dt > 0f ? dt : 1f / 60f;
        if (heldFor < nextRepeat) return false;
        nextRepeat += RepeatInterval;
        return true;
    }

    private void MoveFocus(Vector2 dir)
    {
        // Left and right adjust a focused slider; up and down leave it.
        if (Focused is Slider slider && dir.Y == 0f)
        {
            float step = (slider.MaxValue - slider.MinValue) / (slider.WholeNumbers ? MathF.Max(1f, slider.MaxValue - slider.MinValue) : 18f);
            slider.Value += dir.X * step;
            return;
        }
        // A widget that takes Left and Right itself (a choice that steps through its values).
        if (dir.Y == 0f && Focused?.SceneObject.GetComponent<IArrowStepper>() is { } stepper && stepper.CanStep)
        {
            stepper.Step(dir.X > 0f ? 1 : -1);
            return;
        }
        if (Focused is null)
        {
            TabFocus(1);
            return;
        }
        if (dir.X == 0f && topScope!.Rows.Length > 0 && StepRow(topScope, dir.Y > 0f ? -1 : 1)) return;
        CollectCandidates(topScope!);
        // First what lies within 45 degrees of the way pressed, then, if nothing does, anything that way.
        var best = Nearest(dir, coneOnly: true) ?? Nearest(dir, coneOnly: false);
        if (best is not null) Focused = best;
    }

    /// <summary>Moves to the first live widget of the next row in <paramref name="step"/>'s way; false when the focus is in no row.</summary>
    private bool StepRow(FocusScope scope, int step)
    {
        var rows = scope.Rows;
        int at = -1, column = 0;
        for (int r = 0; r < rows.Length && at < 0; r++)
            if (rows[r] is { } row && Array.IndexOf(row, Focused) is >= 0 and var c)
            {
                at = r;
                column = c;
            }
        if (at < 0) return false;
        for (int n = 1; n < rows.Length; n++)
        {
            int r = ((at + step * n) % rows.Length + rows.Length) % rows.Length;
            if (rows[r] is not { Length: > 0 } row) continue;
            // The same column where the row has one (a table of cells), else its first live widget.
            var same = row[Math.Min(column, row.Length - 1)];
            if (same is not null && CanFocus(same, scope))
            {
                Focused = same;
                return true;
            }
            foreach (var w in row)
            {
                if (w is null || !CanFocus(w, scope)) continue;
                Focused = w;
                return true;
            }
        }
        return true;
    }

    private Selectable? Nearest(Vector2 dir, bool coneOnly)
    {
        Vector2 from = Focused!.RectTransform.ScreenCenter;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == Focused) continue;
            Vector2 delta = c.RectTransform.ScreenCenter - from;
            float along = Vector2.Dot(delta, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(delta.X * dir.Y - delta.Y * dir.X);
            if (coneOnly && across > along) continue;
            // Straight ahead beats a little closer but far to the side.
            float score = along + across * 2.5f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private void TabFocus(int step)
    {
        CollectCandidates(topScope!);
        if (candidates.Count == 0) return;
        candidates.Sort(ReadingOrder);
        int at = Focused is null ? -1 : candidates.IndexOf(Focused);
        int next = at < 0 ? (step > 0 ? 0 : candidates.Count - 1) : ((at + step) % candidates.Count + candidates.Count) % candidates.Count;
        Focused = candidates[next];
    }

    /// <summary>Top row first, then left to right; widgets within a few pixels of one height share a row.</summary>
    private static int ReadingOrder(Selectable a, Selectable b)
    {
        Vector2 pa = a.RectTransform.ScreenCenter, pb = b.RectTransform.ScreenCenter;
        if (MathF.Abs(pa.Y - pb.Y) > 8f) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    }

    private void ValidateFocus()
    {
        if (topScope is null)
        {
            Focused = null;
            focusScopeOf = null;
            return;
        }
        if (focusScopeOf == topScope && Focused is not null && CanFocus(Focused, topScope, requirePlaced: false)) return;
        // A scope covered by a new one keeps its focus for when that one closes: closing a dialog gives
        // the focus back to the button that opened it.
        if (focusScopeOf is not null && focusScopeOf != topScope && scopes.Contains(focusScopeOf)) focusScopeOf.CoveredFocus = Focused;
        var back = topScope.CoveredFocus;
        topScope.CoveredFocus = null;
        focusScopeOf = topScope;
        if (back is not null && CanFocus(back, topScope, requirePlaced: false))
        {
            Focused = back;
            return;
        }
        Focused = null;
        foreach (var p in topScope.Preferred)
        {
            // A preferred widget shown this very frame is not placed yet: it still takes the focus.
            if (p is not null && CanFocus(p, topScope, requirePlaced: false))
            {
                Focused = p;
                return;
            }
        }
        CollectCandidates(topScope);
        if (candidates.Count == 0) return;
        candidates.Sort(ReadingOrder);
        Focused = candidates[0];
    }

    private void CollectCandidates(FocusScope scope)
    {
        candidates.Clear();
        for (int i = 0; i < selectables.Count; i++)
            if (CanFocus(selectables[i], scope)) candidates.Add(selectables[i]);
    }

    /// <summary>Buttons, sliders and toggles that react now, are placed on screen and belong to the scope; on-screen play controls never.</summary>
    private bool CanFocus(Selectable s, FocusScope scope, bool requirePlaced = true)
    {
        if (s is not (Button or Slider or Toggle) || !s.IsInteractable || (requirePlaced && !IsLaidOut(s.RectTransform))) return false;
        for (Transform? t = s.Transform; t is not null; t = t.Parent)
            if (t == scope.Transform) return true;
        return false;
    }

    private void RefreshTopScope()
    {
        if (!scopesDirty && (topScope is null || topScope.IsRunning)) return;
        scopesDirty = false;
        topScope = null;
        foreach (var s in scopes)
        {
            if (!s.IsRunning) continue;
            if (topScope is null || DrawnAfter(s, topScope)) topScope = s;
        }
    }

    /// <summary>True when <paramref name="a"/> is drawn after (over) <paramref name="b"/>.</summary>
    private bool DrawnAfter(FocusScope a, FocusScope b)
    {
        var ca = RootCanvas(a.Transform);
        var cb = RootCanvas(b.Transform);
        if (ca != cb)
        {
            if (ca is null || cb is null) return ca is not null;
            if (ca.SortOrder != cb.SortOrder) return ca.SortOrder > cb.SortOrder;
            return ca.Sequence > cb.Sequence;
        }
        Path(a.Transform, pathA);
        Path(b.Transform, pathB);
        for (int i = 0; i < pathA.Count && i < pathB.Count; i++)
            if (pathA[i] != pathB[i]) return pathA[i] > pathB[i];
        // One holds the other: the inner one is drawn after its parent.
        return pathA.Count > pathB.Count;
    }

    private static Canvas? RootCanvas(Transform t)
    {
        Canvas? found = null;
        for (Transform? x = t; x is not null; x = x.Parent)
            if (x.SceneObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>Sibling indices from the root down to <paramref name="t"/>.</summary>
    private static void Path(Transform t, List<int> into)
    {
        into.Clear();
        for (Transform? x = t; x is not null; x = x.Parent) into.Add(x.GetSiblingIndex());
        into.Reverse();
    }

    /// <summary>A frame round the focused widget, over everything else of the interface.</summary>
    private void DrawFocus()
    {
        RefreshTopScope();
        if (topScope is null || Focused is not { } f || !CanFocus(f, topScope)) return;
        var r = f.RectTransform.WorldRect;
        float pad = 4f, w = 4f;
        var shadow = new Color(0f, 0f, 0f, 0.7f);
        Frame(new Rect(r.X - pad - 2f, r.Y - pad - 2f, r.Width + 2f * (pad + 2f), r.Height + 2f * (pad + 2f)), w + 2f, shadow);
        Frame(new Rect(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad), w, FocusColor);
    }

    private void Frame(Rect outer, float width, Color color)
    {
        var id = Matrix3x2.Identity;
        drawContext.Quad(null, id, new Rect(outer.X, outer.Y, outer.Width, width), default, color);
        drawContext.Quad(null, id, new Rect(outer.X, outer.YMax - width, outer.Width, width), default, color);
        drawContext.Quad(null, id, new Rect(outer.X, outer.Y + width, width, outer.Height - 2f * width), default, color);
        drawContext.Quad(null, id, new Rect(outer.XMax - width, outer.Y + width, width, outer.Height - 2f * width), default, color);
    }
}
