using ThrottleCircuit.Engine.Rendering;
namespace ThrottleCircuit.Engine.Hosting;

public sealed partial class GameRuntime
{
    /// <summary>Everything the renderer draws this run: cameras, renderers, lights, effects, scene look.</summary>
    private RenderWorld? _render;

    public RenderWorld Render => _render ??= new RenderWorld(this);
}
