namespace Kestrix.Game.Battle;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// Plays effect copies (explosions, hit flashes) for a given time. A battle makes several of them
/// every frame, so a finished copy is parked inactive and shown again for the next one instead of
/// being destroyed and copied anew.
/// </summary>
public sealed class BoomFx : Component
{
    private struct Live
    {
        public GameObject copy;
        public GameObject template;
        public double until;
    }

    private static BoomFx? current;

    private readonly Dictionary<GameObject, Stack<GameObject>> parked = new();
    private readonly List<Live> live = new(256);

    // Copies to make ahead per template (at least this many in all), a batch a frame.
    private readonly Dictionary<GameObject, int> wanted = new();
    private readonly Dictionary<GameObject, int> made = new();
    private readonly Dictionary<GameObject, int> reserved = new();
    private long reservedTotal;
    private readonly List<GameObject> done = new();

    /// <summary>Copies made at most per frame while a reserve is being built.</summary>
    public const int ReserveBatch = 100;

    /// <summary>Copies shown right now.</summary>
    public int LiveCount => live.Count;

    /// <summary>Shows a copy of <paramref name="template"/> at a world point for <paramref name="seconds"/> of game time.</summary>
    public static GameObject Play(GameObject template, Vector3 position, float seconds)
    {
        var fx = For(template.Scene);
        return fx.Show(template, position, seconds);
    }

    /// <summary>
    /// Has at least <paramref name="count"/> copies of <paramref name="template"/> made over the
    /// next frames, so a battle of known size shows its effects without copying during the fight.
    /// </summary>
    public static void Reserve(GameObject template, int count)
    {
        if (!template || count <= 0) return;
        var fx = For(template.Scene);
        int before = fx.reserved.GetValueOrDefault(template);
        if (count <= before) return;
        fx.reserved[template] = count;
        fx.wanted[template] = count;
        // the parking place too: copies shown before the reserve is made come back to it
        if (fx.parked.TryGetValue(template, out var stack)) stack.EnsureCapacity(count);
        else fx.parked.Add(template, new Stack<GameObject>(count));
        // All of them may be shown at once.
        fx.reservedTotal += count - before;
        if (fx.reservedTotal > fx.live.Capacity) fx.live.Capacity = (int)Math.Min(fx.reservedTotal, int.MaxValue / 2);
    }

    /// <summary>Copies of the template made so far, shown or parked.</summary>
    public int CopiesOf(GameObject template) => made.GetValueOrDefault(template);

    private static BoomFx For(Scene scene)
    {
        var c = current;
        if (c is not null && !c.IsDestroyed && ReferenceEquals(c.GameObject.Scene, scene)) return c;
        c = scene.FindObjectOfType<BoomFx>();
        if (c is null) c = new GameObject("BoomFx", scene).AddComponent<BoomFx>();
        current = c;
        return c;
    }

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    private GameObject Show(GameObject template, Vector3 position, float seconds)
    {
        GameObject? copy = null;
        if (parked.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0 && copy is null)
            {
                var c = stack.Pop();
                if (c) copy = c;
            }
        }
        if (copy is null)
        {
            copy = MakeCopy(template, position);
        }
        else
        {
            copy.Transform.Position = position;
        }
        copy.SetActive(true);
        live.Add(new Live { copy = copy, template = template, until = Time.GameTime + seconds });
        return copy;
    }

    private GameObject MakeCopy(GameObject template, Vector3 position)
    {
        var copy = Instantiate(template, position, Quaternion.Identity, Transform);
        copy.Name = template.Name;
        made[template] = made.GetValueOrDefault(template) + 1;
        return copy;
    }

    private void MakeReserve()
    {
        int budget = ReserveBatch;
        foreach (var (template, count) in wanted)
        {
            if (!template) { done.Add(template); continue; }
            int have = made.GetValueOrDefault(template);
            for (; have < count && budget > 0; have++, budget--)
            {
                var c = MakeCopy(template, Vector3.Zero);
                c.SetActive(false);
                parked[template].Push(c);
            }
            if (have >= count) done.Add(template);
            if (budget == 0) break;
        }
        foreach (var t in done) wanted.Remove(t);
        done.Clear();
    }

    protected override void Update()
    {
        if (wanted.Count > 0) MakeReserve();
        double now = Time.GameTime;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var l = live[i];
            if (l.until > now) continue;
            live[i] = live[^1];
            live.RemoveAt(live.Count - 1);
            if (!l.copy) continue;
            l.copy.SetActive(false);
            if (!parked.TryGetValue(l.template, out var stack))
            {
                stack = new Stack<GameObject>();
                parked.Add(l.template, stack);
            }
            stack.Push(l.copy);
        }
    }
}
