using System.Numerics;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Engine.UI;

/// <summary>
/// A value between minValue and maxValue, dragged with the pointer or stepped with arrows and the d-pad while
/// focused. Every write is clamped (and rounded with wholeNumbers); onValueChanged runs only when the stored
/// value actually changes. Changing the bounds re-clamps the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;

    public Slider()
    {
        onValueChanged.Owner = this;
        onValueChanged.Name = "onValueChanged";
    }

    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>Stretched from the left of its parent to the value's position.</summary>
    public UiRect? fillRect;

    /// <summary>Placed at the value's position along its parent.</summary>
    public UiRect? handleRect;

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => _whole;
        set
        {
            _whole = value;
            Set(_value, true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>value mapped to 0..1 between the bounds.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    /// <summary>One arrow press: 1 with whole numbers, else a tenth of the range.</summary>
    public float step => _whole ? 1f : (_max - _min) * 0.1f;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v))
        {
            v = _min;
        }
        float lo = MathF.Min(_min, _max);
        float hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value)
        {
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    internal void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0f, 0f);
            fillRect.anchorMax = new Vector2(n, 1f);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect is not null)
        {
            handleRect.anchor = new Vector2(n, 0.5f);
            handleRect.pivot = new Vector2(0.5f, 0.5f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }

    internal override void OnPointerDown(Vector2 canvasPoint) => OnDrag(canvasPoint);

    internal override void OnDrag(Vector2 canvasPoint)
    {
        UiRect? r = GetComponent<UiRect>();
        if (r is null || !IsInteractable())
        {
            return;
        }
        Rect area = r.rect;
        float t = area.width <= 0f ? 0f : (canvasPoint.X - area.x) / area.width;
        normalizedValue = Mathf.Clamp01(t);
    }

    internal override bool OnMove(Vector2 direction)
    {
        if (MathF.Abs(direction.X) < 0.5f || !IsInteractable())
        {
            return false;
        }
        value = _value + MathF.Sign(direction.X) * step;
        return true;
    }
}
