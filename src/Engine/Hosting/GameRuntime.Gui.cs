using ThrottleCircuit.Engine.UI;
namespace ThrottleCircuit.Engine.Hosting;

public sealed partial class GameRuntime
{
    internal GuiFrame GuiFrameState { get; } = new();

    /// <summary>What OnGUI drew during the last frame.</summary>
    public IReadOnlyList<GuiDrawCommand> GuiCommands => GuiFrameState.Commands;
}
