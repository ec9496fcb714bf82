using ThrottleCircuit.Engine.Core;
namespace ThrottleCircuit.Engine.UI;

/// <summary>
/// The root of a screen-space interface. Its children are laid out on a canvas of the reference size
/// (1280x720) scaled uniformly by min(width / 1280, height / 720); the canvas itself always covers the whole
/// window, so a wider window gives more room between widgets anchored to opposite edges, never black bars.
/// Canvases are drawn in sortingOrder (ties in the order they were enabled), later ones on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private int _sortingOrder;

    /// <summary>Draw order among canvases; higher is drawn later, on top, and receives the pointer first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
            {
                return;
            }
            _sortingOrder = value;
            if (Registered)
            {
                gameObject.Runtime.Ui.Resort();
            }
        }
    }

    /// <summary>
    /// Whether gamepad d-pad and stick input may move focus between this canvas's widgets. A HUD shown while
    /// the stick steers the bike turns it off so steering never lands focus on a pause button.
    /// </summary>
    public bool gamepadNavigation = true;

    /// <summary>
    /// Whether an arrow key with nothing focused focuses this canvas's first widget. A race HUD turns it off:
    /// there the arrows ride the bike, and they reach its buttons only inside an open window.
    /// </summary>
    public bool arrowKeysFocus = true;

    internal bool Registered;
    internal int EnableOrder;

    protected internal override void Awake()
    {
        if (GetComponent<UiRect>() is null)
        {
            gameObject.AddComponent<UiRect>();
        }
    }

    protected internal override void OnEnable() => gameObject.Runtime.Ui.Register(this);

    protected internal override void OnDisable() => gameObject.Runtime.Ui.Unregister(this);

    protected internal override void OnDestroy() => gameObject.Runtime.Ui.Unregister(this);
}

/// <summary>Fades and locks a whole subtree: alpha multiplies every graphic below, interactable and blocksRaycasts gate every widget below.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
