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

    // ring buffer, oldest at head
    private Vector3[] points = new Vector3[16];
    private double[] stamps = new double[16];
    private int head, count;

    private protected override RenderList List => RenderLists.Trails;

    /// <summary>Recorded points (the live end at the object is not among them).</summary>
    public int PositionCount => count;

    /// <summary>The i-th recorded point, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[(head + index) % points.Length];
    }

    /// <summary>Age in game seconds of the i-th recorded point, oldest first.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return (float)(Time.GameTime - stamps[(head + index) % stamps.Length]);
    }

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
            if (points.Length < MaxPoints) Grow();
            else { head = (head + 1) % points.Length; count--; }
        }
        int i = (head + count) % points.Length;
        points[i] = position;
        stamps[i] = Time.GameTime;
        count++;
    }

    private void Grow()
    {
        var np = new Vector3[points.Length * 2];
        var ns = new double[points.Length * 2];
        for (int k = 0; k < count; k++)
        {
            np[k] = points[(head + k) % points.Length];
            ns[k] = stamps[(head + k) % points.Length];
        }
        points = np;
        stamps = ns;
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
        double now = Time.GameTime;
        float life = MathF.Max(time, 0f);
        while (count > 0 && now - stamps[head] > life)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!emitting) return;
        var p = Transform.Position;
        if (count == 0) { AddPosition(p); return; }
        var last = points[(head + count - 1) % points.Length];
        if (Vector3.DistanceSquared(last, p) >= minVertexDistance * minVertexDistance) AddPosition(p);
    }

    /// <summary>Width and colour for a point of this age (0 = at the object).</summary>
    public float WidthAtAge(float age) => startWidth + (endWidth - startWidth) * Fraction(age);
    public Color ColorAtAge(float age) => Color.Lerp(startColor, endColor, Fraction(age));

    private float Fraction(float age) => time <= 0 ? 1f : Math.Clamp(age / time, 0f, 1f);
}
