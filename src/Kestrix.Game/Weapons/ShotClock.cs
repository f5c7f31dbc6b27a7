using Kestrix.Engine;

namespace Kestrix.Game;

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
        public int seq;
    }

    private static ShotClock? current;

    private Wake[] heap = new Wake[1024];
    private int count;
    private Wake[] due = new Wake[256];

    /// <summary>Wakes waiting (including ones asked again since, which are skipped).</summary>
    public int Pending => count;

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
        clock.Push(new Wake { at = at, shot = shot, seq = ++shot.clockSeq });
    }

    protected override void Update()
    {
        double now = Time.GameTime;
        // take every due wake first: a shot woken too early asks again, and that must wait a frame
        int n = 0;
        while (count > 0 && heap[0].at <= now)
        {
            if (n == due.Length) Array.Resize(ref due, due.Length * 2);
            due[n++] = heap[0];
            Pop();
        }
        for (int i = 0; i < n; i++)
        {
            var w = due[i];
            due[i].shot = null!;
            var s = w.shot;
            if (s.clockSeq != w.seq || s.IsDestroyed || !s.IsActiveAndEnabled) continue;
            try { s.OnClock(); }
            catch (Exception e) { Debug.LogException(e, s); }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    private void Push(Wake w)
    {
        if (count == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].at <= w.at) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = w;
    }

    private void Pop()
    {
        var last = heap[--count];
        heap[count] = default;
        if (count == 0) return;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= count) break;
            int r = l + 1;
            int m = r < count && heap[r].at < heap[l].at ? r : l;
            if (heap[m].at >= last.at) break;
            heap[i] = heap[m];
            i = m;
        }
        heap[i] = last;
    }
}
