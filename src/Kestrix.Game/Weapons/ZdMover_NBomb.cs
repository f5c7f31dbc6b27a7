namespace Kestrix.Game.Weapons;

using Kestrix.Engine;

/// <summary>The bomb's flight: straight on, turned once along its launch direction when its model shows.</summary>
public class ZdMover_NBomb : ZdMover
{
    private bool islookAted;

    public override void StartMove()
    {
        base.StartMove();
        islookAted = false;
    }

    protected override void Update()
    {
        base.Update();
        if (islookAted || !model || !model!.ActiveInHierarchy) return;
        Transform.LookAt(Transform.Position + srcDirect);
        islookAted = true;
    }
}
