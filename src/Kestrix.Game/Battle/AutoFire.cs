namespace Kestrix.Game.Battle;

using System.Collections;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;

/// <summary>One side's turn of an automatic-fire loop; false ends the loop for good.</summary>
public delegate bool FireAction(IReadOnlyList<GunShipCtrl>? shooters, IReadOnlyList<GunShipCtrl>? enemies);

/// <summary>
/// The fleets' fire without any tap: one timed loop per skill (its period and turn in the skill table), each letting force 1 fire at
/// force 2 and then force 2 at force 1, at a rhythm fixed per weapon with ±15 % jitter. A loop ends
/// for good once a side has nothing left to fire with or at; only a new level starts it again.
/// </summary>
public sealed class AutoFire : Component, IEvtHandle
{
    public AutoFireType autoFireType;
    public BuildingKill? buildingKill;
    public ShotER? shotER;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg) { }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    /// <summary>Stops every loop and starts the set of the new level.</summary>
    public void SetAutoFireType(AutoFireType type)
    {
        autoFireType = type;
        StopAllCoroutines();
        DropVolleys();
        if (!GameObject.ActiveInHierarchy) return;
        ReserveVolleys();
        switch (type)
        {
            case AutoFireType.FireLow:
                Debug.Log("只射弹幕");
                Loop(SkillDefs.Rocket);
                break;
            case AutoFireType.FireMid:
                Debug.Log("弹幕+激光+自杀飞机");
                Loop(SkillDefs.Rocket);
                Loop(SkillDefs.Laser);
                RanFigther(Rand.Range(0, 2));
                break;
            case AutoFireType.FireHigh:
                Debug.Log("弹幕+激光+弹雨");
                Loop(SkillDefs.Rocket);
                Loop(SkillDefs.Laser);
                RanFigther(Rand.Range(0, 2));
                RanMainLaser(Rand.Range(0, 2));
                break;
            case AutoFireType.FireVeryHigh:
                Debug.Log("弹幕+激光+飞机大战");
                Loop(SkillDefs.Rocket);
                Loop(SkillDefs.Laser);
                Loop(SkillDefs.Fighters);
                Loop(SkillDefs.Ramming);
                Loop(SkillDefs.RocketRain);
                Loop(SkillDefs.MainCannon);
                Loop(SkillDefs.Star);
                break;
        }
    }

    /// <summary>Ramming (idx ≠ 0) or fighters (idx = 0).</summary>
    public void RanFigther(int idx)
    {
        Loop(idx != 0 ? SkillDefs.Ramming : SkillDefs.Fighters);
    }

    /// <summary>Main cannon (idx ≠ 0) or rocket rain (idx = 0).</summary>
    public void RanMainLaser(int idx)
    {
        Loop(idx != 0 ? SkillDefs.MainCannon : SkillDefs.RocketRain);
    }

    /// <summary>Starts a skill's loop at the period and with the turn of its automatic-fire use.</summary>
    private void Loop(SkillDef skill)
    {
        var use = skill.Auto ?? throw new ArgumentException(skill.NameKey + " has no automatic fire", nameof(skill));
        StartCoroutine(RunFire(use.Period, (s, e) => use.Turn(this, s, e)));
    }

    /// <summary>The loop: a second's pause, then each side's turn every d seconds ±15 %.</summary>
    public IEnumerator RunFire(float d, FireAction action)
    {
        // One reusable wait per loop: the rhythm makes no garbage.
        var wait = new GameDelay(1f);
        yield return wait;
        while (true)
        {
            var live1 = buildingKill?.GetLiveShips(GunShipCtrl.Force1);
            var live2 = buildingKill?.GetLiveShips(GunShipCtrl.Force2);
            if (!action(live1, live2)) yield break;
            if (!action(live2, live1)) yield break;
            yield return wait.Then(Rand.Range(0.85f * d, 1.15f * d));
        }
    }

    /// <summary>Index into n entries: truncate a draw from [0, n - 0.1].</summary>
    private static int RanIndex(int n) => Rand.Index(n, 0.1f);

    private static bool Missing(IReadOnlyList<GunShipCtrl>? l) => l is null || l.Count == 0;

    /// <summary>One rocket from a random shooter, when it can fire.</summary>
    public bool RunFire_ShoutRocket(IReadOnlyList<GunShipCtrl>? s, IReadOnlyList<GunShipCtrl>? e)
    {
        if (Missing(s)) return false;
        var g = s![RanIndex(s.Count)];
        if (g is not null && g.ShoutRocketChk())
            g.ShoutRocket(g.force, GunShipCtrl.getLayerIdByForce(g.force), -1, 0f, 1f);
        return true;
    }

    /// <summary>
    /// Every ship able to fire a laser (escorts included) fires at one random enemy. The volley is
    /// spread over <see cref="Volley.Seconds"/> of game time (see <see cref="Volley"/>).
    /// </summary>
    public bool RunFire_ShoutLaser(IReadOnlyList<GunShipCtrl>? s, IReadOnlyList<GunShipCtrl>? e)
    {
        if (Missing(s) || Missing(e)) return false;
        var enemy = e![RanIndex(e.Count)];
        if (enemy is null) return true;
        // volleys take turns: the second side's begins where the first one's ends
        double start = Math.Max(Time.GameTime, volleysEnd);
        volleysEnd = start + Volley.Seconds;
        var v = SpareVolley();
        v.Begin(s!, enemy, start);
        v.FireDue(Time.GameTime + Time.DeltaTime); // this frame's share at once
        return true;
    }

    private double volleysEnd = double.NegativeInfinity;

    private readonly List<Volley> volleys = new(4);

    /// <summary>Room for both sides' volleys at the fleets' size, made before the fight instead of in it.</summary>
    private void ReserveVolleys()
    {
        int most = Math.Max(buildingKill?.GetLiveShips(GunShipCtrl.Force1)?.Count ?? 0, buildingKill?.GetLiveShips(GunShipCtrl.Force2)?.Count ?? 0);
        while (volleys.Count < 2) volleys.Add(new Volley());
        foreach (var v in volleys) v.Reserve(most);
    }

    private Volley SpareVolley()
    {
        for (int i = 0; i < volleys.Count; i++)
            if (volleys[i].Done) return volleys[i];
        var v = new Volley();
        volleys.Add(v);
        return v;
    }

    protected override void Update()
    {
        double due = Time.GameTime + Time.DeltaTime;
        for (int i = 0; i < volleys.Count; i++)
            if (!volleys[i].Done) volleys[i].FireDue(due);
    }

    protected override void OnDisable() => DropVolleys();

    private void DropVolleys()
    {
        for (int i = 0; i < volleys.Count; i++) volleys[i].Drop();
        volleysEnd = double.NegativeInfinity;
    }

    /// <summary>
    /// One side's laser volley, fired in even slices over a few frames. With 3000 ships a side, both
    /// sides' volleys in one frame took about 10 ms (every shot taken from the pool, placed and
    /// switched on), a spike every 1.5 s in a frame that otherwise costs about 1.4 ms. Each side's
    /// volley is spread over 0.1 s of game time, so it still reads as one salvo, and the other
    /// side's follows it instead of sharing its frames. The shooters are copied when it begins,
    /// since the live list changes as ships die; each is checked again when its turn comes, and all
    /// aim at the point where the enemy stood. The lists are kept, so volleys make no garbage.
    /// </summary>
    private sealed class Volley
    {
        public const float Seconds = 0.1f;

        private readonly List<GunShipCtrl> shooters = new();
        private GunShipCtrl? enemy;
        private Vector3 at;
        private double start;
        private int next;

        public bool Done => next >= shooters.Count;

        public void Reserve(int n) => shooters.EnsureCapacity(n);

        public void Begin(IReadOnlyList<GunShipCtrl> from, GunShipCtrl target, double now)
        {
            shooters.Clear();
            for (int i = 0; i < from.Count; i++)
                if (from[i] is { } g) shooters.Add(g);
            enemy = target;
            at = target.Transform.Position;
            start = now;
            next = 0;
        }

        /// <summary>Fires every shot whose time has come by game time <paramref name="until"/>.</summary>
        public void FireDue(double until)
        {
            double share = Math.Clamp((until - start) / Seconds, 0.0, 1.0);
            int end = share >= 1.0 ? shooters.Count : Math.Min(shooters.Count, (int)Math.Ceiling(shooters.Count * share));
            var target = enemy is { IsDestroyed: false } t ? t.GameObject : null;
            for (; next < end; next++)
            {
                var g = shooters[next];
                if (g.IsDestroyed || !g.ShoutLeserChk()) continue;
                g.ShoutLeser(target, at - g.Transform.Position, g.force, GunShipCtrl.getLayerIdByForce(g.force), -1);
            }
            if (Done) Drop();
        }

        public void Drop()
        {
            shooters.Clear();
            enemy = null;
            next = 0;
        }
    }

    public bool RunFire_ShoutRain(IReadOnlyList<GunShipCtrl>? s, IReadOnlyList<GunShipCtrl>? e)
    {
        if (Missing(s) || Missing(e)) return false;
        var enemy = e![RanIndex(e.Count)];
        if (shotER is not null && enemy is not null)
            shotER.ShoutShipRocketRain(enemy.GameObject, s![0].force, shotER.GetQueue(), -1);
        return true;
    }

    public bool RunFire_ShoutFigtherAuto(IReadOnlyList<GunShipCtrl>? s, IReadOnlyList<GunShipCtrl>? e)
    {
        if (Missing(s) || Missing(e)) return false;
        var enemy = e![RanIndex(e.Count)];
        if (shotER is not null && enemy is not null)
            shotER.ShoutFigtherAuto(enemy.GameObject, s![0].force, shotER.GetQueue(), -1);
        return true;
    }

    public bool RunFire_ShipHitBySelf(IReadOnlyList<GunShipCtrl>? s, IReadOnlyList<GunShipCtrl>? e)
    {
        if (Missing(s) || Missing(e)) return false;
        var enemy = e![RanIndex(e.Count)];
        if (shotER is not null && enemy is not null)
            shotER.ShipHitBySelf(enemy.GameObject, s![0].force, shotER.GetQueue(), -1);
        return true;
    }

    public bool RunFire_ShoutShipMainLeser(IReadOnlyList<GunShipCtrl>? s, IReadOnlyList<GunShipCtrl>? e)
    {
        if (Missing(s) || Missing(e)) return false;
        var enemy = e![RanIndex(e.Count)];
        if (shotER is not null && enemy is not null)
            shotER.ShoutShipMainLeser(enemy.GameObject, s![0].force, shotER.GetQueue(), -1);
        return true;
    }

    /// <summary>A star summoned and sent at a random enemy.</summary>
    public bool RunFire_ShoutStar(IReadOnlyList<GunShipCtrl>? s, IReadOnlyList<GunShipCtrl>? e)
    {
        if (Missing(s) || Missing(e)) return false;
        var enemy = e![RanIndex(e.Count)];
        if (shotER is not null && enemy is not null) shotER.ShoutStar(enemy.GameObject, -1, -1);
        return true;
    }
}

/// <summary>A wait of game seconds that can be set again, so a loop reuses one instance.</summary>
public sealed class GameDelay : CustomYieldInstruction
{
    private double until;

    public GameDelay(float seconds) => Set(seconds);

    public GameDelay Set(float seconds)
    {
        until = Time.GameTime + seconds;
        return this;
    }

    /// <summary>
    /// The next wait counted from the end of the last one, not from the frame that noticed it: a
    /// loop resumes at the first frame past its time, and at 4x time a frame is a third of a rocket
    /// period, so counting from there fired a tenth fewer rockets. A wait overrun by more than the
    /// next one (a stall, a pause) starts from now instead of catching up in a burst.
    /// </summary>
    public GameDelay Then(float seconds)
    {
        double now = Time.GameTime;
        until = (now - until < seconds ? until : now) + seconds;
        return this;
    }

    public override bool KeepWaiting => Time.GameTime < until - 1e-9;
}
