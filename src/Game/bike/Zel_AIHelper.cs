using System.Numerics;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Dynamics;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Timing;

namespace ThrottleCircuit.Bike;

/// <summary>
/// The AI driver's eyes and its way out of trouble: five rays (ahead, two diagonals, two sides) set the
/// driver's caution, turn the bike away from other racers by rotating it directly, and when the bike sits
/// against something at a standstill long enough it is put back on the course at its tracker's target.
/// Objects tagged <see cref="avoidTagName"/> (other racers) are told apart from everything else; waypoint
/// triggers are ignored.
/// </summary>
public sealed class Zel_AIHelper : MonoBehaviour, IFrameRays
{
    /// <summary>Tag of the waypoint triggers, which the rays look through.</summary>
    public const string WaypointTag = "Waypoint";

    public float forwardHitLength = 12f;
    public float sideHitLength = 3f;
    public float leftAngleDegree = -25f;
    public float rightAngleDegree = 25f;
    public string avoidTagName = "Opponent";
    public float rotationSpeed = 20f;
    public float resetAfter = 10f;
    public float respawnYOffset;
    public int opponentNumber;
    public bool forwardHit;
    public bool rightHit;
    public bool leftHit;
    public bool rightSide;
    public bool leftSide;
    public bool forwardOtherHit;
    public bool rightOtherHit;
    public bool leftOtherHit;
    public bool rightOtherSide;
    public bool leftOtherSide;
    public float timer;
    public float stuckTimer;
    public float stuckReset = 3f;
    public float rotationTimer;
    public float rotationReset = 4f;
    public Zel_Scene_Manager? sceneManager;
    public Vector3 tempPosition;
    public BikeControl? controller;
    public BikeAiControl? aiController;
    public WaypointProgressTracker? progressTracker;

    /// <summary>Layers the rays see: the default ray-cast layers without the riders' own ragdoll parts.</summary>
    public int rayLayers = Physics.DefaultRaycastLayers & ~(1 << BikeTemplates.RagdollLayer);

    protected override void Start()
    {
        controller = GetComponent<BikeControl>();
        aiController = GetComponent<BikeAiControl>();
        progressTracker = GetComponent<WaypointProgressTracker>();
        sceneManager = GameObject.Find(Zel_Scene_Manager.ObjectName)?.GetComponent<Zel_Scene_Manager>();
    }

    public void ResetTimer() => timer = 0f;

    // All helpers' rays of a frame go out in one batch (see FrameRays); tests that call Step cast their own.
    protected override void OnEnable() => FrameRays<Zel_AIHelper>.Join(this, RayCount);

    protected override void OnDisable() => FrameRays<Zel_AIHelper>.Leave(this, RayCount);

    protected override void Update()
    {
        _batched = true;
        try
        {
            Step(Time.deltaTime);
        }
        finally
        {
            _batched = false;
        }
    }

    /// <summary>The five rays: ahead, the two diagonals, then right and left.</summary>
    private const int RayCount = 5;

    void IFrameRays.Aim(Span<RayQuery> rays) => Aim(rays, RayOrigin(transform.position), transform.forward, transform.up);

    private void Aim(Span<RayQuery> rays, Vector3 origin, Vector3 forward, Vector3 up)
    {
        // Forward and up are a transform's own axes, square to each other: a turn about up mixes forward with
        // the axis square to both, which is cheaper than building a rotation for each ray.
        Vector3 side = Vector3.Cross(Vector3.Normalize(up), forward);
        rays[0] = new RayQuery(origin, forward, forwardHitLength, rayLayers);
        rays[1] = new RayQuery(origin, Turn(forward, side, leftAngleDegree), sideHitLength * 1.5f, rayLayers);
        rays[2] = new RayQuery(origin, Turn(forward, side, rightAngleDegree), sideHitLength * 1.5f, rayLayers);
        rays[3] = new RayQuery(origin, side, sideHitLength, rayLayers);
        rays[4] = new RayQuery(origin, -side, sideHitLength, rayLayers);
    }

