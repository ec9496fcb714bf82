using System.Numerics;
using ThrottleCircuit.Engine.Controls;

namespace ThrottleCircuit.Engine.UI;

// The frame's event pass: pointer hover, press, click and scroll, and what drops stale state.
public sealed partial class UiSystem
{
    /// <summary>Runs once per frame after the input snapshot: layout, pointer, keyboard and gamepad events.</summary>
    public void ProcessEvents()
    {
        float dt = _rt.Time.UnscaledDeltaTime;
        Time += dt;
        CancelPressed = false;
        Layout();
        DropStale();
        InputState input = _rt.Input;

        Vector2 mouse = input.MousePosition;
        int hitIndex = HitTest(mouse);
        Selectable? hit = hitIndex >= 0 && _nodes[hitIndex].Interactable ? _nodes[hitIndex].Owner : null;
        SetHovered(hit);
        Vector2 canvasPoint = mouse / Scale;

        if (input.GetMouseButtonDown(0))
        {
            Pressed = hit;
            // Fields and sliders keep focus after a click; buttons do not, so a clicked HUD button never turns
            // the arrow keys the bike steers with into menu navigation. Focus first: the press then places the caret.
            SetFocus(hit is InputField or Slider ? hit : null, visible: false);
            if (hit is not null)
            {
                hit.isPressed = true;
                Run(hit, canvasPoint, static (x, p) => x.OnPointerDown(p));
            }
        }
        else if (Pressed is not null && input.GetMouseButton(0))
        {
            Run(Pressed, canvasPoint, static (x, p) => x.OnDrag(p));
        }
        if (input.GetMouseButtonUp(0) && Pressed is not null)
        {
            Selectable p = Pressed;
            p.isPressed = false;
            Pressed = null;
            if (ReferenceEquals(p, hit) && p.IsInteractable() && p is not Slider)
            {
                Activate(p);
            }
        }

        if (input.MouseScroll.Y != 0f)
        {
            ScrollAt(mouse, input.MouseScroll.Y);
        }

        // A click handler may have closed its window or opened another; keys must see the screen as it is now.
        if (_handlersRan)
        {
            _handlersRan = false;
            Layout();
            DropStale();
        }
        ProcessKeyboard(input, dt);
        ProcessGamepad(input, dt);

        for (int i = 0; i < _count; i++)
        {
            Selectable? s = _nodes[i].Owner;
            if (s is not null && ReferenceEquals(s.gameObject, _nodes[i].Rect.gameObject))
            {
                s.UpdateTint(dt, snap: false);
            }
        }
    }

    private void SetHovered(Selectable? s)
    {
        if (ReferenceEquals(s, Hovered))
        {
            return;
        }
        if (Hovered is not null)
        {
            Hovered.isHovered = false;
        }
        Hovered = s;
        if (s is not null)
        {
            s.isHovered = true;
        }
    }

    // A widget hidden, destroyed, locked or covered by a modal window since last frame loses hover, press and
    // focus without events.
    private void DropStale()
    {
        if (Focused is not null && !IsReachable(Focused))
        {
            Focused.isFocused = false;
            Focused = null;
            FocusVisible = false;
        }
        if (Pressed is not null && !IsReachable(Pressed))
        {
            Pressed.isPressed = false;
            Pressed = null;
        }
        if (Hovered is not null && !IsReachable(Hovered))
        {
            Hovered.isHovered = false;
            Hovered = null;
        }
    }

    private bool IsReachable(Selectable s)
    {
        if (s.IsDestroyed || !s.IsInteractable())
        {
            return false;
        }
        // Only above the modal scope: a window opening over the focused widget takes the focus away from it.
        for (int i = _scopeStart; i < _count; i++)
        {
            if (ReferenceEquals(_nodes[i].Owner, s) && _nodes[i].Interactable)
            {
                return true;
            }
        }
        return false;
    }

    private void ScrollAt(Vector2 mouse, float wheel)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref UiNode n = ref _nodes[i];
            if (n.Scroll is { } sl && n.Screen.Contains(mouse) && (!n.HasClip || n.Clip.Contains(mouse)))
            {
                sl.scrollOffset -= wheel * sl.scrollSensitivity;
                return;
            }
        }
    }
}
