namespace Kestrix.Game.Fighter;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using EngineCamera = Kestrix.Engine.Camera;

public delegate void EvtOnRayHit(GunShipCtrl ship);

public delegate void EvtOnTiggerEnter(GunShipCtrl ship);

/// <summary>
/// The chase camera of fighter mode: it trails the fighter's anchor, looks at the fighter, and
/// every frame casts the centre ray that names and locks the enemy ship under the crosshair.
/// </summary>
public sealed class FigtherCamera : Component
{
    public const float RayLength = 1000f;

    public Transform? cameraPos;
    public Transform? lookatPos;
    public float smooth = 5f;
    public EngineCamera? myCamera;
    public Vector3 offset;
    public Vector3 vpCenter = new(0.5f, 0.5f, 0.5f);
    public int hitLayer1 = -1;
    public int hitLayer2 = -1;
    public EvtOnRayHit? mEvtOnRayHit;
    public EvtOnTiggerEnter? mEvtOnTiggerEnter;

    protected override void Awake() => myCamera ??= GetComponent<EngineCamera>();

    protected override void Update() => CastCentreRay();

    protected override void LateUpdate()
    {
        if (cameraPos is null || cameraPos.IsDestroyed) return;
        float k = Math.Clamp(Time.SmoothDeltaTime * smooth, 0f, 1f);
        Transform.Position += (cameraPos.Position - Transform.Position) * k;
        if (lookatPos is not null && !lookatPos.IsDestroyed)
            Transform.LookAt(lookatPos.Position + offset, lookatPos.Up);
    }

    /// <summary>The ship under the centre of the picture, told to both callbacks.</summary>
    public void CastCentreRay()
    {
        var cam = myCamera;
        if (cam is null || hitLayer1 < 0) return;
        int mask = 1 << hitLayer1;
        if (hitLayer2 > 0) mask |= 1 << hitLayer2;
        var ray = cam.ViewportPointToRay(vpCenter);
        if (!Physics.Raycast(ray, out var hit, RayLength, mask, QueryTriggerInteraction.Ignore)) return;
        var ship = hit.collider?.GameObject.GetComponent<GunShipCtrl>();
        if (ship is null) return;
        mEvtOnRayHit?.Invoke(ship);
        mEvtOnTiggerEnter?.Invoke(ship);
    }
}