    private static Vector3 RayOrigin(Vector3 p) => new(p.X, p.Y + 1f, p.Z);

    private bool _batched;
    private readonly RaycastHit[] _seen = new RaycastHit[RayCount];
    private readonly RayQuery[] _aim = new RayQuery[RayCount];

    /// <summary>Both conditions of racing: the race clock runs and this racer has passed its first waypoint.</summary>
    public bool Racing
    {
        get
        {
            Zel_Scene_Manager? m = sceneManager;
            return m is not null && m.countUp && opponentNumber >= 0 && opponentNumber < m.racerInfo.Count &&
                   m.racerInfo[opponentNumber].nextWP != 0;
        }
    }

    internal void Step(float dt)
    {
        timer += dt;
        if (stuckTimer >= stuckReset)
        {
            stuckTimer = 0f;
            Respawn("stuck against something");
            StuckRespawns++;
        }

        Vector3 f = transform.forward;
        Vector3 up = transform.up;
        Vector3 o = RayOrigin(transform.position);
        RaycastHit[] seen = _seen;
        Look(seen, o, f, up);
        RaycastHit ahead = Judge(in seen[0], ref forwardHit, ref forwardOtherHit);
        EaseOffBehind(in ahead, f);
        WatchTheLaneAhead(f);
        Judge(in seen[1], ref leftHit, ref leftOtherHit);
        Judge(in seen[2], ref rightHit, ref rightOtherHit);
        Judge(in seen[3], ref rightSide, ref rightOtherSide);
        Judge(in seen[4], ref leftSide, ref leftOtherSide);

        bool racing = Racing;
        BikeAiControl? c = aiController;
        if (forwardHit || rightHit || leftHit)
        {
            if (!leftOtherSide && !leftSide && !leftOtherHit && !leftHit && racing)
            {
                SetCaution(c, 1f);
                TurnAbout(up, -dt * rotationSpeed);
            }
            else if (!rightOtherSide && !rightSide && !rightHit && !rightOtherHit && racing)
            {
                SetCaution(c, 1f);
                TurnAbout(up, dt * rotationSpeed);
            }
            else
            {
                SetCaution(c, 0.3f);
            }
        }
        else
        {
            SetCaution(c, forwardOtherHit ? 0.35f : 0.5f);
        }

        // Before its first waypoint a racer never turns (the grid is no place for it) unless its driver has
        // stood with the race running for a while: in the scramble off a full grid, a bike shoved nose-first
        // into the barrier on the bend before the line would otherwise wait there until it is put back.
        bool mayTurn = racing || _stillTime >= StillBeforeTurn;
        if (controller is not null && controller.speed < 1f && mayTurn && (forwardOtherHit || rightOtherHit || leftOtherHit))
        {
            bool leftFree = !leftSide && !leftOtherSide;
            bool rightFree = !rightSide && !rightOtherSide;
            // With both sides free the two turns would cancel and a bike nosed into a barrier would sit there
            // until it is put back; it turns the way its driver steers instead (left when he steers straight).
            if (leftFree && rightFree)
            {
                leftFree = controller.steer <= 0f;
                rightFree = !leftFree;
            }
            if (leftFree)
            {
                TurnAbout(up, -dt * rotationSpeed * 10f);
            }
            if (rightFree)
            {
                TurnAbout(up, dt * rotationSpeed * 10f);
            }
            stuckTimer += dt;
        }
        else
        {
            stuckTimer = 0f;
            if (mayTurn && _stillTime >= BlockedTurnAfter && controller is { crash: false, accel: > 0.3f })
            {
                // Standing with the throttle open and nothing in the rays: nosed into a barrier below their height
                // or wedged against a fallen bike. Driving on only pushes harder into it, and a bike turns only as
                // it rolls; the rider walks the bike round toward where it is heading.
                TurnToward(up, dt * rotationSpeed * 10f);
            }
        }

        // The race manager never zeroes slot 0's timer, so the two rules below keep their own clock of the
        // racer's last waypoint. They only serve a bike its AI drives: a player who waits on the grid or
        // stops to look round stays where he is.
        WatchProgress(dt);
        // A racer that has reached no waypoint for resetAfter seconds and stands still goes back on the
        // course too; this also frees a bike stuck on the grid, which the ray rule above never counts.
        // A crashed bike is left to its rider, who puts it back upright after his rest.
        bool crashed = controller is not null && controller.crash;
        bool aiDriven = controller is { aiControl: true };
        bool running = sceneManager is not null && sceneManager.countUp;
        bool stillInRace = running && aiDriven && controller!.speed < 1f && !crashed;
        _stillTime = stillInRace ? _stillTime + dt : 0f;
        // A rider who does not get back on (the bike pinned against something) is put back with his bike.
        _crashTime = crashed && running ? _crashTime + dt : 0f;
        // An AI racer that keeps moving without reaching a waypoint (circling, grinding along a wall, lost
        // the wrong way) is lost too; standing still is not the only way to stop making progress.
        bool lost = _sinceWaypoint >= resetAfter * LostAfterResets && running && aiDriven && !crashed;
        if ((_sinceWaypoint >= resetAfter && _stillTime >= StillBeforeReset) || _crashTime >= CrashBeforeReset || lost)
        {
            string cause = _crashTime >= CrashBeforeReset ? "rider down too long" : lost ? "no waypoint for a long time" : "standing still";
            _crashTime = 0f;
            timer = 0f;
            _sinceWaypoint = 0f;
            _stillTime = 0f;
            Respawn(cause);
            IdleRespawns++;
        }

        // A bike that has lain on its side or roof for a while is put back too (the rider gets up by itself,
        // the bike does not).
        if (Vector3.Dot(up, Vector3.UnitY) < 0.2f && racing && !crashed)
        {
            rotationTimer += dt;
            if (rotationTimer > rotationReset)
            {
                rotationTimer = 0f;
                Respawn("lying on its side");
                FlippedRespawns++;
            }
        }
        else
        {
            rotationTimer = 0f;
        }
    }

