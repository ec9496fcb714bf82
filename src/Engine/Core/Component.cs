/*
 * Ties a component to its owning game object and forwards naming, tagging and lookups to that
 * owner. AttachTo has to run first, because until then the forwarded members throw; only the name
 * works on a detached component.
 */
namespace ThrottleCircuit.Engine.Core;

/// <summary>Something attached to a GameObject. Plain components have no callbacks; see Behaviour.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;

    public override string name
    {
        // Once attached, the owner's name replaces any name set earlier on the component itself.
        get => _gameObject?.name ?? base.name;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>
    /// GameObject calls this before listing the component. An override must call the base, or
    /// gameObject keeps throwing.
    /// </summary>
    internal virtual void AttachTo(GameObject owner) => _gameObject = owner;

    public bool CompareTag(string t) => gameObject.tag == t;
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}
