using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.UI;

/// <summary>
/// An on/off switch. Setting isOn from code raises onValueChanged when the value changes, as clicking does;
/// SetIsOnWithoutNotify changes it silently (for restoring saved state). The Ui builder draws it as a switch:
/// a track that takes the accent colour when on, with a knob that slides to the right.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Toggle()
    {
        onValueChanged.Owner = this;
        onValueChanged.Name = "onValueChanged";
    }

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>Shown (enabled) only while on: a check mark or the switch's lit fill.</summary>
    public Graphic? graphic;

    /// <summary>A knob that sits at the left of its parent when off, at the right when on.</summary>
    public UiRect? knob;

    /// <summary>Gap between the knob and the end of its track, reference pixels.</summary>
    public float knobInset = 3f;

    /// <summary>Track colours applied to targetGraphic's colour when the state changes (alpha 0: leave the colour alone).</summary>
    public Color onColor = Color.clear;
    public Color offColor = Color.clear;

    /// <summary>The caption, if any.</summary>
    public Label? label;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Radio behaviour: turning this on turns the others of the group off.</summary>
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Members.Remove(this);
            _group = value;
            _group?.Members.Add(this);
            if (_isOn)
            {
                _group?.NotifyOn(this, notify: true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        if (!value && _group is not null && !_group.allowSwitchOff && notify && _group.IsOnlyOn(this))
        {
            return;
        }
        _isOn = value;
        UpdateVisuals();
        if (value)
        {
            _group?.NotifyOn(this, notify);
        }
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    internal void UpdateVisuals()
    {
        if (graphic is not null)
        {
            graphic.enabled = _isOn;
        }
        if (knob is not null)
        {
            float x = _isOn ? 1f : 0f;
            knob.anchor = new Vector2(x, 0.5f);
            knob.pivot = new Vector2(x, 0.5f);
            knob.anchoredPosition = new Vector2(_isOn ? -knobInset : knobInset, 0f);
        }
        Color c = _isOn ? onColor : offColor;
        if (targetGraphic is not null && c.a > 0f)
        {
            targetGraphic.color = c;
        }
    }

    internal override void OnActivate()
    {
        if (IsInteractable())
        {
            isOn = !_isOn;
        }
    }
}

/// <summary>Makes its toggles act as radio buttons.</summary>
public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> Members = [];

    /// <summary>Whether clicking the lit toggle may leave the group with none on.</summary>
    public bool allowSwitchOff;

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (Toggle m in Members)
        {
            if (m != t && m.isOn)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Turns the others off; silently when the one turned on was set silently.</summary>
    internal void NotifyOn(Toggle t, bool notify)
    {
        foreach (Toggle m in Members.ToArray())
        {
            if (m != t && m.isOn)
            {
                if (notify)
                {
                    m.isOn = false;
                }
                else
                {
                    m.SetIsOnWithoutNotify(false);
                }
            }
        }
    }
}
