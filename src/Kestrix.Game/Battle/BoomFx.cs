using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Game;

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

    /// <summary>Copies shown right now.</summary>
    public int LiveCount => live.Count;

    /// <summary>Shows a copy of <paramref name="template"/> at a world point for <paramref name="seconds"/> of game time.</summary>
    public static GameObject Play(GameObject template, Vector3 position, float seconds)
    {
        var fx = For(template.Scene);
        return fx.Show(template, position, seconds);
    }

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
            copy = Instantiate(template, position, Quaternion.Identity, Transform);
            copy.Name = template.Name;
        }
        else
        {
            copy.Transform.Position = position;
        }
        copy.SetActive(true);
        live.Add(new Live { copy = copy, template = template, until = Time.GameTime + seconds });
        return copy;
    }

    protected override void Update()
    {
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
