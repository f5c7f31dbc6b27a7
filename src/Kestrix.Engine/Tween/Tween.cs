using System.Numerics;
using System.Reflection;

namespace Kestrix.Engine;

public enum TweenKind { ScaleTo, MoveTo, RotateTo, RotateBy }

/// <summary>
/// A running tween: a component on the animated object, so it stops when the object is destroyed,
/// pauses while the object is inactive and runs on game time. Start one with the static methods:
/// <c>Tween.ScaleTo(go, TweenArgs.Hash("scale", v, "time", 0.3f, "easeType", "linear", "loopType", "pingPong"))</c>.
/// The start value is read when the tween begins (its first frame after the delay), so an object
/// moved right after the call tweens from where it was moved to.
/// </summary>
public sealed class Tween : Component
{
    public const float DefaultTime = 1f;
    public const EaseType DefaultEase = EaseType.easeOutExpo;

    [SerializeField] private bool configured;
    [SerializeField] private bool finished;
    [SerializeField] private bool begun;
    [SerializeField] private TweenKind kind;
    [SerializeField] private Vector3 from;
    [SerializeField] private Vector3 to;            // target, or for RotateBy the amount in degrees
    [SerializeField] private int axisMask = 7;      // which components of 'to' were given (x/y/z parameters)
    [SerializeField] private float duration = DefaultTime;
    [SerializeField] private float delayLeft;
    [SerializeField] private double elapsed;
    [SerializeField] private EaseType ease = DefaultEase;
    [SerializeField] private LoopType loop;
    [SerializeField] private bool isLocal;
    [SerializeField] private Vector3 rotatedSoFar;  // RotateBy: degrees applied in the current cycle
    [SerializeField] private string? onComplete;
    [SerializeField] private GameObject? onCompleteTarget;
    [SerializeField] private object? onCompleteParams;
    private Action? onCompleteAction;

    private static readonly List<Tween> scratch = new();

    public TweenKind Kind => kind;
    public bool IsRunning => configured && !finished && !destroyed;
    /// <summary>The start value, known once the tween has begun.</summary>
    public Vector3 From => from;
    /// <summary>The target value; for RotateBy the amount in degrees (whole turns × 360).</summary>
    public Vector3 To => to;
    public float Duration => duration;
    public EaseType EaseType => ease;
    public LoopType LoopType => loop;
    public bool IsLocal => isLocal;
    public bool HasBegun => begun;

    // ---- starting ----

    /// <summary>Scales the object's local scale to "scale" (or the given "x"/"y"/"z").</summary>
    public static Tween ScaleTo(GameObject target, TweenArgs args) => Create(target, TweenKind.ScaleTo, args, "scale");

    /// <summary>Moves to "position" (world, or local with "isLocal" true).</summary>
    public static Tween MoveTo(GameObject target, TweenArgs args) => Create(target, TweenKind.MoveTo, args, "position");

    /// <summary>
    /// Turns to the Euler angles "rotation" (degrees; world, or local with "isLocal" true). The angles
    /// are interpolated as written, not by the shortest way: (0, 0, 720) spins twice.
    /// </summary>
    public static Tween RotateTo(GameObject target, TweenArgs args) => Create(target, TweenKind.RotateTo, args, "rotation");

    /// <summary>
    /// Turns by "amount" (or "x"/"y"/"z") whole turns about the object's own axes ("isLocal" false: world axes).
    /// Each loop continues from where the last ended, so fractional amounts spin on without a jump.
    /// </summary>
    public static Tween RotateBy(GameObject target, TweenArgs args) => Create(target, TweenKind.RotateBy, args, "amount");

    public static Tween ScaleTo(GameObject target, Vector3 scale, float time) => ScaleTo(target, TweenArgs.Hash("scale", scale, "time", time));
    public static Tween MoveTo(GameObject target, Vector3 position, float time) => MoveTo(target, TweenArgs.Hash("position", position, "time", time));

    /// <summary>Stops every tween on the object (its children too when asked). The values stay where they are.</summary>
    public static void Stop(GameObject target, bool includeChildren = false)
    {
        if (!target) return;
        if (includeChildren) target.GetComponentsInChildren(scratch, includeInactive: true);
        else target.GetComponents(scratch);
        foreach (var t in scratch) t.StopNow();
        scratch.Clear();
    }

    /// <summary>Running tweens on the object.</summary>
    public static int Count(GameObject target)
    {
        if (!target) return 0;
        target.GetComponents(scratch);
        int n = 0;
        foreach (var t in scratch) if (t.IsRunning) n++;
        scratch.Clear();
        return n;
    }

