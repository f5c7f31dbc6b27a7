namespace Kestrix.Game.Weapons;

using Kestrix.Engine;

/// <summary>
/// Wakes shots when their time has come. Tens of thousands of shots are alive in a big battle and
/// most of them only wait for their lifetime to end; calling each of them every frame to compare
/// two numbers costs more than everything else they do. A shot asks to be woken at a game time,
/// and is then called (<see cref="ZdCtrl.OnClock"/>) in the first frame whose game time has
/// reached it, as long as it is still enabled and has not asked again since.
/// </summary>
public sealed class ShotClock : Component
{
    private struct Wake
    {
        public double at;
        public ZdCtrl shot;
        public int ticket;
    }

    private static ShotClock? current;

    // A binary heap on the wake time. Moving entries about never touches the shots themselves,
    // which lie all over the heap (a volley of thousands expiring in one frame made that the
    // frame's cost), so a shot does not know where its entry is. A later request only notes the
    // new time on the shot, and its entry, when it comes up, goes back in at that time. An earlier
    // one gives the shot a new ticket and an entry of its own; an entry whose ticket is no longer
    // the shot's is dropped when it comes up.
    private Wake[] heap = new Wake[4096];
    private int count;
    private ZdCtrl[] due = new ZdCtrl[1024];

    internal static void Reset() => current = null;

    /// <summary>The clock of the shot's scene, made when the scene has none yet.</summary>
    private static ShotClock For(Scene scene)
    {
        var c = current;
        if (c is not null && !c.IsDestroyed && ReferenceEquals(c.GameObject.Scene, scene)) return c;
        c = new GameObject(nameof(ShotClock), scene).AddComponent<ShotClock>();
        current = c;
        return c;
    }

    /// <summary>Replaces the shot's earlier request, if any.</summary>
    internal static void Schedule(ZdCtrl shot, double at)
    {
        var clock = For(shot.GameObject.Scene);
        shot.clockWant = at;
        if (shot.clockLive && ReferenceEquals(shot.clockOf, clock) && shot.clockAt <= at) return;
        shot.clockOf = clock;
        shot.clockLive = true;
        shot.clockAt = at;
        clock.Push(at, shot, ++shot.clockTicket);
    }

    private void Push(double at, ZdCtrl shot, int ticket)
    {
        if (count == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int n = count++;
        heap[n] = new Wake { at = at, shot = shot, ticket = ticket };
        Up(n);
    }

    protected override void Update()
    {
        double now = Time.GameTime;
        // take every due shot first: one woken too early asks again, and that must wait a frame
        int n = 0;
        while (count > 0 && heap[0].at <= now)
        {
            var top = heap[0];
            RemoveTop();
            var s = top.shot;
            if (top.ticket != s.clockTicket) continue;
            if (s.clockWant > top.at)
            {
                // asked again for later: back in at that time (perhaps due in this frame still)
                s.clockAt = s.clockWant;
                Push(s.clockWant, s, top.ticket);
                continue;
            }
            // taken: a request made from here on is a new one
            s.clockLive = false;
            if (n == due.Length) Array.Resize(ref due, due.Length * 2);
            due[n++] = s;
        }
        for (int i = 0; i < n; i++)
        {
            var s = due[i];
            due[i] = null!;
            if (s.IsDestroyed || !s.IsActiveAndEnabled) continue;
            try { s.OnClock(); }
            catch (Exception e) { Debug.LogException(e, s); }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    private void RemoveTop()
    {
        var last = heap[--count];
        heap[count] = default;
        if (count == 0) return;
        heap[0] = last;
        Down(0);
    }

    private void Up(int i)
    {
        var w = heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].at <= w.at) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = w;
    }

    private void Down(int i)
    {
        var w = heap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= count) break;
            int r = l + 1;
            int m = r < count && heap[r].at < heap[l].at ? r : l;
            if (heap[m].at >= w.at) break;
            heap[i] = heap[m];
            i = m;
        }
        heap[i] = w;
    }
}
