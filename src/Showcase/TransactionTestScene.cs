/*
 * Lays out a titled panel with an empty text label and hands that label to a TransactionTest
 * component; the scene writes no rows itself.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Showcase;

/// <summary>The ledger's debug view: one panel with the row list.</summary>
public sealed class TransactionTestScene : ISceneDefinition
{
    public string Name => "TransactionTest";

    public void Build(Scene scene)
    {
        GameObject canvas = Ui.Canvas("Canvas");
        GameObject panel = Ui.Panel(canvas, "Panel", Place.Fill(32f));
        Ui.Title(panel, "Title", "Ledger", Place.TopLeft(24f, 16f, 600f, 56f));
        // The inset of 80 clears the title, which ends at 16 + 56 = 72. Wrapping and best fit help
        // longer text stay inside.
        Label text = Ui.Label(panel, "DebugText", "", Place.Insets(24f, 80f, 24f, 24f), UiTheme.FontSmall, TextAnchor.UpperLeft);
        text.wrap = true;
        text.bestFit = true;
        var host = new GameObject("TransactionTest");
        host.AddComponent<TransactionTest>().DebugText = text;
    }
}
