/*
 * Turns the object about its own Y axis each frame while isAuto is set, and adds a hand turn from
 * the mouse or from one finger. A press clears isAuto and the release sets it again, so the
 * automatic turn rests during a drag. With two or more touches neither hand branch runs.
 */
namespace Kestrix.Game.Camera;

using System.Numerics;
using Kestrix.Engine;

/// <summary>Turns its object slowly about its vertical axis; a horizontal drag spins it by hand.</summary>
public sealed class AutoRotate : Component
{
    public Quaternion starRot = Quaternion.Identity;
    public float speed = 30f;
    public float mouseSpeed = 800f;
    public float handSeppd = 50f;
    public bool isAuto = true;

    protected override void Awake() => starRot = Transform.Rotation;

    protected override void OnDisable()
    {
        Transform.Rotation = starRot;
        // Update sees no release while disabled, so a drag cut short here would otherwise leave
        // the automatic turn off.
        isAuto = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isAuto) Transform.Rotate(Vector3.UnitY, speed * dt, Space.Self);

        if (Input.TouchCount == 0)
        {
            if (Input.GetMouseButtonDown(0)) isAuto = false;
            if (Input.GetMouseButton(0)) Transform.Rotate(Vector3.UnitY, -Input.GetAxis("Mouse X") * mouseSpeed * dt, Space.Self);
            if (Input.GetMouseButtonUp(0)) isAuto = true;
        }
        else if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    isAuto = false;
                    break;
                case TouchPhase.Moved:
                    Transform.Rotate(Vector3.UnitY, -touch.deltaPosition.X * handSeppd * dt, Space.Self);
                    break;
                case TouchPhase.Ended:
                    isAuto = true;
                    break;
            }
        }
    }
}
