namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>Counts every message by name. Nothing reads the counts; they help when debugging.</summary>
public sealed class EvtsCounter : Component, IEvtHandle
{
    public readonly Dictionary<Evts, long> counter = new();

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        counter.TryGetValue(msg.name, out long n);
        counter[msg.name] = n + 1;
    }

    public bool Enable() => IsActiveAndEnabled;

    public GameObject GetObj() => GameObject;
}
