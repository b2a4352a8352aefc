using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// Plays one bot's avatar through the same input a person uses (keys, mouse movement, clicks) on a
/// <see cref="ScriptedInput"/>: it turns toward the nearest enemy it can see, walks to a fighting
/// distance, fires when the enemy is under the crosshair, takes the knife when out of bullets, walks
/// to items it can see, and opens doors once the house is open. It sees only what is in front of its
/// camera and not hidden behind walls.
/// </summary>
public sealed class BotBrain
{
    public const float SightRange = 40f;
    public const float SightHalfAngle = 55f;
    // Pixels of mouse movement per degree of turn: "Mouse X" is 0.1 per pixel, the look step turns 4 × 8 degrees per unit.
    private const float PixelsPerDegree = 1f / 3.2f;
    private const float MaxTurnPerFrame = 9f;

    private readonly ScriptedInput input;
    private readonly List<RaycastHit> hits = new();
    private readonly HashSet<Key> held = new();
    private float scanSeconds;
    private bool clickedLastFrame;
    private readonly Random random;
    private readonly List<Vector3> path = new();
    private int corner;
    private float roamSeconds;
    private float unseenSeconds;
    // Seconds with no enemy in sight before the bot heads for the nearest one it hears.
    private const float HuntAfter = 12f;

    public BotBrain(ScriptedInput input, int seed = 1)
    {
        this.input = input;
        random = new Random(seed);
    }

    /// <summary>Enemy the bot was aiming at in the last frame, if any.</summary>
    public EnemyController? Target { get; private set; }

    /// <summary>What the bot did in the last frame: "fight", "item", "roam" or "down".</summary>
    public string Doing { get; private set; } = "";

    /// <summary>The item the bot walked to in the last frame, if any.</summary>
    public ItemScript? ItemGoal { get; private set; }

    /// <summary>Decides this frame's input; call with the bot's world current, before the world steps.</summary>
    public void Think(float dt)
    {
        var avatar = TandemPlayer.localPlayerInstance;
        if (avatar is null || avatar.IsDestroyed || avatar.GetComponent<PlayerStats>() is not { } stats || avatar.GetComponent<WeaponHandle>() is not { } weapons)
        {
            ReleaseAll();
            return;
        }
        if (stats.isDeath) { ReleaseAll(); Target = null; Doing = "down"; return; }
        var controller = avatar.GetComponent<PlayerController>();
        var cam = weapons.cameraPlayer;

        bool outOfAmmo = stats.ammo.amount < 1;
        if (outOfAmmo ? weapons.numberOfAttack != 3 : weapons.numberOfAttack != 1) input.Tap(Key.R);

        Target = NearestVisibleEnemy(avatar, cam);
        ItemGoal = null;
        unseenSeconds = Target is null ? unseenSeconds + dt : 0;
        if (Target is { } enemy)
        {
            Doing = "fight";
            var to = Flat(enemy.transform.position - avatar.transform.position);
            float distance = to.Length();
            float turn = cam is null ? SignedYaw(avatar.transform.forward, to) : SignedYaw(cam.transform.forward, Flat(ChestOf(enemy) - cam.transform.position));
            Turn(turn);
            bool knife = weapons.numberOfAttack == 3;
            Walk(forward: knife ? distance > 0.9f : distance > 9f, back: !knife && distance < 3.5f);
            bool onTarget = MathF.Abs(turn) < (knife ? 25f : 2.5f) && (!knife || distance < 1.6f);
            Fire(onTarget);
            return;
        }
        Fire(false);
        if (NearestVisibleItem(avatar, cam) is { } item)
        {
            Doing = "item";
            ItemGoal = item;
            var to = Flat(item.transform.position - avatar.transform.position);
            Turn(SignedYaw(avatar.transform.forward, to));
            Walk(forward: true, back: false);
        }
        else
        {
            Doing = "roam";
            Roam(avatar, dt);
        }
        if (controller?.doorToOpen is { IsDestroyed: false } door && door.GetComponent<InteractiveObject>() is { isInteractive: true }
            && WavesManager.wavesManager is { doorBarrier: false })
            input.Tap(Key.X);
    }

    // Nothing in sight: look around for a moment, then walk the map (as a player who knows it) to somewhere
    // new, inside the house while it is closed.
    private void Roam(SceneObject avatar, float dt)
    {
        scanSeconds += dt;
        roamSeconds -= dt;
        var here = avatar.transform.position;
        if (path.Count == 0 || corner >= path.Count || roamSeconds <= 0) PlanRoam(here);
        if (scanSeconds < 1.5f || corner >= path.Count)
        {
            Turn(MaxTurnPerFrame * 0.6f);
            Walk(forward: false, back: false);
            return;
        }
        var to = Flat(path[corner] - here);
        if (to.Length() < 0.6f) { corner++; return; }
        float turn = SignedYaw(avatar.transform.forward, to);
        Turn(turn);
        Walk(forward: MathF.Abs(turn) < 50f, back: false);
    }

