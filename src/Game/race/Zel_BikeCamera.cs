using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>The race camera views, in the order the switch cycles through them.</summary>
public enum CameraType
{
    wideCamera = 0,
    bikeCamera = 1,
    HelmetCamera = 2,
    LeftSideCamera = 3,
    RightSideCamera = 4,
    FrontCamera = 5,
}

/// <summary>
/// The race camera on "Bike Camera Rig": six views of which one is shown. The two chase views follow the
/// bike from behind and above, easing after its heading and height; the wide one widens with speed; both
/// shift sideways while the player steers. Helmet, side and front views ride with the bike.
/// </summary>
public sealed class Zel_BikeCamera : MonoBehaviour
{
    public const string RigName = "Bike Camera Rig";

    public KeyCode cameraSwitchKey = KeyCode.C;
    public bool mobile;
    public bool findCameraButton;
    public Action? switchCameraEvent;
    public CameraType cameraType;
    public Camera? wideCamera;
    public Camera? bikeCamera;
    public Camera? helmetCamera;
    public Camera? leftSideCamera;
    public Camera? rightSideCamera;
    public Camera? frontCamera;
    public Transform? bike;
    public List<GameObject?> interiorCameraComponents = [];
    public float distance = 6.5f;
    public float height = 2.6f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;
    public float zoomRatio = 0.5f;
    public float DefaultFOV = 60f;
    public Vector3 rotationVector;
    public Vector3 position;
    public Rigidbody? bikeBody;
    public float max = 0.8f;
    public float value;
    public float minPivotMoveSpeed = 1f;
    public float maxPivotMoveSpeed = 4f;
    public float pivotMoveSpeed;
    public Vector3 targetPivotPosition;
    public string gameMode = "";
    public Transform? lobbyPlayer;

    private bool _placed;

    public void CycleCamera() => cameraType = (CameraType)(((int)cameraType + 1) % 6);

    protected override void Start()
    {
        if (GameObject.Find("Bike Input") is not null)
        {
            mobile = true;
            findCameraButton = true;
        }
        if (interiorCameraComponents.Count > 0)
        {
            while (interiorCameraComponents.Count < 3)
            {
                interiorCameraComponents.Add(null);
            }
            interiorCameraComponents[2] = GameObject.Find("Player Arrow");
        }
        if (findCameraButton && GameObject.Find("Camera Switch Button")?.GetComponent<Button>() is Button b && switchCameraEvent is not null)
        {
            b.onClick.AddListener(switchCameraEvent);
        }
        if (bike is null)
        {
            bike = transform.parent;
            bikeBody = bike?.GetComponent<Rigidbody>();
        }
        if (bike is not null)
        {
            rotationVector = new Vector3(0f, bike.eulerAngles.Y, 0f);
        }
    }

    private Camera? CameraFor(CameraType t) => t switch
    {
        CameraType.wideCamera => wideCamera,
        CameraType.bikeCamera => bikeCamera,
        CameraType.HelmetCamera => helmetCamera,
        CameraType.LeftSideCamera => leftSideCamera,
        CameraType.RightSideCamera => rightSideCamera,
        _ => frontCamera,
    };

    /// <summary>The camera of the view in use.</summary>
    public Camera? Current => CameraFor(cameraType);

    protected override void Update()
    {
        if (bike is null || !IsAlive(bike))
        {
            return;
        }
        for (int i = 0; i < 6; i++)
        {
            Camera? c = CameraFor((CameraType)i);
            if (c is not null)
            {
                Zel_Scene_Manager.Show(c.gameObject, i == (int)cameraType);
            }
        }
        bool chase = cameraType is CameraType.wideCamera or CameraType.bikeCamera;
        Transform? parent = chase ? lobbyPlayer : bike;
        if (transform.parent != parent)
        {
            transform.SetParent(parent, true);
        }
        bool arrow = cameraType is not (CameraType.HelmetCamera or CameraType.FrontCamera);
        // Entry 2 (the waypoint arrow) takes its own state directly: showing it with the others first and then
        // setting it would switch it off and on again every frame in the chase views.
        for (int i = 0; i < interiorCameraComponents.Count; i++)
        {
            Zel_Scene_Manager.Show(interiorCameraComponents[i], i == 2 ? arrow : !chase);
        }
        // The camera key is the player's binding (the controls screen); cameraSwitchKey shows its first key.
        Data.Controls controls = Data.Controls.Current;
        cameraSwitchKey = controls.Binding(Data.ControlAction.Camera).Key1;
        if (controls.Down(Data.ControlAction.Camera))
        {
            CycleCamera();
        }
    }

    protected override void LateUpdate() => Place(Time.deltaTime, Input.GetAxis("Horizontal"));

    internal void Place(float dt, float steerAxis)
    {
        if (bike is null || !IsAlive(bike) || cameraType == CameraType.HelmetCamera)
        {
            return;
        }
        float wantedHeading = rotationVector.Y;
        float wantedHeight = bike.position.Y + height;
        float heading = _placed ? Mathf.LerpAngle(transform.eulerAngles.Y, wantedHeading, rotationDamping * dt) : wantedHeading;
        float y = _placed ? Mathf.Lerp(transform.position.Y, wantedHeight, heightDamping * dt) : wantedHeight;
        Vector3 p = bike.position - Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, heading, 0f)) * distance;
        p.Y = y;
        transform.position = p;
        position = p;
        transform.LookAt(bike.position + Vector3.UnitY * 0.8f);
        _placed = true;

        if (steerAxis > 0f)
        {
            value = -max;
            pivotMoveSpeed = minPivotMoveSpeed;
        }
        else if (steerAxis < 0f)
        {
            value = max;
            pivotMoveSpeed = minPivotMoveSpeed;
        }
        else
        {
            value = 0f;
            pivotMoveSpeed = Mathf.Lerp(pivotMoveSpeed, maxPivotMoveSpeed, dt);
        }
        targetPivotPosition.X = Mathf.Lerp(targetPivotPosition.X, value, pivotMoveSpeed * dt);
        if (cameraType == CameraType.wideCamera && wideCamera is not null)
        {
            wideCamera.transform.localPosition = targetPivotPosition;
        }
        else if (cameraType == CameraType.bikeCamera && bikeCamera is not null)
        {
            bikeCamera.transform.localPosition = targetPivotPosition + CloseOffset;
        }
    }

    /// <summary>The close chase view sits this far in front of the wide one, inside the rig.</summary>
    public Vector3 CloseOffset = new(0f, -0.9f, 2.6f);

    protected override void FixedUpdate() => Follow(Time.fixedDeltaTime, Input.GetAxis("Vertical"));

    internal void Follow(float dt, float verticalAxis)
    {
        if (bike is null || !IsAlive(bike))
        {
            return;
        }
        // Every view keeps the heading current (the side and front rigs use it too); only the wide view zooms.
        if (!mobile)
        {
            Vector3 v = bikeBody?.velocity ?? Vector3.Zero;
            float vz = Vector3.Dot(v, bike.forward);
            float yaw = bike.eulerAngles.Y;
            rotationVector.Y = vz < -0.5f && verticalAxis == -1f ? yaw + 180f : yaw;
        }
        if (cameraType == CameraType.wideCamera && wideCamera is not null)
        {
            float speed = bikeBody?.velocity.Length() ?? 0f;
            wideCamera.fieldOfView = DefaultFOV + speed * zoomRatio * dt;
        }
    }
}
