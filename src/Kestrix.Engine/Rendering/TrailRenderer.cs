using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// A fading ribbon behind a moving object. It records the object's position once it has moved
/// <see cref="minVertexDistance"/> and forgets points older than <see cref="time"/> game seconds;
/// the newest end always sits at the object. Additive unless its material says otherwise.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public const int MaxPoints = 256;

    /// <summary>Game seconds a point lives.</summary>
    public float time = 0.5f;
    public float minVertexDistance = 1f;
    /// <summary>Width at the object (newest end).</summary>
    public float startWidth = 1f;
    /// <summary>Width at the oldest end.</summary>
    public float endWidth = 0f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Records new points while set; recorded points still fade when it is off.</summary>
    public bool emitting = true;
    /// <summary>Radius of a bright glow drawn at the object while emitting (a rocket's flame); 0 draws none.</summary>
    public float headGlow;

    private struct Point
    {
        public Vector3 at;
        public double stamp;
    }

    // ring buffer, oldest at head; point and time side by side, and the newest point and the
    // oldest and newest times kept here as well. Points past their time are dropped when the
    // trail is read or when a new point needs their room: a full ring's oldest slot is the one
    // the new point goes to, so a frame of a moving trail touches the ring in one place only,
    // where dropping them every frame would also read its far end.
    private Point[] points = new Point[16];
    private int head, count;
    private Vector3 newest;
    private double oldestStamp, newestStamp;

    private protected override RenderList List => RenderLists.Trails;

    /// <summary>Recorded points (the live end at the object is not among them).</summary>
    public int PositionCount
    {
        get
        {
            Settle();
            return count;
        }
    }

    /// <summary>The i-th recorded point, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        Settle();
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[Wrap(head + index)].at;
    }

    /// <summary>Age in game seconds of the i-th recorded point, oldest first.</summary>
    public float GetAge(int index)
    {
        Settle();
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return (float)(Time.GameTime - points[Wrap(head + index)].stamp);
    }

    // the ring's length is a power of two
    private int Wrap(int i) => i & (points.Length - 1);

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    /// <summary>
    /// Makes room for <paramref name="points"/> recorded points now (up to <see cref="MaxPoints"/>),
    /// in the steps the trail would grow by itself, so a copy made ahead does not grow while in use.
    /// </summary>
    public void Reserve(int points)
    {
        int want = Math.Min(points, MaxPoints);
        int cap = this.points.Length;
        while (cap < want) cap *= 2;
        while (this.points.Length < cap) Grow();
    }

    public void AddPosition(Vector3 position)
    {
        if (count == points.Length)
        {
            Settle();
            if (count == points.Length)
            {
                if (points.Length < MaxPoints) Grow();
                else Forget();
            }
        }
        double now = Time.GameTime;
        points[Wrap(head + count)] = new Point { at = position, stamp = now };
        if (count == 0) oldestStamp = now;
        count++;
        newest = position;
        newestStamp = now;
    }

    /// <summary>Drops the points older than <see cref="time"/>.</summary>
    private void Settle()
    {
        if (count == 0) return;
        double now = Time.GameTime;
        float life = MathF.Max(time, 0f);
        while (count > 0 && now - oldestStamp > life) Forget();
    }

    private void Forget()
    {
        head = Wrap(head + 1);
        count--;
        if (count > 0) oldestStamp = points[head].stamp;
    }

    private void Grow()
    {
        var np = new Point[points.Length * 2];
        for (int k = 0; k < count; k++) np[k] = points[Wrap(head + k)];
        points = np;
        head = 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // a trail switched on somewhere new must not draw a streak from where it was
        Clear();
    }

    protected internal override void LateUpdate()
    {
        if (!emitting) return;
        // every point gone by now: the trail starts afresh at the object, as an empty one does
        if (count > 0 && Time.GameTime - newestStamp > MathF.Max(time, 0f)) Clear();
        var p = Transform.Position;
        if (count == 0 || Vector3.DistanceSquared(newest, p) >= minVertexDistance * minVertexDistance) AddPosition(p);
    }

    /// <summary>Width and colour for a point of this age (0 = at the object).</summary>
    public float WidthAtAge(float age) => startWidth + (endWidth - startWidth) * Fraction(age);
    public Color ColorAtAge(float age) => Color.Lerp(startColor, endColor, Fraction(age));

    private float Fraction(float age) => time <= 0 ? 1f : Math.Clamp(age / time, 0f, 1f);
}
