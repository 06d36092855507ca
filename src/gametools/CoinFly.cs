/*
 * Simulates a burst of coins flying between two objects. Emit clears any earlier burst and plans
 * each coin's speed, direction and start time; Update creates the visible copies when their time
 * comes and moves them; Arrive counts them and, after the last, reports the end and calls Reset.
 * These methods share flyList, finishCount and run. End positions are captured in Emit, so moving
 * the end objects later does not redirect coins in flight.
 */
using System.Numerics;
using Engine;
using Engine.Lua;

namespace GameBase.GameTools;

/// <summary>
/// Bursts copies of a coin from one object toward another: the coins leave one after another with
/// random speed and spread, brake, then speed up again while they curve toward the destination,
/// and report each arrival and the end of the burst to Lua.
/// </summary>
public class CoinFly : Behaviour
{
    /// <summary>One coin of a burst.</summary>
    public class FlyObj
    {
        public Vector3 pos;
        public SceneObject? go;
        public Vector3 fromPos;
        public Vector3 targetPos;
        public Vector3 vectorSpeed;
        public float speed;
        public float maxDistance;
        public float startTime;
        public int phase;

        /// <summary>The coin has arrived and been counted.</summary>
        [NonSerialized] public bool bArrived;
    }

    /// <summary>
    /// Marks midPos as unset, so coins aim at the target; a real midpoint at this position can't be
    /// expressed.
    /// </summary>
    private static readonly Vector3 s_noMidPos = new(1f, 1f, 1f);

    public SceneObject? fromObj;
    public SceneObject? toObj;
    public SceneObject? flyObj;
    public int amount = 20;
    public float speed = 15f;
    public int speedOffset = 20;
    public float rotateSpeed = 0.7f;
    public int spreadAngle = 50;
    public float timeInteval = 0.04f;
    public int timeOffset = 10;
    public float decelerator = 0.9f;
    public float speedThreashold = 8f;
    public float accelerator = 1f;
    public Vector3 midPos = s_noMidPos;
    [NonSerialized] public List<FlyObj>? flyList;
    [NonSerialized] public Random? random;
    public bool run;
    public float duration;
    [NonSerialized] public LuaFunctionRef? onAllFinish;
    [NonSerialized] public LuaFunctionRef? onOneFinish;
    public int finishCount;
    public int ignoreDist;

    public void setPos(Vector3 fromPos, Vector3 toPos)
    {
        if (fromObj is not null && fromObj) fromObj.Transform.Position = fromPos;
        if (toObj is not null && toObj) toObj.Transform.Position = toPos;
    }

    /// <summary>A uniform integer in 0 .. n - 1; 0 when the range is empty.</summary>
    private int Draw(int n) => n > 0 ? random!.Next(n) : 0;

    public void Emit()
    {
        Reset();
        random = new Random(unchecked((int)DateTime.Now.Ticks));
        flyList = new List<FlyObj>();
        if (flyObj is not null && flyObj) flyObj.SetActive(false);
        if (flyObj is null || !flyObj || fromObj is null || !fromObj || toObj is null || !toObj) return;

        float now = Time.GameTime;
        for (int i = 0; i < amount; i++)
        {
            var coin = new FlyObj
            {
                fromPos = fromObj.Transform.Position,
                targetPos = toObj.Transform.Position,
            };
            coin.maxDistance = Vector3.Distance(coin.fromPos, coin.targetPos);
            coin.pos = coin.fromPos;
            int r1 = Draw(speedOffset);
            // Speed 15 with offset 20 draws 0 to 19, that is -10 to +9 percent, or 13.5 to 16.35.
            coin.speed = speed + speed * (r1 - speedOffset / 2) / 100f;
            int r2 = Draw(spreadAngle);
            var aimAt = Mathx.Approximately(midPos, s_noMidPos) ? coin.targetPos : midPos;
            var aim = Mathx.Normalize(aimAt - coin.fromPos) * coin.speed;
            // A spread of 50 turns the aim by -25 to 24 about Z; the steering in Update bends the
            // path back.
            coin.vectorSpeed = Vector3.Transform(aim, Mathx.AngleAxis(r2 - spreadAngle / 2, Vector3.UnitZ));
            int r3 = Draw(timeOffset);
            // The jitter stretches the interval and grows with i: with 0.04 and 10, coin 10 leaves
            // 0.4 to 0.436 seconds after the first, and later neighbours can swap places.
            coin.startTime = now + (timeInteval + timeInteval * r3 / 100f) * i;
            coin.phase = 1;
            flyList.Add(coin);
        }
        // Replaces only a duration of 0, with the time from first to last departure, flight time
        // excluded; later bursts keep the value.
        if (duration == 0f && flyList.Count > 0) duration = flyList[^1].startTime - flyList[0].startTime;
        run = true;
    }

