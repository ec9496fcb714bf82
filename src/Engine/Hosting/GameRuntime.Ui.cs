using ThrottleCircuit.Engine.UI;
namespace ThrottleCircuit.Engine.Hosting;

public sealed partial class GameRuntime
{
    private UiSystem? _ui;

    /// <summary>The screen-space interface: canvases, layout, pointer, focus and widget events.</summary>
    public UiSystem Ui => _ui ??= new UiSystem(this);
}
