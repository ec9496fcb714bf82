/*
 * Keeps a camera on a sphere around a target by storing two angles and rebuilding the whole pose
 * from them. OnGUI turns pointer events into the static drag flag, Update clears that flag on a
 * multi-finger touch, and LateUpdate then changes the angles from the drag or from the idle turn
 * before Place writes the transform. Because the pose comes only from the angles, distance and
 * target, a change made directly to the transform is lost at the next LateUpdate with a live
 * target.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Controls;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>
/// Orbit camera: circles a target at a fixed distance, follows a mouse or finger drag, and turns slowly by
/// itself when nobody drags. The drag state is shared by every orbit camera, as the menus expect.
/// </summary>
public sealed class Zel_RotateAround : MonoBehaviour
{
    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float rotationSpeed;
    /// <summary>
    /// Yaw in degrees, left unwrapped as it grows; y is the pitch, held within yMinLimit and
    /// yMaxLimit from the first LateUpdate with a live target.
    /// </summary>
    public float x;
    public float y;
    public float xx;
    public float yy;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public static bool isDrag;
    public static bool isMousePressed;
    public float counter;
    public Vector3 mouseUpPosition;
    public Vector3 mouseDownPosition;
    public float xMouseMoved;
    public float yMouseMoved;

    /// <summary>Clamps after one wrap: below -360 add 360, above 360 subtract 360, then limit to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        // Only one turn is removed: with limits -20 and 80, -400 becomes -40 and gives -20, while
        // 370 becomes 10 and stays 10.
        if (angle < -360f)
        {
            angle += 360f;
        }
        if (angle > 360f)
        {
            angle -= 360f;
        }
        return Mathf.Clamp(angle, min, max);
    }

    protected override void Start()
    {
        // Static state outlives a scene, so a drag left over from an earlier one is dropped here,
        // for all orbit cameras at once.
        isDrag = false;
        Vector3 angles = transform.eulerAngles;
        x = angles.Y;
        y = angles.X;
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.freezeRotation = true;
        }
        Place();
    }

    protected override void Update()
    {
        if (Application.isMobilePlatform && Input.touchCount > 1)
        {
            isDrag = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(target))
        {
            return;
        }
        if (isDrag)
        {
            if (Application.isMobilePlatform)
            {
                // Finger and mouse deltas already cover one frame, so neither is scaled by
                // deltaTime; at xSpeed 250 one unit of finger movement turns 2 degrees.
                Vector2 move = Input.touchCount > 0 ? Input.GetTouch(0).deltaPosition : Vector2.Zero;
                x += move.X * xSpeed * 0.008f;
                y -= move.Y * ySpeed * 0.008f;
            }
            else
            {
                x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
                y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            }
            y = ClampAngle(y, yMinLimit, yMaxLimit);
        }
        else
        {
            // At xSpeed 250 this is 5 degrees per second for each unit of rotationSpeed, and the
            // default of 0 holds the camera still.
            x += rotationSpeed * Time.deltaTime * xSpeed * 0.02f;
            y = ClampAngle(y, yMinLimit, yMaxLimit);
        }
        Place();
    }

    private void Place()
    {
        rotation = Quat.Euler(y, x, 0f);
        // With both angles 0 and distance 10 the camera sits at the target's position plus (0, 0,
        // -10); without a live target it circles the world origin.
        position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + (IsAlive(target) ? target!.position : Vector3.Zero);
        transform.rotation = rotation;
        transform.position = position;
    }

    protected override void OnGUI()
    {
        if (Application.isMobilePlatform && Input.touchCount > 1)
        {
            isDrag = false;
        }
        Event e = Event.current;
        switch (e.type)
        {
            case EventType.MouseDown:
                mouseDownPosition = PointerPosition();
                isMousePressed = true;
                break;
            case EventType.MouseDrag:
                // The timer from an earlier release keeps repeating until cancelled, and would
                // otherwise clear isDrag in the middle of this drag.
                CancelInvoke(nameof(StartCounting));
                counter = 0f;
                isDrag = true;
                break;
            case EventType.MouseUp:
                isMousePressed = false;
                mouseUpPosition = PointerPosition();
                xMouseMoved = MathF.Abs(mouseUpPosition.X - mouseDownPosition.X);
                yMouseMoved = MathF.Abs(mouseUpPosition.Y - mouseDownPosition.Y);
                // A release 200 across and 3 down ends the drag at once; 200 by 40 leaves it to
                // the timer.
                if (xMouseMoved < 5f || yMouseMoved < 5f)
                {
                    isDrag = false;
                }
                else
                {
                    InvokeRepeating(nameof(StartCounting), 0.02f, 0.02f);
                }
                break;
            case EventType.Repaint:
                break;
        }
    }

    private static Vector3 PointerPosition()
    {
        if (Application.isMobilePlatform && Input.touchCount > 0)
        {
            Vector2 p = Input.GetTouch(0).position;
            return new Vector3(p.X, p.Y, 0f);
        }
        return Input.mousePosition;
    }

    /// <summary>The repeating drag-end timer: the drag ends once more than 0.01 s of frame time has passed.</summary>
    public void StartCounting()
    {
        counter += Time.deltaTime;
        if (counter > 0.01f)
        {
            isDrag = false;
        }
    }
}
