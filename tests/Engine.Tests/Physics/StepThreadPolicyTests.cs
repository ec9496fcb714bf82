using ThrottleCircuit.Engine.Dynamics;
namespace ThrottleCircuit.Engine.Tests.PhysicsLayer;

public class StepThreadPolicyTests
{
    /// <summary>Runs ticks with the given work, each taking singleCost or poolCost as the policy picks; returns pooled ticks.</summary>
    private static int Run(StepThreadPolicy policy, int ticks, int awake, long singleCost, long poolCost, bool poolFree = true)
    {
        int pooled = 0;
        for (int i = 0; i < ticks; i++)
        {
            bool pool = policy.UsePool(awake) && poolFree;
            pooled += pool ? 1 : 0;
            policy.Record(pool, pool ? poolCost : singleCost);
        }
        return pooled;
    }

    public static TheoryData<string, int, long, long, bool> Cases => new()
    {
        // name, awake bodies, single tick cost, pool tick cost, pool kept
        { "pool twice as fast", 128, 1000, 500, true },
        { "pool a little faster", 128, 1000, 900, false },
        { "pool slower", 128, 1000, 1400, false },
        { "work too small to split, however fast", StepThreadPolicy.MinPoolBodies - 1, 1000, 100, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeepsThePoolOnlyWhenItClearlyPays(string name, int awake, long single, long pool, bool kept)
    {
        var policy = new StepThreadPolicy();
        Run(policy, 2 * StepThreadPolicy.TrialTicks, awake, single, pool);
        int pooledAfter = Run(policy, 500, awake, single, pool);
        Assert.True(kept ? pooledAfter == 500 : pooledAfter == 0, name + ": " + pooledAfter + " of 500 ticks pooled");
        Assert.Equal(kept, policy.PoolChosen);
    }

    [Fact]
    public void MeasuresAgainAfterAWhileAndWhenTheWorkChanges()
    {
        var policy = new StepThreadPolicy();
        Run(policy, 2 * StepThreadPolicy.TrialTicks, 128, 1000, 400);
        Assert.True(policy.PoolChosen);

        // The machine got busy: the pool now loses. Within one hold period plus a trial it is dropped.
        Run(policy, StepThreadPolicy.HoldTicks + 2 * StepThreadPolicy.TrialTicks, 128, 1000, 1500);
        Assert.False(policy.PoolChosen);
        Assert.Equal(2, policy.Trials);

        // Fewer racers cannot make a losing pool win: no new trial for that.
        Run(policy, StepThreadPolicy.MinHoldTicks + 2 * StepThreadPolicy.TrialTicks, 64, 500, 750);
        Assert.Equal(2, policy.Trials);

        // Four times the racers: a new trial within the least hold, long before the full hold runs out.
        Run(policy, StepThreadPolicy.MinHoldTicks + 2 * StepThreadPolicy.TrialTicks, 256, 2000, 600);
        Assert.True(policy.PoolChosen);
        Assert.Equal(3, policy.Trials);
    }

    // Riders falling and getting up move the awake count to and fro: at most one trial per least hold, and a
    // pool that loses from its first ticks is not timed for the whole trial.
    [Fact]
    public void WorkThatComesAndGoesIsNotMeasuredEveryFewTicksAndALosingPoolIsDroppedEarly()
    {
        var policy = new StepThreadPolicy();
        int pooled = 0;
        for (int i = 0; i < 2 * StepThreadPolicy.MinHoldTicks; i++)
        {
            int awake = i % 40 < 20 ? 100 : 200;
            bool pool = policy.UsePool(awake);
            pooled += pool ? 1 : 0;
            policy.Record(pool, pool ? 3000 : 1000);
        }
        Assert.InRange(policy.Trials, 1, 2);
        Assert.False(policy.PoolChosen);
        Assert.Equal(policy.Trials * (StepThreadPolicy.SettleTicks + StepThreadPolicy.EarlyVerdictTicks), pooled);
    }

    [Fact]
    public void APoolHeldElsewhereLeavesTheWorldOnItsOwnThread()
    {
        var policy = new StepThreadPolicy();
        int pooled = Run(policy, 200, 128, 1000, 100, poolFree: false);
        Assert.Equal(0, pooled);
        Assert.False(policy.PoolChosen);
    }
}
