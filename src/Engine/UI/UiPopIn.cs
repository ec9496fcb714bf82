using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Engine.UI;

/// <summary>
/// Eases a window in each time it is shown: its CanvasGroup fades from transparent and its panel grows from
/// slightly smaller, over a fraction of a second of unscaled time (so it also plays while the game is paused).
/// Input is never blocked while it plays.
/// </summary>
public sealed class UiPopIn : Behaviour
{
    private float _t;

    public float duration = 0.16f;
    public float startScale = 0.96f;

    /// <summary>Faded; usually the window root's.</summary>
    public CanvasGroup? group;

    /// <summary>Grown about its pivot; usually the window's panel.</summary>
    public Transform? panel;

    protected internal override void OnEnable()
    {
        _t = 0f;
        Apply(0f);
    }

    protected internal override void Update()
    {
        if (_t >= duration)
        {
            return;
        }
        _t += Time.unscaledDeltaTime;
        Apply(duration <= 0f ? 1f : Mathf.Clamp01(_t / duration));
    }

    private void Apply(float k)
    {
        // Ease out: quick at first, settling gently.
        float e = 1f - (1f - k) * (1f - k);
        if (group is not null)
        {
            group.alpha = e;
        }
        if (panel is not null)
        {
            float s = startScale + (1f - startScale) * e;
            panel.localScale = new Vector3(s, s, 1f);
        }
    }
}
