namespace ThrottleCircuit.Engine.Hosting;

/// <summary>A fixed-step simulation plugged into the frame loop (the physics world).</summary>
public interface ISimulation : IDisposable
{
    /// <summary>Advances by one fixed step of dt seconds.</summary>
    void Step(float dt);

    /// <summary>Delivers the contact and trigger callbacks gathered during the last step.</summary>
    void DispatchCallbacks();

    /// <summary>
    /// The scene is built: whatever the first step would otherwise make (the bodies and shapes of everything the
    /// build added) is made now, behind the loading screen, so the first frames do not pay for it.
    /// </summary>
    void Prepare()
    {
    }

    /// <summary>The frame's scripts have updated: anything held for them since the fixed steps is given back.</summary>
    void EndUpdate()
    {
    }
}
