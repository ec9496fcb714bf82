/*
 * Turns gamepad state into focus moves and presses, and picks the control that focus goes to next.
 * ProcessGamepad reduces d-pad and stick to one direction, repeats it on a timer kept in _navDir
 * and _navTimer, and calls Move, which offers the direction to the focused control before Navigate
 * looks for a neighbour. FocusFirst, FocusNext and Navigate share IsCandidate and end in SetFocus,
 * which calls ScrollToFocused in turn. They depend on nodes and screen rectangles from the latest
 * Layout.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.UI;

// The gamepad, and focus moving between controls: tab order and spatial navigation.
public sealed partial class UiSystem
{
    private void ProcessGamepad(InputState input, float dt)
    {
        GamepadState pad = input.Gamepad;
        if (!pad.connected)
        {
            // Forgetting the direction makes one held at reconnection count as a fresh press.
            _navDir = Vector2.Zero;
            return;
        }
        InputMap map = input.Map;
        Vector2 dir = input.PadValue(map.NavigateUp.Pad) > 0.5f ? new Vector2(0f, -1f)
            : input.PadValue(map.NavigateDown.Pad) > 0.5f ? new Vector2(0f, 1f)
            : input.PadValue(map.NavigateLeft.Pad) > 0.5f ? new Vector2(-1f, 0f)
            : input.PadValue(map.NavigateRight.Pad) > 0.5f ? new Vector2(1f, 0f)
            : Vector2.Zero;
        // 0.25 is the squared length, so the stick must be pushed more than half way. The larger
        // axis wins and a tie goes to vertical: (0.4, 0.4) has squared length 0.32 and gives up.
        if (dir == Vector2.Zero && pad.leftStick.LengthSquared() > 0.25f)
        {
            // Stick y is up-positive; the screen counts down.
            dir = MathF.Abs(pad.leftStick.X) > MathF.Abs(pad.leftStick.Y)
                ? new Vector2(MathF.Sign(pad.leftStick.X), 0f)
                : new Vector2(0f, -MathF.Sign(pad.leftStick.Y));
        }
        bool fire = false;
        if (dir == Vector2.Zero)
        {
            _navDir = Vector2.Zero;
        }
        else if (dir != _navDir)
        {
            // A new direction fires at once, then after NavRepeatDelay, then at each
            // NavRepeatRate. Unlike the edit keys, this fires at most once per call, so a long
            // frame does not skip across several controls.
            _navDir = dir;
            _navTimer = NavRepeatDelay;
            fire = true;
        }
        else
        {
            _navTimer -= dt;
            if (_navTimer <= 0f)
            {
                _navTimer += NavRepeatRate;
                fire = true;
            }
        }
        if (fire && PadNavigationAllowed())
        {
            if (Focused is null)
            {
                FocusFirst();
            }
            else
            {
                Move(dir);
            }
        }
        // Focus may have moved just above, so a submit in the same frame acts on the newly focused
        // control.
        if (Focused is not null && input.PadDown(map.Submit))
        {
            FocusVisible = true;
            if (Focused is InputField f)
            {
                // A pad has no keys to type with: A on a field brings up the on-screen keyboard.
                Keyboard = OnScreenKeyboard.Open(f);
            }
            else
            {
                Activate(Focused);
            }
        }
        else if (input.PadDown(map.Cancel))
        {
            if (!PressCancel() && Focused is not null)
            {
                SetFocus(null);
            }
        }
    }

    private bool PadNavigationAllowed()
    {
        // The topmost interactable node in scope speaks for its canvas. An open window gets no
        // exception here, unlike in ArrowKeysMayFocus: its canvas must allow gamepad navigation
        // itself.
        for (int i = _count - 1; i >= _scopeStart; i--)
        {
            if (_nodes[i].Owner is not null && _nodes[i].Interactable)
            {
                int ci = _nodes[i].CanvasIndex;
                return ci < _canvases.Count && _canvases[ci].gamepadNavigation;
            }
        }
        return false;
    }

    /// <summary>
    /// Needs a focused control; callers check for null first.
    /// </summary>
    private void Move(Vector2 dir)
    {
        Selectable f = Focused!;
        bool consumed = false;
        try
        {
            consumed = f.OnMove(dir);
        }
        catch (Exception e)
        {
            // When OnMove throws, consumed is still false, so the focus moves on as if the control
            // had ignored the direction.
            Guard.Report(f, "OnMove", e);
        }
        if (!consumed)
        {
            Navigate(dir);
        }
        // Set even if focus stayed put, so the ring appears when a control consumes the move or no
        // neighbour exists.
        FocusVisible = true;
    }

    private bool IsCandidate(int i)
    {
        ref UiNode n = ref _nodes[i];
        // The game object comparison leaves one stop per control, as nodes of its child graphics
        // name the same Owner.
        return n.Owner is { navigable: true } s && n.Interactable && ReferenceEquals(s.gameObject, n.Rect.gameObject) && i >= _scopeStart;
    }

    private void FocusFirst()
    {
        for (int i = _scopeStart; i < _count; i++)
        {
            if (IsCandidate(i))
            {
                SetFocus(_nodes[i].Owner, visible: true);
                return;
            }
        }
    }

    /// <summary>Tab order is draw order within the current modal scope, wrapping at both ends.</summary>
    private void FocusNext(int step)
    {
        // Stays -1 when nothing is focused or the focused control lies outside the scope, such as
        // behind an open window.
        int current = -1;
        if (Focused is not null)
        {
            for (int i = _scopeStart; i < _count; i++)
            {
                if (ReferenceEquals(_nodes[i].Owner, Focused) && ReferenceEquals(Focused.gameObject, _nodes[i].Rect.gameObject))
                {
                    current = i;
                    break;
                }
            }
        }
        int span = _count - _scopeStart;
        if (span <= 0)
        {
            return;
        }
        // Without a current node the start lies just outside the range, so the first step lands on
        // the first node going forward or the last going back.
        int start = current >= 0 ? current : step > 0 ? _scopeStart - 1 : _count;
        for (int k = 1; k <= span; k++)
        {
            int i = start + step * k;
            // C# keeps the sign of a remainder, hence the added span. With scope start 4, count 10
            // and a step back from 4, i is 3: -1 % 6 is -1, plus 6 is 5, giving index 9.
            i = _scopeStart + (((i - _scopeStart) % span) + span) % span;
            if (IsCandidate(i))
            {
                SetFocus(_nodes[i].Owner, visible: true);
                return;
            }
        }
    }

    /// <summary>Spatial navigation: the nearest candidate ahead in that direction, sideways distance weighted double.</summary>
    private void Navigate(Vector2 dir)
    {
        if (Focused is null)
        {
            FocusFirst();
            return;
        }
        UiRect? fr = Focused.GetComponent<UiRect>();
        if (fr is null)
        {
            return;
        }
        Vector2 from = Center(fr.screenRect);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = _scopeStart; i < _count; i++)
        {
            if (!IsCandidate(i) || ReferenceEquals(_nodes[i].Owner, Focused))
            {
                continue;
            }
            Vector2 v = Center(_nodes[i].Screen) - from;
            float along = Vector2.Dot(v, dir);
            // Controls behind, level with or no more than one pixel ahead of the focused centre
            // are not considered.
            if (along <= 1f)
            {
                continue;
            }
            // The cross product with a unit direction is the sideways distance. Going down, a
            // control at (30, 100) scores 100 + 2 * 30 = 160 and loses to one straight below at
            // (0, 150), which scores 150.
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * side;
            // The strict comparison gives a tie to the node drawn earlier.
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best >= 0)
        {
            SetFocus(_nodes[best].Owner, visible: true);
        }
    }

    private static Vector2 Center(Rect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f);

    private void ScrollToFocused()
    {
        if (Focused is null)
        {
            return;
        }
        UiRect? fr = Focused.GetComponent<UiRect>();
        if (fr is null)
        {
            return;
        }
        for (Transform? p = Focused.transform.parent; p is not null; p = p.parent)
        {
            ScrollList? sl = p.gameObject.GetComponent<ScrollList>();
            UiRect? vr = p.gameObject.GetComponent<UiRect>();
            if (sl is not null && vr is not null)
            {
                // Both rectangles are in canvas units, not window pixels. The search ends at the
                // nearest enclosing list, so outer lists are not scrolled.
                sl.ScrollIntoView(fr.rect, vr.rect);
                return;
            }
        }
    }
}
