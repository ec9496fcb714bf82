/*
 * Routes one frame's key input, with the outcome depending on what is focused. ProcessKeyboard
 * tests the keys in a fixed order: next-field first, then an interactable input field, which keeps
 * the rest of the frame's keys, and last the cancel, arrow and submit handling for other controls.
 * PressCancel and ArrowKeysMayFocus search the node list from the top down to _scopeStart, so
 * Layout must have filled it beforehand. EditKeys carries _repeatKey and _repeatTimer from frame
 * to frame to repeat a held key.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Controls;

namespace ThrottleCircuit.Engine.UI;

// Keys: Tab and arrow focus, Enter and Escape, and typing and editing in a focused field.
public sealed partial class UiSystem
{
    private void ProcessKeyboard(InputState input, float dt)
    {
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        InputMap map = input.Map;
        bool enter = input.KeyDown(map.Submit);

        // Tested before the field branch, so the key also leaves a field being edited; SetFocus
        // then ends that edit with submit false.
        if (input.KeyDown(map.NextField))
        {
            FocusNext(shift ? -1 : 1);
            return;
        }

        if (Focused is InputField field && field.IsInteractable())
        {
            if (enter)
            {
                // Focus is dropped silently because SetFocus would itself call EndEdit with submit
                // false. This way the field gets a single EndEdit, the submitting one, and is
                // already unfocused when it runs.
                SetFocusSilently(null);
                field.EndEdit(submit: true);
                return;
            }
            if (input.KeyDown(map.Cancel))
            {
                // Unlike Enter, this goes through SetFocus, which runs OnBlur and ends the edit
                // with submit false.
                SetFocus(null);
                return;
            }
            if (ctrl && input.GetKeyDown(KeyCode.V))
            {
                string? paste = Clipboard.GetText();
                if (!string.IsNullOrEmpty(paste))
                {
                    field.Insert(paste);
                }
                field.CaretTime = Time;
            }
            else if (ctrl && input.GetKeyDown(KeyCode.C))
            {
                string? copy = field.CopyText();
                if (!string.IsNullOrEmpty(copy))
                {
                    Clipboard.SetText(copy);
                }
            }
            else if (!ctrl)
            {
                // Typed characters are dropped while Ctrl is held, so a shortcut's letter does not
                // end up in the text.
                TypeChars(field, input.TypedChars);
            }
            EditKeys(field, input, dt);
            // Only up and down leave a field, since left and right move its caret in EditKeys.
            // Navigate is called directly, so the field's OnMove is not asked first.
            if (input.KeyDown(map.NavigateUp))
            {
                Navigate(new Vector2(0f, -1f));
            }
            else if (input.KeyDown(map.NavigateDown))
            {
                Navigate(new Vector2(0f, 1f));
            }
            return;
        }

        if (input.KeyDown(map.Cancel))
        {
            // PressCancel also returns true while a screen captures keys, and the focus then stays
            // where it is.
            if (!PressCancel())
            {
                SetFocus(null);
            }
            return;
        }
        // One direction per frame: with several keys down, up wins over down, then left, then
        // right.
        Vector2 dir = input.KeyDown(map.NavigateUp) ? new Vector2(0f, -1f)
            : input.KeyDown(map.NavigateDown) ? new Vector2(0f, 1f)
            : input.KeyDown(map.NavigateLeft) ? new Vector2(-1f, 0f)
            : input.KeyDown(map.NavigateRight) ? new Vector2(1f, 0f)
            : Vector2.Zero;
        if (Focused is null)
        {
            // Nothing focused yet: the first arrow press focuses the screen's (or the open window's) first control.
            if (dir != Vector2.Zero && ArrowKeysMayFocus())
            {
                FocusFirst();
            }
            return;
        }
        if (enter)
        {
            FocusVisible = true;
            Activate(Focused);
            return;
        }
        if (dir != Vector2.Zero)
        {
            Move(dir);
        }
    }

    /// <summary>
    /// Escape or B: presses the cancel button drawn on top within the current modal scope (an open window's
    /// own, else the screen's back button). False when there is none, or a screen is capturing keys.
    /// </summary>
    private bool PressCancel()
    {
        if (CapturingKeys)
        {
            // True tells the caller that the key is taken, though no button was pressed, so
            // neither caller clears the focus.
            return true;
        }
        for (int i = _count - 1; i >= _scopeStart; i--)
        {
            ref UiNode n = ref _nodes[i];
            // Graphics below a button carry it as Owner too. Comparing the game objects accepts
            // only the button's own node.
            if (n.Owner is Button { cancel: true } b && ReferenceEquals(b.gameObject, n.Rect.gameObject) && n.Interactable)
            {
                FocusVisible = false;
                // Focus goes first, so a field losing it has ended its edit before the button's
                // handler runs.
                SetFocus(null);
                Activate(b);
                CancelPressed = true;
                return true;
            }
        }
        return false;
    }

    // Arrow keys focus the first control of a canvas that allows it, and of any open window.
    private bool ArrowKeysMayFocus()
    {
        // The topmost interactable node in scope decides for its canvas, and the search stops
        // there. A _scopeStart above 0 means a full-window backdrop was laid out, which allows
        // arrow focus even where arrowKeysFocus is off.
        for (int i = _count - 1; i >= _scopeStart; i--)
        {
            if (_nodes[i].Owner is not null && _nodes[i].Interactable)
            {
                int ci = _nodes[i].CanvasIndex;
                return ci < _canvases.Count && (_canvases[ci].arrowKeysFocus || _scopeStart > 0);
            }
        }
        return false;
    }

    private void TypeChars(InputField field, IReadOnlyList<char> typed)
    {
        if (typed.Count == 0)
        {
            return;
        }
        // At most 64 characters are taken per call and the rest of the frame's input is dropped.
        // Skipped control characters do not use up room.
        Span<char> buf = stackalloc char[64];
        int n = 0;
        for (int i = 0; i < typed.Count && n < buf.Length; i++)
        {
            // Backends may report editing keys as control characters too; those are handled by key code only.
            if (!char.IsControl(typed[i]))
            {
                buf[n++] = typed[i];
            }
        }
        field.Insert(buf[..n]);
        field.CaretTime = Time;
    }

    private void EditKeys(InputField field, InputState input, float dt)
    {
        // If two of these keys go down in the same frame only the first in this order acts, and it
        // replaces the key that was repeating.
        KeyCode pressed = input.GetKeyDown(KeyCode.Backspace) ? KeyCode.Backspace
            : input.GetKeyDown(KeyCode.Delete) ? KeyCode.Delete
            : input.GetKeyDown(KeyCode.LeftArrow) ? KeyCode.LeftArrow
            : input.GetKeyDown(KeyCode.RightArrow) ? KeyCode.RightArrow
            : KeyCode.None;
        if (pressed != KeyCode.None)
        {
            _repeatKey = pressed;
            _repeatTimer = RepeatDelay;
            EditKey(field, pressed);
        }
        else if (_repeatKey != KeyCode.None && input.GetKey(_repeatKey))
        {
            _repeatTimer -= dt;
            // A long frame catches up with several edits. With 0.03 s left and dt 0.1 the timer
            // falls to -0.07, then rises to -0.03 and 0.01, giving two edits. Adding the rate
            // instead of resetting the timer keeps the pace independent of frame length.
            while (_repeatTimer <= 0f)
            {
                _repeatTimer += RepeatRate;
                EditKey(field, _repeatKey);
            }
        }
        else
        {
            _repeatKey = KeyCode.None;
        }
        if (input.GetKeyDown(KeyCode.Home))
        {
            field.caretPosition = 0;
            field.CaretTime = Time;
        }
        if (input.GetKeyDown(KeyCode.End))
        {
            field.caretPosition = field.text.Length;
            field.CaretTime = Time;
        }
    }

    private void EditKey(InputField field, KeyCode k)
    {
        switch (k)
        {
            case KeyCode.Backspace:
                field.Backspace();
                break;
            case KeyCode.Delete:
                field.DeleteForward();
                break;
            case KeyCode.LeftArrow:
                field.caretPosition--;
                break;
            case KeyCode.RightArrow:
                field.caretPosition++;
                break;
        }
        // Stamping the UI clock here restarts the caret's timing after each edit or move.
        field.CaretTime = Time;
    }
}
