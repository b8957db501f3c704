using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Orbits the garage camera around the van: horizontal drags turn it once the pointer has moved past a threshold
/// from where the press began, and after three idle seconds it turns slowly by itself. The field of view eases
/// back to 60 degrees.
/// </summary>
public sealed class CameraMove2 : Behaviour
{
    /// <summary>Degrees of orbit per screen pixel of horizontal drag.</summary>
    public float rotateSpeed = 0.2f;

    /// <summary>Degrees per second of idle orbit.</summary>
    public float autoRotateSpeed = 20f;

    /// <summary>The point orbited.</summary>
    public Transform? vehicleRoot;

    /// <summary>Screen pixels the pointer must move from where it went down before a drag turns the camera.</summary>
    public float dragThreshold = 10f;

    public Vector2 lastPointerPos;
    public Vector2 touchStartPos;
    public float idleTimer;
    public bool isDragging;

    protected override void Update()
    {
        HandleInput();
        HandleAutoRotate();
        ZoomReset();
    }

    private void HandleInput()
    {
        var held = Input.GetMouseButton(0);
        var down = Input.GetMouseButtonDown(0);
        var position = Input.MousePosition;
        if (Input.TouchCount > 0)
        {
            var touch = Input.Touches[0];
            if (touch.Phase != TouchPhase.Ended)
            {
                held = true;
                position = touch.Position;
                down = touch.Phase == TouchPhase.Began;
            }
        }

        if (down)
        {
            touchStartPos = position;
            lastPointerPos = position;
            isDragging = true;
            idleTimer = 0f;
        }

        if (!held)
        {
            isDragging = false;
            idleTimer += Time.DeltaTime;
            return;
        }

        if (isDragging)
        {
            if (Vector2.Distance(touchStartPos, position) > dragThreshold)
            {
                Orbit(-(position.X - lastPointerPos.X) * rotateSpeed);
            }

            lastPointerPos = position;
            idleTimer = 0f;
        }
    }

    private void HandleAutoRotate()
    {
        if (!isDragging && idleTimer >= 3f)
        {
            Orbit(autoRotateSpeed * Time.DeltaTime);
        }
    }

    private static void ZoomReset()
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            return;
        }

        var t = Math.Clamp(2f * Time.DeltaTime, 0f, 1f);
        cam.FieldOfView += (60f - cam.FieldOfView) * t;
    }

    /// <summary>Turns the camera's position and orientation together about the vertical axis through the van.</summary>
    private void Orbit(float degrees)
    {
        if (vehicleRoot is null || degrees == 0f)
        {
            return;
        }

        var pivot = vehicleRoot.Position;
        var q = Quat.Euler(0f, degrees, 0f);
        var offset = Vector3.Transform(Transform.Position - pivot, q);
        Transform.Position = pivot + offset;
        Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, q);
    }
}
