using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Garage;

/// <summary>The splash that opens the game: after 2 s, or at the first touch, it moves on to the sign-in scene.</summary>
public sealed class SpalshScreen : MonoBehaviour
{
    public const string NextScene = "EmailLogin";

    /// <summary>The splash artwork.</summary>
    public GameObject? logo;

    protected override void Start()
    {
        Invoke(nameof(loadMenuLevel), 2f);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void Update()
    {
        if (Input.GetMouseButton(0) || Input.touchCount > 0)
        {
            loadMenuLevel();
        }
        if (Input.GetKey(KeyCode.Escape))
        {
            Application.Quit();
        }
    }

    /// <summary>May run more than once before the scene changes; each run asks for the same scene.</summary>
    public void loadMenuLevel() => SceneManager.LoadScene(NextScene);
}
