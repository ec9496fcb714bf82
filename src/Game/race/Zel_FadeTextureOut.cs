using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>Draws a texture over a fraction of the screen, fades it out, and removes its object after lifeTimer seconds.</summary>
public sealed class Zel_FadeTextureOut : MonoBehaviour
{
    public Texture2D? fadeOutTexture;

    /// <summary>Opacity lost per second of frame time, per GUI event (0.001..1).</summary>
    public float fadeSpeed = 0.05f;

    /// <summary>Lifetime in seconds from Start (1..30).</summary>
    public int lifeTimer = 4;

    public bool alphaWait = true;
    public float alpha = 1f;
    public float timePosX;
    public float timePosY;
    public float timeBoxWidth;
    public float timeBoxHeight;

    /// <summary>Rectangle as fractions of the screen (left, top, width, height), 0..1.</summary>
    public float positionX;
    public float positionY;
    public float width;
    public float height;

    /// <summary>Smaller is drawn on top.</summary>
    public int drawDepth = -1000;

    protected override void Start()
    {
        CalculateScale();
        Destroy(gameObject, lifeTimer);
        alphaWait = false;
    }

    public void CalculateScale()
    {
        timeBoxWidth = Screen.width * width;
        timeBoxHeight = Screen.height * height;
        timePosX = Screen.width * positionX;
        timePosY = Screen.height * positionY;
    }

    protected override void OnGUI()
    {
        // One GUI event per frame here, so the loss is applied once per drawn frame.
        if (!alphaWait)
        {
            alpha -= fadeSpeed * Time.deltaTime;
            alpha = Mathf.Clamp01(alpha);
        }
        Color c = GUI.color;
        GUI.color = new Color(c.r, c.g, c.b, alpha);
        GUI.depth = drawDepth;
        GUI.DrawTexture(new Rect(timePosX, timePosY, timeBoxWidth, timeBoxHeight), fadeOutTexture);
    }
}
