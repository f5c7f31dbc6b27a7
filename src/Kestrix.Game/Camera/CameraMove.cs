/*
 * Places the object's local position at once or over several frames. Play with ani false stores
 * targetPos and sets run, and Update then closes part of the remaining gap each frame; arriving
 * does not clear run, Stop does. The preset methods jump directly.
 */
namespace Kestrix.Game.Camera;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>The camera's carrier: preset positions and a smooth move of its local position.</summary>
public sealed class CameraMove : Component, IEvtHandle
{
    public Vector3 targetPos;
    public float speed = 10f;
    public float time = 2f;
    public bool run;
    public Vector3[] goodPos = Array.Empty<Vector3>();
    public int gpIdx;
    public Vector3[] goodPosByResetSence = Array.Empty<Vector3>();

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg) { }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    /// <summary>With <paramref name="ani"/> the carrier jumps there; without, it glides there.</summary>
    public void Play(Vector3 targetPos, bool ani)
    {
        if (ani)
        {
            Transform.LocalPosition = targetPos;
            return;
        }
        this.targetPos = targetPos;
        run = true;
    }

    public void Stop() => run = false;

    public void ToNextGoodPos()
    {
        if (goodPos.Length == 0) return;
        // The cast turns a negative index into a huge one, so one test restarts the cycle for both
        // ends of the range.
        if ((uint)gpIdx >= (uint)goodPos.Length) gpIdx = 0;
        Play(goodPos[gpIdx], true);
        gpIdx++;
        if (gpIdx >= goodPos.Length) gpIdx = 0;
    }

    public void ToNextGoodPosByResetSence()
    {
        int n = goodPosByResetSence.Length;
        if (n == 0) return;
        int idx = Rand.Index(n, 0.001f);
        Transform.LocalPosition = goodPosByResetSence[idx];
    }

    protected override void Update()
    {
        if (!run) return;
        // Unscaled: the glide keeps its pace in slow motion.
        float t = time > 0f ? MathX.Clamp01(speed / time * Time.UnscaledDeltaTime) : 1f;
        // With the defaults and a 0.02 s frame, t is 10 / 2 * 0.02 = 0.1, a tenth of the gap left,
        // so the move slows near the target.
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, targetPos, t);
    }
}