    /// <summary>
    /// Turns the bike about its up axis. The controller queued this frame's roll hold from the pose before the
    /// turn, and a queued rotation is applied after a script's turn, so without a new one the turn is undone
    /// in the next step (a bike nosed into a barrier then never turned away from it).
    /// </summary>
    private void TurnAbout(Vector3 up, float degrees)
    {
        transform.Rotate(up, degrees, Space.World);
        _body ??= GetComponent<Rigidbody>();
        _body?.MoveRotation(transform.rotation);
    }

    private Rigidbody? _body;

    /// <summary>Turns the bike toward its driver's target by up to 'degrees', the way its driver steers when the target is dead ahead.</summary>
    private void TurnToward(Vector3 up, float degrees)
    {
        Transform? target = aiController?.m_Target;
        float toward = controller?.steer ?? 0f;
        if (target is not null)
        {
            Vector3 local = transform.InverseTransformPoint(target.position);
            float angle = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
            if (MathF.Abs(angle) > 5f)
            {
                TurnAbout(up, MathF.Sign(angle) * MathF.Min(degrees, MathF.Abs(angle)));
                return;
            }
        }
        TurnAbout(up, toward < 0f ? -degrees : degrees);
    }

    private static void SetCaution(BikeAiControl? c, float factor)
    {
        if (c is not null)
        {
            c.m_CautiousSpeedFactor = factor;
        }
    }

