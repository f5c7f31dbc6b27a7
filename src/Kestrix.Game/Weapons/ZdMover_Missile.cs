namespace Kestrix.Game.Weapons;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>A ballistic missile: after its delay it flies an arc that peaks <see cref="hight"/> above where its target was at launch.</summary>
public class ZdMover_Missile : ZdMover
{
    public float hight = 16f;
    public float gravity = -9.8f;
    private Vector3 position;
    private Vector3 dest;
    private Vector3 velocity;
    private float time;
    public float delay;

    private DelayedSteps steps;

    public Vector3 Velocity => velocity;

    private bool launched;
    // half-extents of the battle space, taken at launch, and whether it has an end at all
    private Vector3 space = BuildingKill.Unbounded;
    private bool bounded;

    // A fresh missile computes its arc when it first starts; a reused one, when it is started again.
    public override void StartMove()
    {
        started = true;
        if (launched) Launch();
    }

    public override void StopMove() => started = false;

    protected override void Start() => Launch();

    private void Launch()
    {
        launched = true;
        space = BuildingKill.BattleSpaceOf(GameObject.Scene);
        bounded = space != BuildingKill.Unbounded;
        time = 0f;
        position = Transform.Position;
        dest = target ? target!.Transform.Position : position;
        velocity = PhysicsUtil.GetParabolaInitVelocity(position, dest, gravity, hight, 0f);
        Transform.LookAt(PhysicsUtil.GetParabolaNextPosition(position, velocity, gravity, Time.DeltaTime));
    }

    protected override void Update()
    {
        if (started) steps.Schedule();
        while (steps.TryTake(delay)) Move(delay);
    }

    protected override void OnDisable() => steps.Clear();

    /// <summary>Back to a missile that has not flown (a reused one).</summary>
    public void ResetFlight()
    {
        started = false;
        steps.Clear();
    }

    /// <summary>One delayed step of the arc.</summary>
    public void Move(float delay)
    {
        if (!started) return;
        float dt = Time.SmoothDeltaTime;
        position = PhysicsUtil.GetParabolaNextPosition(position, velocity, gravity, dt);
        Transform.Position = position;
        time += dt;
        velocity.Y += dt * gravity;
        Transform.LookAt(PhysicsUtil.GetParabolaNextPosition(position, velocity, gravity, dt));
        // a missed arc falls on for ever
        if (bounded && BuildingKill.Outside(position, space)) GetComponent<ZdCtrl_RocketRain>()?.LeftBattleSpace();
    }
}