    private static Tween Create(GameObject target, TweenKind kind, TweenArgs args, string vectorKey)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!target) throw new ArgumentException("cannot tween a missing or destroyed object");

        var to = Vector3.Zero;
        int mask = 0;
        if (args.TryGetVector(vectorKey, out var v)) { to = v; mask = 7; }
        else
        {
            if (args.TryGetFloat("x", out var x)) { to.X = x; mask |= 1; }
            if (args.TryGetFloat("y", out var y)) { to.Y = y; mask |= 2; }
            if (args.TryGetFloat("z", out var z)) { to.Z = z; mask |= 4; }
        }
        if (mask == 0) throw new ArgumentException($"a {kind} tween needs \"{vectorKey}\" or \"x\"/\"y\"/\"z\"");
        if (kind == TweenKind.RotateBy) { to *= 360f; mask = 7; }

        float time = args.TryGetFloat("time", out var tm) ? tm : DefaultTime;
        float delay = args.TryGetFloat("delay", out var d) ? MathF.Max(0f, d) : 0f;
        bool local = args.TryGetBool("isLocal", out var il) ? il : kind == TweenKind.RotateBy;

        string? completeName = null;
        Action? completeAction = null;
        switch (args.Get("oncomplete"))
        {
            case null: break;
            case string s: completeName = s; break;
            case Action a: completeAction = a; break;
            case var o: throw new ArgumentException($"\"oncomplete\" must be a method name or an Action, got {o.GetType().Name}");
        }
        GameObject? completeTarget = args.Get("oncompletetarget") switch
        {
            null => target,
            GameObject g => g,
            Component c => c.GameObject,
            var o => throw new ArgumentException($"\"oncompletetarget\" must be a scene object, got {o.GetType().Name}"),
        };

        var ease = args.GetEase(DefaultEase);
        var loop = args.GetLoop();

        // A new tween of the same property replaces the running one, so repeated calls do not fight.
        target.GetComponents(scratch);
        foreach (var old in scratch)
            if (old.IsRunning && Channel(old.kind) == Channel(kind)) old.StopNow();
        scratch.Clear();

        var tw = target.AddComponent<Tween>();
        tw.kind = kind;
        tw.to = to;
        tw.axisMask = mask;
        tw.duration = time;
        tw.delayLeft = delay;
        tw.ease = ease;
        tw.loop = loop;
        tw.isLocal = local;
        tw.onComplete = completeName;
        tw.onCompleteAction = completeAction;
        tw.onCompleteTarget = completeTarget;
        tw.onCompleteParams = args.Get("oncompleteparams");
        tw.configured = true;
        return tw;
    }

    private static int Channel(TweenKind k) => k switch
    {
        TweenKind.ScaleTo => 0,
        TweenKind.MoveTo => 1,
        _ => 2,
    };

    private void StopNow()
    {
        if (finished) return;
        finished = true;
        Destroy(this);
    }

    // ---- running ----

    protected internal override void Update()
    {
        if (!configured) { Destroy(this); finished = true; return; } // a stray copy made without a tween
        if (finished) return;
        float dt = Time.DeltaTime;
        if (!begun)
        {
            if (delayLeft > 0f)
            {
                delayLeft -= dt;
                if (delayLeft > 0f) return;
                dt = -delayLeft;
                delayLeft = 0f;
            }
            Begin();
        }
        elapsed += dt;

        if (duration <= 0f || (loop == LoopType.none && elapsed >= duration))
        {
            Apply(1f);
            Complete();
            return;
        }
        double T = duration;
        switch (loop)
        {
            case LoopType.none:
                Apply(Ease.Evaluate(ease, (float)(elapsed / T)));
                break;
            case LoopType.loop:
                if (elapsed >= T)
                {
                    long cycles = (long)(elapsed / T);
                    elapsed -= cycles * T;
                    if (kind == TweenKind.RotateBy)
                    {
                        Apply(1f);
                        rotatedSoFar = Vector3.Zero;
                        if (cycles > 1) Transform.Rotate(to * (float)(cycles - 1), isLocal ? Space.Self : Space.World);
                    }
                }
                Apply(Ease.Evaluate(ease, (float)(elapsed / T)));
                break;
            case LoopType.pingPong:
            {
                double phase = elapsed % (2 * T);
                double p = phase < T ? phase / T : 2.0 - phase / T;
                Apply(Ease.Evaluate(ease, (float)p));
                break;
            }
        }
    }

    private void Begin()
    {
        begun = true;
        var t = Transform;
        from = kind switch
        {
            TweenKind.ScaleTo => t.LocalScale,
            TweenKind.MoveTo => isLocal ? t.LocalPosition : t.Position,
            TweenKind.RotateTo => isLocal ? t.LocalEulerAngles : t.EulerAngles,
            _ => Vector3.Zero,
        };
        if (kind != TweenKind.RotateBy && axisMask != 7)
        {
            to = new Vector3((axisMask & 1) != 0 ? to.X : from.X, (axisMask & 2) != 0 ? to.Y : from.Y, (axisMask & 4) != 0 ? to.Z : from.Z);
            axisMask = 7;
        }
    }

    private void Apply(float e)
    {
        var t = Transform;
        switch (kind)
        {
            case TweenKind.ScaleTo:
                t.LocalScale = from + (to - from) * e;
                break;
            case TweenKind.MoveTo:
                var p = from + (to - from) * e;
                if (isLocal) t.LocalPosition = p; else t.Position = p;
                break;
            case TweenKind.RotateTo:
                var q = MathX.Euler(from + (to - from) * e);
                if (isLocal) t.LocalRotation = q; else t.Rotation = q;
                break;
            case TweenKind.RotateBy:
                var now = to * e;
                var delta = now - rotatedSoFar;
                rotatedSoFar = now;
                if (delta != Vector3.Zero) t.Rotate(delta, isLocal ? Space.Self : Space.World);
                break;
        }
    }

    private void Complete()
    {
        finished = true;
        Destroy(this);
        try
        {
            onCompleteAction?.Invoke();
            if (onComplete is not null) SendMessage(onCompleteTarget, onComplete, onCompleteParams);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    /// <summary>Calls the named method on every component of the object that has it (without or with one argument).</summary>
    private static void SendMessage(GameObject? target, string method, object? argument)
    {
        if (!target) { Debug.LogWarning($"tween oncomplete \"{method}\": its target is gone"); return; }
        bool found = false;
        var comps = target!.GetComponents<Component>();
        foreach (var c in comps)
        {
            var m = FindMethod(c.GetType(), method, argument);
            if (m is null) continue;
            found = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Debug.LogException(e.InnerException, c);
            }
        }
        if (!found) Debug.LogWarning($"tween oncomplete \"{method}\": no component of '{target.Name}' has it");
    }

    private static MethodInfo? FindMethod(Type type, string name, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) return m;
            }
        }
        return null;
    }
}