    /// <summary>The five rays' hits: from this frame's batch when the helper still aims the same rays, else cast now.</summary>
    private void Look(RaycastHit[] seen, Vector3 origin, Vector3 forward, Vector3 up)
    {
        RayQuery[] rays = _aim;
        Aim(rays, origin, forward, up);
        if (_batched && FrameRays<Zel_AIHelper>.For(GameRuntime.Current, RayCount).TryRead(this, rays, seen))
        {
            return;
        }
        for (int i = 0; i < RayCount; i++)
        {
            ref RayQuery q = ref rays[i];
            Physics.Raycast(q.origin, q.direction, out seen[i], q.maxDistance, q.layerMask);
        }
    }

    /// <summary>Updates one ray's two flags from its hit (no collider when nothing was hit) and returns the hit.</summary>
    private RaycastHit Judge(in RaycastHit hit, ref bool avoidFlag, ref bool otherFlag)
    {
        if (hit.collider is null)
        {
            avoidFlag = false;
            otherFlag = false;
            return default;
        }
        string tag = hit.collider.gameObject.tag;
        if (tag == WaypointTag)
        {
            return hit;
        }
        if (tag == avoidTagName)
        {
            avoidFlag = true;
        }
        else
        {
            otherFlag = true;
        }
        return hit;
    }

    /// <summary>
    /// Closing fast on a bike just ahead, the driver eases off to about that bike's pace for a moment, as the
    /// contact rule would only after the touch: a tap from behind at racing speed can spin the bike in front
    /// into the barrier.
    /// </summary>
    private void EaseOffBehind(in RaycastHit ahead, Vector3 forward)
    {
        BikeAiControl? c = aiController;
        Rigidbody? mine = c?.m_Rigidbody;
        if (!easeOffBehind || c is null || mine is null || ahead.collider is null || ahead.distance > CloseGap)
        {
            return;
        }
        Rigidbody? other = ahead.collider.attachedRigidbody;
        if (other is null || other == mine || other.GetComponent<BikeControl>() is null)
        {
            return;
        }
        float own = Vector3.Dot(mine.velocity, forward);
        float theirs = Vector3.Dot(other.velocity, forward);
        if (own - theirs < ClosingSpeed || own <= 0f)
        {
            return;
        }
        EaseOff(c, Math.Clamp(theirs / own, 0.5f, 1f), Time.time);
    }

    /// <summary>Eases the driver off to this share of his pace for a moment; a deeper ease-off already running stands.</summary>
    private static void EaseOff(BikeAiControl c, float factor, float now)
    {
        if (now >= c.m_AvoidOtherBikeTime || factor < c.m_AvoidOtherBikeSlowdown)
        {
            c.m_AvoidOtherBikeSlowdown = factor;
        }
        c.m_AvoidOtherBikeTime = MathF.Max(c.m_AvoidOtherBikeTime, now + EaseOffTime);
    }

