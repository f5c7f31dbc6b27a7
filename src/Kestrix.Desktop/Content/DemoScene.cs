/*
 * Fills a scene with two seeded fleets of 150 ships, a sky, music, an orbiting camera and a HUD,
 * then leaves components to animate it. Build sets each component's fields straight after adding
 * it; DemoBob and DemoDirector read theirs in Start, so the values must be in place before Start
 * runs. From then on DemoDrift moves the fleet parents, DemoBob sways ships within them, and
 * DemoDirector reads the resulting positions to place bolts and explosions. Build and DemoDirector
 * are tied by the ships list, whose first half is force 1 and second half force 2.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Content;

namespace Kestrix.Desktop.Content;

/// <summary>
/// A small battle built by the desktop itself, shown while the game's own scene is not part of the
/// build: two tinted fleets drifting past each other, laser shots, explosions, trails and a sky.
/// </summary>
public static class DemoScene
{
    public static readonly Color Blue = new(0.45f, 0.7f, 1f);
    public static readonly Color Red = new(1f, 0.45f, 0.4f);

    public static void Build(Scene scene, int seed)
    {
        var rng = new Random(seed);
        // Must come before the camera is built, because its SkyRenderer takes its material from
        // this static.
        RenderSettings.skybox = new SkyMaterial("Demo nebula", seed) { top = new(0.05f, 0.02f, 0.1f), bottom = new(0.01f, 0.01f, 0.03f), nebulaColorA = new(0.3f, 0.1f, 0.4f), nebulaColorB = new(0.05f, 0.25f, 0.45f) };

        var sun = new GameObject("Sun", scene);
        sun.AddComponent<Light>().intensity = 1.1f;
        sun.Transform.Forward = new Vector3(-0.4f, -0.7f, 0.6f);

        var hull = new Material("Hull", Color.white);
        // The index matches each renderer's tintGroup, so the ships share one material and still
        // show two colours.
        hull.groupTint[1] = Blue;
        hull.groupTint[2] = Red;
        var meshes = new[] { ShipMeshes.MainShip(), ShipMeshes.Escort(), ShipMeshes.Battleship() };
        var laser = new Material("Laser", Color.white) { additive = true };

        var ships = new List<Transform>();
        for (int force = 1; force <= 2; force++)
        {
            // Force 1 starts at z = -380 heading +z and force 2 at z = +380 heading -z, so they
            // pass through each other near the origin, where the camera looks.
            float side = force == 1 ? -1f : 1f;
            var fleet = new GameObject("Fleet" + force, scene);
            fleet.Transform.Position = new Vector3(0, 0, 380f * side);
            fleet.Transform.Rotation = MathX.LookRotation(new Vector3(0, 0, -side));
            var drift = fleet.AddComponent<DemoDrift>();
            drift.velocity = new Vector3(0, 0, -side * 6f);
            for (int i = 0; i < 150; i++)
            {
                // Indexes meshes: ships 0 to 3 are battleships, later multiples of three are main
                // ships and the rest escorts, so 6 is a main ship and 7 an escort.
                int kind = i < 4 ? 2 : i % 3 == 0 ? 0 : 1;
                var ship = new GameObject("Ship", scene);
                ship.Transform.SetParent(fleet.Transform, false);
                // Local to the fleet, which faces its own +z, so the extra -120 shifts battleships
                // to the rear. Adding or reordering rng draws changes the layout a seed gives.
                ship.Transform.LocalPosition = new Vector3(rng.Next(-260, 260), rng.Next(-120, 120), rng.Next(-90, 90) - (kind == 2 ? 120 : 0));
                ship.Transform.LocalScale = Vector3.One * 2.2f; // bigger than in battle, so the demo shows the hulls
                ship.AddComponent<MeshFilter>().mesh = meshes[kind];
                var mr = ship.AddComponent<MeshRenderer>();
                mr.material = hull;
                mr.tintGroup = force;
                var bob = ship.AddComponent<DemoBob>();
                bob.phase = (float)rng.NextDouble() * 10f;
                // Picks escorts such as 5, 13 and 17; 9 passes the second test but is a main ship.
                if (kind == 1 && i % 4 == 1)
                {
                    var trail = ship.AddComponent<TrailRenderer>();
                    trail.time = 0.6f;
                    trail.startWidth = 1.2f;
                    trail.startColor = force == 1 ? new Color(0.4f, 0.7f, 1f, 0.8f) : new Color(1f, 0.5f, 0.3f, 0.8f);
                    trail.endColor = trail.startColor * new Color(1, 1, 1, 0);
                }
                // The order matters: DemoDirector tells the sides apart by index, so each fleet
                // must be added whole and both must be equal in size.
                ships.Add(ship.Transform);
            }
        }

        var music = new GameObject("Music", scene).AddComponent<AudioSource>();
        music.loop = true;
        music.volume = 0.5f;
        // Abs keeps the index from going negative: seed -7 with 4 tracks gives 3. MusicClips needs
        // an entry for each of MusicTracks.
        music.clip = SoundBank.MusicClips()[Math.Abs(seed) % SoundBank.MusicTracks.Length];
        music.Play();

        var director = new GameObject("Director", scene).AddComponent<DemoDirector>();
        director.sfx = director.GameObject.AddComponent<AudioSource>();
        director.sfx.playOnAwake = false;
        director.ships = ships;
        director.laser = laser;
        director.seed = seed;

        var cam = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.farClipPlane = 6000f;
        camera.nearClipPlane = 1f;
        cam.AddComponent<SkyRenderer>().material = RenderSettings.skybox;
        cam.AddComponent<AudioListener>();
        var orbit = cam.AddComponent<DemoOrbit>();
        orbit.distance = 430f;
        orbit.height = 90f;

        DemoUi.Build(scene);
    }
}

/// <summary>Moves an object at a constant speed and turns it round past a limit.</summary>
public sealed class DemoDrift : Component
{
    public Vector3 velocity;
    public float limit = 420f;

    protected override void Update()
    {
        var p = Transform.Position + velocity * Time.DeltaTime;
        // The sign test flips the velocity only while the object is heading outwards. Without it,
        // an object still past the limit on the next frame would flip again and jitter there.
        if (MathF.Abs(p.Z) > limit && MathF.Sign(p.Z) == MathF.Sign(velocity.Z)) velocity = -velocity;
        Transform.Position = p;
    }
}

/// <summary>A gentle bob and roll so the fleets look alive.</summary>
public sealed class DemoBob : Component
{
    public float phase;
    private Vector3 home;

    /// <summary>
    /// Taken once, after Build has placed the ship; Update offsets from this fixed point, so the
    /// sway never accumulates.
    /// </summary>
    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        // The phase, 0 to 10 seconds, keeps ships from moving in step.
        float t = (float)Time.GameTime + phase;
        Transform.LocalPosition = home + new Vector3(0, MathF.Sin(t * 0.7f) * 2f, 0);
        Transform.LocalRotation = MathX.Euler(0, 0, MathF.Sin(t * 0.5f) * 6f);
    }
}

/// <summary>Shoots laser bolts between random ships and sets off explosions now and then.</summary>
public sealed class DemoDirector : Component
{
    public List<Transform> ships = new();
    public Material? laser;
    public AudioSource? sfx;
    public int seed;
    private Random rng = new(1);
    private readonly List<(LineRenderer line, Vector3 from, Vector3 to, float start)> shots = new();
    private float nextBoom;

    protected override void Start()
    {
        rng = new Random(seed);
        for (int i = 0; i < 110; i++)
        {
            var go = new GameObject("Shot");
            var line = go.AddComponent<LineRenderer>();
            line.useWorldSpace = true;
            line.material = laser;
            line.startWidth = line.endWidth = 1.8f;
            // A start of -10 counts as expired when the clock is at 0, so the first Update fires
            // the line. These lines are reused for all later bolts.
            shots.Add((line, default, default, -10f));
        }
    }

    protected override void Update()
    {
        float now = (float)Time.GameTime;
        int half = ships.Count / 2;
        for (int i = 0; i < shots.Count; i++)
        {
            var s = shots[i];
            float age = now - s.start;
            // A bolt lives 1.6 seconds; a negative age means the clock has gone back, and the bolt
            // is fired afresh.
            if (age > 1.6f || age < 0)
            {
                var a = ships[rng.Next(ships.Count)];
                // With 300 ships, shooter 40 is below 150, so its target comes from 150 to 299;
                // shooter 200 gets one from 0 to 149.
                int enemyBase = ships.IndexOf(a) < half ? half : 0;
                var b = ships[enemyBase + rng.Next(half)];
                bool blue = enemyBase == half;
                // Both ends are fixed at firing time, so a bolt does not follow its target.
                // Backdating by up to 1.5 seconds starts bolts part-way along and spreads out
                // their expiry.
                s = (s.line, a.Position, b.Position, now - (float)rng.NextDouble() * 1.5f);
                s.line.startColor = s.line.endColor = blue ? new Color(0.4f, 0.8f, 1f, 1f) : new Color(1f, 0.35f, 0.25f, 1f);
                // The tuple is a value copy, so it must be written back or the shot would count as
                // expired again next frame.
                shots[i] = s;
                age = now - s.start;
                sfx?.PlayOneShot(SoundBank.Clip(SoundBank.Laser), 0.15f);
            }
            var dir = Vector3.Normalize(s.to - s.from);
            // At 500 units a second a bolt covers up to 800 units in its life; it does not stop at
            // the target.
            var head = s.from + dir * (age * 500f);
            s.line.SetPosition(0, head - dir * 18f);
            s.line.SetPosition(1, head);
        }
        if (now >= nextBoom)
        {
            // The next explosion follows 0.25 to 0.65 seconds later.
            nextBoom = now + 0.25f + (float)rng.NextDouble() * 0.4f;
            var at = ships[rng.Next(ships.Count)].Position + new Vector3(rng.Next(-10, 10), rng.Next(-10, 10), rng.Next(-10, 10));
            var boom = new GameObject("Boom");
            boom.Transform.Position = at;
            var fx = boom.AddComponent<ParticleEffect>();
            fx.size = 18f + (float)rng.NextDouble() * 18f;
            fx.sparkSpeed = 70f;
            fx.sparkWidth = 1.2f;
            Destroy(boom, 2f);
            // Sizes run from 18 to 36, so roughly three in four explosions use the large sound.
            sfx?.PlayOneShot(SoundBank.Clip(fx.size > 22f ? SoundBank.ExplosionLarge : SoundBank.ExplosionSmall), 0.5f);
        }
    }
}

/// <summary>Orbits the battle centre slowly and looks at it.</summary>
public sealed class DemoOrbit : Component
{
    public float distance = 800f;
    public float height = 260f;
    public float degreesPerSecond = 4f;
    public float startAngle = 35f;

    protected override void LateUpdate()
    {
        // At 4 degrees a second a full circle takes 90 seconds.
        float a = (startAngle + (float)Time.GameTime * degreesPerSecond) * MathX.Deg2Rad;
        Transform.Position = new Vector3(MathF.Sin(a) * distance, height, MathF.Cos(a) * distance);
        Transform.LookAt(Vector3.Zero);
    }
}
