namespace ThrottleCircuit.Engine;

public sealed partial class GameRuntime
{
    internal GuiFrame GuiFrameState { get; } = new();

    /// <summary>What OnGUI drew during the last frame.</summary>
    public IReadOnlyList<GuiDrawCommand> GuiCommands => GuiFrameState.Commands;
}
