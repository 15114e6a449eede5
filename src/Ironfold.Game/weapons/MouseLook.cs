/*
 * Turns the object by pointer movement, one update per frame. Update first locks the pointer
 * through MouseLock, then scales both axes by the stored mouse settings and adds them to running
 * angles. Those clamped totals, not the transform's present rotation, decide the new local angles
 * on the axes that Axes selects.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;

namespace Volarix.Weapons;

public enum RotationAxes
{
    MouseXAndY = 0,
    MouseX = 1,
    MouseY = 2,
}

/// <summary>Turns its object with the pointer axes "Mouse X" and "Mouse Y", within limits.</summary>
public class MouseLook : Behaviour
{
    public RotationAxes Axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>
    /// Running totals in degrees, both counted from zero; the limits apply to these and not to one
    /// frame's movement.
    /// </summary>
    [NonSerialized] private float rotationX;
    [NonSerialized] private float rotationY;

    protected override void Update()
    {
        MouseLock.SetLocked(World!, true);
        var input = InputSystem.Of(World!);
        float factor = GameSettings.MouseFactor(World!.Store);
        float mx = input.GetAxis("Mouse X") * factor, my = input.GetAxis("Mouse Y") * factor;
        if (GameSettings.InvertMouse(World!.Store)) my = -my;
        var local = Transform.LocalEulerAngles;
        switch (Axes)
        {
            case RotationAxes.MouseXAndY:
                rotationX = GameMath.Clamp(rotationX + mx * sensitivityX, minimumX, maximumX);
                rotationY = GameMath.Clamp(rotationY + my * sensitivityY, minimumY, maximumY);
                // Pitch is negated: at sensitivity 15, a movement of 2 makes rotationY 30 and the
                // X angle -30; 3 more would make 75, clamped to 60.
                Transform.LocalEulerAngles = new(-rotationY, rotationX, 0f);
                break;
            case RotationAxes.MouseX:
                rotationX = GameMath.Clamp(rotationX + mx * sensitivityX, minimumX, maximumX);
                Transform.LocalEulerAngles = new(local.X, rotationX, 0f);
                break;
            default:
                rotationY = GameMath.Clamp(rotationY + my * sensitivityY, minimumY, maximumY);
                Transform.LocalEulerAngles = new(-rotationY, local.Y, 0f);
                break;
        }
    }
}
