namespace ThrottleCircuit.Engine.UI;

/// <summary>The system clipboard as the UI sees it; the desktop plugs in the window's, headless runs keep one in memory.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard private to one runtime (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}

/// <summary>
/// Text widths as the renderer draws them, in reference pixels at the label's font size. The desktop renderer
/// supplies it; without one (headless) a click in a field puts the caret at the end of its text.
/// </summary>
public interface ITextMeasurer
{
    float Width(Label label, ReadOnlySpan<char> text);
}
