using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Bike;

/// <summary>
/// Connects on-screen controls and a few keys to one bike. The button operations only store values in the
/// controller's touch fields; its input stage turns them into driving inputs.
/// </summary>
public sealed class BikeUiControl : MonoBehaviour
{
    public Transform? target;
    public Transform? BikerMan;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public float yVelocity;
    public float xVelocity;
    public int Switch;
    public BikeControl? bikeScript;
    public int PLValue;

    protected override void Start()
    {
        bikeScript = target is not null ? target.GetComponent<BikeControl>() : null;
        if (bikeScript is null)
        {
            Debug.LogWarning("BikeUiControl '" + name + "' has no bike to control.");
            return;
        }
        BikerMan = bikeScript.bikeSetting.bikerMan;
    }

    protected override void Update()
    {
        if (target is null || !IsAlive(target))
        {
            return;
        }
        bikeScript = target.GetComponent<BikeControl>();
        if (Input.GetKeyDown(KeyCode.R))
        {
            SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        }
        if (Input.GetKeyDown(KeyCode.E))
        {
            PoliceLightSwitch();
        }
    }

    public void BikeAccelForward(float amount) => bikeScript?.accelFwd = amount;

    public void BikeAccelBack(float amount) => bikeScript?.accelBack = amount;

    public void BikeSteer(float amount) => bikeScript?.steerAmount = amount;

    public void BikeHandBrake(bool HBrakeing) => bikeScript?.brake = HBrakeing;

    public void BikeShift(bool Shifting) => bikeScript?.shift = Shifting;

    /// <summary>Alternates the bike's flashing lights on, off, on...; a bike without them is left alone.</summary>
    public void PoliceLightSwitch()
    {
        PoliceLights? lights = target is not null && IsAlive(target) ? target.GetComponent<PoliceLights>() : null;
        if (lights is null)
        {
            return;
        }
        PLValue++;
        if (PLValue == 2)
        {
            PLValue = 0;
            lights.activeLight = false;
        }
        if (PLValue == 1)
        {
            lights.activeLight = true;
        }
    }
}