    /// <summary>
    /// The bikes in this rider's lane ahead, seen from every racer's place rather than the five thin rays (which
    /// miss a bike a little off the centre line, and one lying on the road below their height): the one he would
    /// reach first, closing, sets his pace (its own speed along his way, nothing for a fallen one) while he would
    /// not stop in time at a comfortable braking, and he aims past its nearer side. In a field of 64 most falls were
    /// riders running into the bike in front of them in the first corners.
    /// </summary>
    private void WatchTheLaneAhead(Vector3 forward)
    {
        BikeAiControl? c = aiController;
        Rigidbody? mine = c?.m_Rigidbody;
        Zel_Scene_Manager? m = sceneManager;
        if (!easeOffBehind || c is null || mine is null || m is null || controller is not { crash: false, aiControl: true })
        {
            return;
        }
        Vector3 f = Vector3.Normalize(forward with { Y = 0f });
        float own = Vector3.Dot(mine.velocity, f);
        if (own < 3f)
        {
            return;
        }
        Vector3 right = new(f.Z, 0f, -f.X);
        Vector3 here = transform.position;
        float reach = MathF.Min(LaneReach, 4f + own * LaneSeconds);
        float nearest = float.MaxValue, theirPace = 0f, theirSide = 0f;
        List<ZelRacerInfo> racers = m.racerInfo;
        for (int i = 0; i < racers.Count; i++)
        {
            if (i == opponentNumber || racers[i].aIController?.m_Rigidbody is not Rigidbody other || other == mine)
            {
                continue;
            }
            Vector3 d = other.position - here;
            float along = Vector3.Dot(d, f);
            if (along <= 0.5f || along > reach || MathF.Abs(d.Y) > 3f)
            {
                continue;
            }
            float side = Vector3.Dot(d, right);
            if (MathF.Abs(side) > LaneHalfWidth)
            {
                continue;
            }
            float pace = racers[i].aIController?.m_BikeController is { crash: true } ? 0f : MathF.Max(0f, Vector3.Dot(other.velocity, f));
            // Stopping distance to its pace at a comfortable braking against the gap left: only a bike he is
            // closing on and cannot comfortably slow for counts.
            float closing = own - pace;
            if (closing <= 0.5f || closing * closing / (2f * ComfortBraking) < along - SafeGap)
            {
                continue;
            }
            if (along < nearest)
            {
                nearest = along;
                theirPace = pace;
                theirSide = side;
            }
        }
        if (nearest == float.MaxValue)
        {
            return;
        }
        float now = Time.time;
        EaseOff(c, Math.Clamp(theirPace / own, 0.15f, 1f), now);
        // Past its nearer side: a bike left of the centre line is passed on the right.
        c.m_AvoidPathOffset = theirSide <= 0f ? PassOffset : -PassOffset;
        c.m_AvoidPathTime = now + EaseOffTime * 2f;
    }

    /// <summary>Half the width of the lane ahead a rider watches, metres either side of his centre.</summary>
    public const float LaneHalfWidth = 1.4f;

    /// <summary>How far ahead he watches: seconds of his own speed, at most <see cref="LaneReach"/> metres.</summary>
    public const float LaneSeconds = 1.2f;

    public const float LaneReach = 40f;

    /// <summary>Braking (m/s²) he would rather not exceed to fall in behind a slower bike, and the gap he keeps, metres.</summary>
    public const float ComfortBraking = 5f;

    public const float SafeGap = 3f;

    /// <summary>How far aside, metres, a rider aims to pass the bike he is closing on.</summary>
    public const float PassOffset = 2.2f;

    /// <summary>Whether the driver eases off when closing fast on a bike just ahead (see <see cref="EaseOffBehind"/>).</summary>
    public bool easeOffBehind = true;

    /// <summary>Gap (metres along the forward ray) within which a faster bike eases off behind a slower one.</summary>
    public const float CloseGap = 7f;

    /// <summary>Closing speed (metres per second) from which it does.</summary>
    public const float ClosingSpeed = 2f;

    /// <summary>How long one look ahead keeps the driver eased off, seconds.</summary>
    public const float EaseOffTime = 0.3f;

