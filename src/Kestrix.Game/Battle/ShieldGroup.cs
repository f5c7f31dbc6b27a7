namespace Kestrix.Game.Battle;

using System.Collections;
using Kestrix.Engine;

/// <summary>The shield domes of one fleet. They start dead; the shield skill raises the dead ones, one per frame.</summary>
public class ShieldGroup : Component
{
    public ShieldCtrl[] shields = Array.Empty<ShieldCtrl>();

    protected override void Start()
    {
        shields = GetComponentsInChildren<ShieldCtrl>(true);
        foreach (var s in shields)
        {
            var k = s.GetComponent<Killable>();
            k?.forceDead(true);
        }
    }

    public void RestShields() => StartCoroutine(RestShieldsRoutine());

    /// <summary>The raising routine; the fire control may start it itself.</summary>
    public IEnumerator RestShieldsRoutine()
    {
        for (int i = 0; i < shields.Length; i++)
        {
            var s = shields[i];
            if (!s || s.GameObject.ActiveSelf) continue;
            s.ResetCtrl();
            yield return null;
        }
    }
}