    private void PlanRoam(Vector3 here)
    {
        path.Clear();
        corner = 0;
        roamSeconds = 20f;
        scanSeconds = 0;
        bool open = WavesManager.wavesManager is not { doorBarrier: true };
        // Long with nothing in sight: go where the nearest zombie is heard, as a player would, so that
        // a straggler in a far corner does not hold up the wave.
        if (open && unseenSeconds > HuntAfter && NearestLiveEnemy(here) is { } heard
            && NavMesh.CalculatePath(here, heard.transform.position, path))
        {
            roamSeconds = 6f;
            return;
        }
        path.Clear();
        float reach = open ? 30f : 4f;
        for (int tries = 0; tries < 8 && path.Count == 0; tries++)
        {
            var goal = here + new Vector3((float)(random.NextDouble() * 2 - 1) * reach, 0, (float)(random.NextDouble() * 2 - 1) * reach);
            if (!NavMesh.SampleNearest(goal, 3f, out var onMesh)) continue;
            if (!NavMesh.CalculatePath(here, onMesh, path)) path.Clear();
        }
    }

    private static EnemyController? NearestLiveEnemy(Vector3 here)
    {
        EnemyController? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in SceneObject.FindAll<EnemyController>())
        {
            if (e.isDeath || e.healthEnemy <= 0) continue;
            float d = Vector3.DistanceSquared(e.transform.position, here);
            if (d < bestDistance) { best = e; bestDistance = d; }
        }
        return best;
    }

    private static Vector3 ChestOf(EnemyController e) => e.transform.position + new Vector3(0, 1.2f, 0);

    private EnemyController? NearestVisibleEnemy(SceneObject avatar, Camera? cam)
    {
        EnemyController? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in SceneObject.FindAll<EnemyController>())
        {
            if (e.isDeath || e.healthEnemy <= 0) continue;
            float d = Vector3.Distance(e.transform.position, avatar.transform.position);
            if (d >= bestDistance || !Sees(avatar, cam, ChestOf(e), e.sceneObject)) continue;
            best = e;
            bestDistance = d;
        }
        return best;
    }

    private ItemScript? NearestVisibleItem(SceneObject avatar, Camera? cam)
    {
        ItemScript? best = null;
        float bestDistance = 25f;
        foreach (var i in SceneObject.FindAll<ItemScript>())
        {
            float d = Vector3.Distance(i.transform.position, avatar.transform.position);
            if (d >= bestDistance || !Sees(avatar, cam, i.transform.position + new Vector3(0, 0.2f, 0), i.sceneObject)) continue;
            best = i;
            bestDistance = d;
        }
        return best;
    }

    // In front of the camera, within range, and the first solid thing on the way is the target itself.
    private bool Sees(SceneObject avatar, Camera? cam, Vector3 point, SceneObject target)
    {
        var eye = cam?.transform.position ?? avatar.transform.position + new Vector3(0, 1.6f, 0);
        var look = cam?.transform.forward ?? avatar.transform.forward;
        var to = point - eye;
        float d = to.Length();
        if (d > SightRange || d < 1e-3f) return false;
        if (MathF.Abs(SignedYaw(Flat(look), Flat(to))) > SightHalfAngle) return false;
        Physics.RaycastAll(new Ray(eye, to / d), hits, d);
        float nearest = d;
        SceneObject? blocker = null;
        foreach (var h in hits)
        {
            if (h.collider.isTrigger || h.transform.IsChildOf(avatar.transform) || h.distance >= nearest) continue;
            nearest = h.distance;
            blocker = h.sceneObject;
        }
        return blocker is null || blocker.transform.IsChildOf(target.transform);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Degrees to turn from <paramref name="from"/> to <paramref name="to"/> about +Y; positive turns right.</summary>
    private static float SignedYaw(Vector3 from, Vector3 to)
    {
        from = Flat(from); to = Flat(to);
        if (from.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f) return 0;
        float a = MathF.Atan2(from.X * to.Z - from.Z * to.X, Vector3.Dot(from, to));
        return a * MathX.Rad2Deg;
    }

    private void Turn(float degrees)
    {
        float d = Math.Clamp(degrees, -MaxTurnPerFrame, MaxTurnPerFrame);
        if (MathF.Abs(d) > 0.05f) input.MoveMouseBy(new Vector2(d * PixelsPerDegree, 0));
    }

    private void Walk(bool forward, bool back)
    {
        Hold(Key.W, forward);
        Hold(Key.S, back && !forward);
    }

    private void Hold(Key k, bool down)
    {
        if (down && held.Add(k)) input.Press(k);
        else if (!down && held.Remove(k)) input.Release(k);
    }

    // One zero-length click per frame at most, every other frame, as a fast clicker would.
    private void Fire(bool shoot)
    {
        if (shoot && !clickedLastFrame)
        {
            input.PressMouse();
            input.ReleaseMouse();
            clickedLastFrame = true;
        }
        else clickedLastFrame = false;
    }

    private void ReleaseAll()
    {
        foreach (var k in held) input.Release(k);
        held.Clear();
    }
}
