using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

/// <summary>
/// Fades an interface image by a fixed alpha step every frame (not per second, not clamped).
/// A positive fillRate fades in, a negative one fades out; fadeIn is kept for the authored layouts.
/// </summary>
public sealed class AlphaFade : MonoBehaviour
{
    public Image? alphaImage;
    public Color tempColor;

    /// <summary>Alpha step per frame, in thousandths.</summary>
    public int fillRate = 10;

    public bool fadeIn = true;

    /// <summary>Skip the first activation (the image starts visible, and fades only when shown again).</summary>
    public bool skipFirst;

    protected override void OnEnable()
    {
        if (skipFirst)
        {
            skipFirst = false;
            return;
        }
        if (alphaImage is null)
        {
            return;
        }
        Color c = alphaImage.color;
        alphaImage.color = new Color(c.r, c.g, c.b, 0.001f);
    }

    protected override void Update()
    {
        if (alphaImage is null)
        {
            return;
        }
        Color c = alphaImage.color;
        tempColor = new Color(c.r, c.g, c.b, c.a + fillRate * 0.001f);
        alphaImage.color = tempColor;
    }
}