    private static Vector3 Turn(Vector3 forward, Vector3 side, float degrees)
    {
        (float sin, float cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return forward * cos + side * sin;
    }

    /// <summary>
    /// Puts the bike back on the course at rest: on its tracker's target, as long as that lies between the
    /// waypoint the racer passed last and the one it has to pass next. Waypoints only count in order, so a
    /// bike dropped beyond the one it needs would have to ride a whole extra lap; it goes a few metres before
    /// that waypoint instead. A target left behind the last passed waypoint (the tracker lost the bike) is
    /// moved up to that waypoint.
    /// </summary>
    internal void Respawn(string cause = "stuck against something")
    {
        WaypointProgressTracker? tracker = progressTracker;
        Transform? t = tracker?.target;
        if (t is null)
        {
            return;
        }
        // Where and how the bike stood, and what its rays touched, for the log line: what tuning the driver reads.
        Vector3 from = transform.position;
        string state = StateForLog();
        Vector3 position = t.position;
        Quaternion rotation = t.rotation;
        WaypointCircuit? circuit = tracker!.circuit;
        Transform? needed = NextWaypoint(out Transform? passed);
        if (circuit is not null && circuit.Length > 0f && needed is not null)
        {
            float half = circuit.Length * 0.5f;
            float waypointAt = circuit.Project(needed.position, tracker.progressDistance, half, half);
            float targetAt = circuit.Project(t.position, waypointAt, half, half);
            float latest = waypointAt - RespawnBeforeWaypoint;
            float earliest = passed is null ? float.MinValue : MathF.Min(latest, circuit.Project(passed.position, waypointAt, half, 0f));
            float at = Math.Clamp(targetAt, earliest, latest);
            if (at != targetAt)
            {
                position = circuit.GetRoutePoint(at, out Vector3 dir);
                rotation = Quat.LookRotation(dir, Vector3.UnitY);
                // Progress only moves forward; a bike that got past its waypoint unseen is taken back to it.
                tracker.progressDistance = at;
            }
        }
        transform.SetPositionAndRotation(position + Vector3.UnitY * 0.3f, rotation);
        Rigidbody? rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.position = transform.position;
            rb.rotation = rotation;
            // The controller's roll hold this frame queued a turn toward the old pose; queue the new one instead.
            rb.MoveRotation(rotation);
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        int lap = sceneManager is not null && opponentNumber >= 0 && opponentNumber < sceneManager.racerInfo.Count ? sceneManager.racerInfo[opponentNumber].lap : 0;
        Debug.Log("Racer " + opponentNumber + " (" + name + ") put back on the course, " + cause + ", lap " + lap + " before waypoint " +
                  (needed?.GetComponent<Zel_Waypoint>()?.waypointNumber ?? 0) + " at " + from.X.ToString("0") + ", " + from.Z.ToString("0") +
                  " (" + state + ").");
        tracker.Track();
        RespawnCount++;
    }

    private static readonly string[] RayNames = ["ahead", "left ahead", "right ahead", "right", "left"];

    /// <summary>How the bike stood when it was put back: speed, driver's inputs, wheels, tilt, rays and touches.</summary>
    private string StateForLog()
    {
        BikeControl? c = controller;
        Rigidbody? rb = GetComponent<Rigidbody>();
        float kmh = (rb?.velocity.Length() ?? 0f) * 3.6f;
        string wheels = c is { wheels.Length: 2 } && c.wheels[0].collider is { } front && c.wheels[1].collider is { } back
            ? (front.isGrounded ? "front" : "") + (front.isGrounded && back.isGrounded ? "+" : "") + (back.isGrounded ? "back" : "") is { Length: > 0 } g ? g : "none"
            : "?";
        string touched = _touched is not null && Time.time - _touchedAt < 1f ? _touched : "nothing";
        string line = "";
        if (progressTracker is { circuit: { Length: > 0f } path } tr)
        {
            // Sideways and up from the racing line (the waypoints' path) where the bike stood.
            float at = path.Project(transform.position, tr.progressDistance, 60f, 60f);
            Vector3 onLine = path.GetRoutePoint(at, out Vector3 dir);
            Vector3 d = transform.position - onLine;
            Vector3 right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            line = ", " + Vector3.Dot(d, right).ToString("0.0") + " m right of the line and " + d.Y.ToString("0.0") + " m above it, heading " +
                   (MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(transform.forward with { Y = 0f }), Vector3.Normalize(dir with { Y = 0f })), -1f, 1f)) * Mathf.Rad2Deg).ToString("0") + " degrees off it";
        }
        return kmh.ToString("0") + " km/h, " + (c is { crash: true } ? "rider down, " : "") +
               (c is null ? "" : "throttle " + c.accel.ToString("0.00") + ", steer " + c.steer.ToString("0.00") + ", gear " + c.currentGear + ", ") +
               "wheels on the ground: " + wheels + ", up " + transform.up.Y.ToString("0.00") +
               ", touching " + touched + line + ", rays: " + RaysSeen();
    }

    private string? _touched;
    private float _touchedAt;

    protected override void OnCollisionStay(Collision collision)
    {
        _touched = collision.gameObject?.name;
        _touchedAt = Time.time;
    }

    /// <summary>The last look's hits, ray by ray ("ahead Barriers Collider 1.1 m, ..."), or "none".</summary>
    private string RaysSeen()
    {
        var parts = new List<string>();
        for (int i = 0; i < RayCount; i++)
        {
            ref RaycastHit h = ref _seen[i];
            if (h.collider is not null && h.collider.gameObject.tag != WaypointTag)
            {
                parts.Add(RayNames[i] + " " + h.collider.gameObject.name + " " + h.distance.ToString("0.0") + " m");
            }
        }
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }

    /// <summary>
    /// The waypoint this racer has to pass next, when the race manager knows it, and the one it passed last
    /// (none before the first waypoint of the race: the grid lies behind the line).
    /// </summary>
    private Transform? NextWaypoint(out Transform? passed)
    {
        passed = null;
        Zel_Scene_Manager? m = sceneManager;
        if (m is null || opponentNumber < 0 || opponentNumber >= m.racerInfo.Count)
        {
            return null;
        }
        ZelRacerInfo r = m.racerInfo[opponentNumber];
        int count = m.Waypoints.Count;
        if (count == 0)
        {
            return r.currentWaypoint;
        }
        if (count > 1 && (r.nextWP > 0 || r.lap > 1))
        {
            passed = m.Waypoints[(r.nextWP - 1 + count) % count];
        }
        // By the passed count rather than currentWaypoint, which stays on the finish line once a racer is in.
        return m.Waypoints[r.nextWP % count];
    }

    /// <summary>Restarts the waypoint clock whenever the racer's count of passed waypoints moves.</summary>
    private void WatchProgress(float dt)
    {
        Zel_Scene_Manager? m = sceneManager;
        int passed = m is not null && opponentNumber >= 0 && opponentNumber < m.racerInfo.Count
            ? m.racerInfo[opponentNumber].nextWP + m.racerInfo[opponentNumber].lap * 1000
            : 0;
        if (passed != _lastPassed || m is null || !m.countUp)
        {
            _lastPassed = passed;
            _sinceWaypoint = 0f;
            return;
        }
        _sinceWaypoint += dt;
    }

    /// <summary>Metres before the needed waypoint at which a bike that would overshoot it is put back.</summary>
    public const float RespawnBeforeWaypoint = 4f;

    private float _sinceWaypoint;
    private int _lastPassed = int.MinValue;

    /// <summary>How often this bike was put back on the course (for tuning and tests).</summary>
    public int RespawnCount { get; private set; }

    /// <summary>Respawns by cause: stuck against something, no progress at a standstill, lying on its side.</summary>
    public int StuckRespawns { get; private set; }
    public int IdleRespawns { get; private set; }
    public int FlippedRespawns { get; private set; }

    /// <summary>Seconds at a standstill before the no-progress respawn may fire.</summary>
    public const float StillBeforeReset = 2f;

    /// <summary>Seconds at a standstill, the race running, after which a racer that has not reached its first
    /// waypoint may turn away from what it is nosed into.</summary>
    public const float StillBeforeTurn = 1f;

    private float _stillTime;

    /// <summary>Seconds standing still with the throttle open, nothing in the rays, before the rider walks the bike round.</summary>
    public const float BlockedTurnAfter = 1f;

    /// <summary>Seconds a crash may last before the bike is put back on the course.</summary>
    public const float CrashBeforeReset = 10f;

    /// <summary>Multiples of resetAfter without a waypoint after which a moving AI racer is put back on the course.</summary>
    public const float LostAfterResets = 3f;

    private float _crashTime;
}
