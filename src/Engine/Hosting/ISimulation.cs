namespace ThrottleCircuit.Engine.Hosting;

/// <summary>A fixed-step simulation plugged into the frame loop (the physics world).</summary>
public interface ISimulation : IDisposable
{
    /// <summary>Advances by one fixed step of dt seconds.</summary>
    void Step(float dt);

    /// <summary>Delivers the contact and trigger callbacks gathered during the last step.</summary>
    void DispatchCallbacks();

    /// <summary>The frame's scripts have updated: anything held for them since the fixed steps is given back.</summary>
    void EndUpdate()
    {
    }
}
