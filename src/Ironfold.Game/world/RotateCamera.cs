using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

/// <summary>
/// Turns the camera pivot by the on-screen touch pad's two axes, at the speed the player sets with
/// the camera sensitivity slider and the store keeps under "RotationSpeed".
/// </summary>
/// <remarks>
/// The speed in use is the stored value plus 3. Putting it on the slider when the component is
/// enabled does not go through the slider's change call, so that the raised value is not stored
/// back: otherwise the setting would climb by 3 each time a level starts.
/// </remarks>
public class RotateCamera : Behaviour
{
    public const string HorizontalAxis = "Horizontal_Touch";
    public const string VerticalAxis = "Vertical_Touch";
    public const float Raise = 3f;

    public float RotationSpeed = 20f;
    public Transform? OriginTransform;
    public Slider? senstivitySlider;

    protected override void OnEnable()
    {
        RotationSpeed = World!.Store.GetFloat(Constant.RotationSpeedKey, 0f) + Raise;
        senstivitySlider?.SetValueWithoutNotify(RotationSpeed);
    }

    /// <summary>Takes the slider's value as the new speed and stores it.</summary>
    public void SetSenstivity()
    {
        if (senstivitySlider is null) return;
        RotationSpeed = senstivitySlider.Value;
        World!.Store.SetFloat(Constant.RotationSpeedKey, RotationSpeed);
        senstivitySlider.SetValueWithoutNotify(RotationSpeed);
    }

    protected override void FixedUpdate()
    {
        if (OriginTransform is null) return;
        var input = InputSystem.Of(World!).Virtual;
        float h = input.GetAxis(HorizontalAxis);
        float v = input.GetAxis(VerticalAxis);
        // The settings' mouse sensitivity and vertical invert act on the pointer's drag too.
        var store = World!.Store;
        float step = Time.DeltaTime * RotationSpeed * GameSettings.MouseFactor(store);
        if (GameSettings.InvertMouse(store)) v = -v;
        OriginTransform.Rotate(Vector3.UnitY, h * step, Space.Self);
        OriginTransform.Rotate(-Vector3.UnitX, v * step, Space.Self);
        var e = OriginTransform.EulerAngles;
        OriginTransform.EulerAngles = new Vector3(e.X, e.Y, 0f);
    }
}