    protected override void Update()
    {
        if (!run || flyList is null || finishCount >= flyList.Count) return;
        float dt = Time.DeltaTime;
        float now = Time.GameTime;
        // Arrive may end the burst and clear flyList inside this loop, so both conditions are read
        // again on each pass.
        for (int i = 0; i < flyList.Count && run; i++)
        {
            var coin = flyList[i];
            if (coin.bArrived) continue;
            // Arrival is judged by distance from the start, not closeness to the target: with a
            // distance of 10 and ignoreDist 2, a coin arrives once it is 8 from where it began.
            if (Vector3.Distance(coin.pos, coin.fromPos) < coin.maxDistance - ignoreDist)
            {
                if (now < coin.startTime) continue;
                // A template destroyed during the burst: the coin flies on unseen and still counts.
                if (coin.go is null && flyObj is not null && flyObj)
                {
                    var start = fromObj is not null && fromObj ? fromObj.Transform.Position : coin.fromPos;
                    coin.go = Instantiate(flyObj, start, Quaternion.Identity, Transform);
                    coin.go.Transform.LocalScale = flyObj.Transform.LocalScale;
                    coin.go.SetActive(true);
                }
                if (coin.phase == 2)
                {
                    coin.vectorSpeed += coin.vectorSpeed * accelerator * dt;
                }
                else
                {
                    // Loses a share of the speed per second: 15 at 0.9 and a step of 0.02 becomes
                    // 14.73. Below the threshold the coin switches to phase 2 for good.
                    coin.vectorSpeed -= coin.vectorSpeed * decelerator * dt;
                    if (coin.vectorSpeed.Length() < speedThreashold) coin.phase = 2;
                }
                coin.pos += coin.vectorSpeed * dt;
                if (coin.go is not null && coin.go) coin.go.Transform.Position = coin.pos;
                // The zero length change keeps the speed, so steering only turns the velocity, by
                // at most rotateSpeed * dt.
                coin.vectorSpeed = Mathx.RotateTowards(coin.vectorSpeed, coin.targetPos - coin.pos, rotateSpeed * dt, 0f);
            }
            else
            {
                Arrive(coin);
            }
        }
    }

    private void Arrive(FlyObj coin)
    {
        coin.bArrived = true;
        if (coin.go is not null && coin.go) coin.go.SetActive(false);
        finishCount++;
        onOneFinish?.Call(this, finishCount);
        // Matches only while amount stays as it was in Emit, where it set the number of coins.
        // onAllFinish runs before Reset, so a new Emit belongs after it returns.
        if (finishCount == amount)
        {
            onAllFinish?.Call(this);
            run = false;
            Reset();
        }
    }

    private void Reset()
    {
        run = false;
        if (flyList is not null)
        {
            foreach (var coin in flyList)
            {
                // Arrived coins were only deactivated, so their copies are destroyed here with the
                // rest.
                if (coin.go is not null) Destroy(coin.go);
            }
            flyList.Clear();
        }
        finishCount = 0;
    }
}
