using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;
namespace ThrottleCircuit.Engine.Rendering;

/// <summary>
/// The drawable parts of one runtime. Components register themselves when they wake and leave when destroyed;
/// the renderer walks these lists every frame and skips what is disabled or inactive, so toggling visibility
/// never reshuffles a list. Main thread only.
/// </summary>
public sealed class RenderWorld
{
    private readonly GameRuntime _rt;
    private readonly RenderSettingsState _settings = new();
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<SkidMarks> _skidMarks = [];

    internal RenderWorld(GameRuntime rt) => _rt = rt;

    /// <summary>The loading screen of long scene builds (see SceneLoading.Report).</summary>
    public LoadingState Loading { get; } = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Mesh and line renderers.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<SkidMarks> SkidMarks => _skidMarks;

    /// <summary>
    /// Ambient light, fog and sky of the active scene. Each scene starts from the defaults: the first read or
    /// write after a scene change resets them, so a scene's builder sets only what it changes.
    /// </summary>
    public RenderSettingsState Settings
    {
        get
        {
            if (!ReferenceEquals(_settings.Scene, _rt.ActiveScene))
            {
                _settings.ResetDefaults();
                _settings.Scene = _rt.ActiveScene;
            }
            return _settings;
        }
    }

    /// <summary>
    /// The active camera: the enabled camera tagged "MainCamera" with the highest depth, else any enabled
    /// camera with the highest depth, else null.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? tagged = null;
            Camera? any = null;
            foreach (Camera c in _cameras)
            {
                if (!c.isActiveAndEnabled)
                {
                    continue;
                }
                if (any is null || c.depth > any.depth)
                {
                    any = c;
                }
                if (c.CompareTag("MainCamera") && (tagged is null || c.depth > tagged.depth))
                {
                    tagged = c;
                }
            }
            return tagged ?? any;
        }
    }

    /// <summary>Enabled cameras sorted by depth (lowest drawn first) into the caller's list; no allocation.</summary>
    public void GetCamerasByDepth(List<Camera> into)
    {
        into.Clear();
        foreach (Camera c in _cameras)
        {
            if (c.isActiveAndEnabled)
            {
                int i = into.Count;
                while (i > 0 && into[i - 1].depth > c.depth)
                {
                    i--;
                }
                into.Insert(i, c);
            }
        }
    }

    /// <summary>The first enabled directional light: the sun.</summary>
    public Light? Sun
    {
        get
        {
            foreach (Light l in _lights)
            {
                if (l.type == LightType.Directional && l.isActiveAndEnabled)
                {
                    return l;
                }
            }
            return null;
        }
    }

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    internal void Register(Camera c) => Add(_cameras, c);
    internal void Unregister(Camera c) => _cameras.Remove(c);
    internal void Register(Renderer r) => Add(_renderers, r);
    internal void Unregister(Renderer r) => _renderers.Remove(r);
    internal void Register(Light l) => Add(_lights, l);
    internal void Unregister(Light l) => _lights.Remove(l);
    internal void Register(ParticleSystem p) => Add(_particles, p);
    internal void Unregister(ParticleSystem p) => _particles.Remove(p);
    internal void Register(SkidMarks s) => Add(_skidMarks, s);
    internal void Unregister(SkidMarks s) => _skidMarks.Remove(s);
}
