namespace Korvex.Engine.Timing;

/// <summary>What a routine can yield. <c>yield return null</c> waits one frame.</summary>
public abstract class WaitInstruction
{
    internal abstract bool IsSatisfied(EngineContext ctx, Routine r);
    internal virtual void Begin(EngineContext ctx) { }
}

/// <summary>Factories for the waits a routine can yield.</summary>
public static class Wait
{
    /// <summary>Waits <paramref name="seconds"/> of game time (stops while the game time scale is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitGameSeconds(seconds);
    /// <summary>Waits <paramref name="seconds"/> of real time, whatever the game time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    /// <summary>Waits until the end of the current frame (after drawing).</summary>
    public static readonly WaitInstruction EndOfFrame = new WaitEndOfFrame();
    /// <summary>Waits until the next fixed step has run.</summary>
    public static readonly WaitInstruction FixedStep = new WaitFixedStep();
    /// <summary>Waits until <paramref name="condition"/> is true (checked once per frame).</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition);
    /// <summary>Waits while <paramref name="condition"/> is true.</summary>
    public static WaitInstruction While(Func<bool> condition) => new WaitUntil(() => !condition());

    private sealed class WaitGameSeconds(float seconds) : WaitInstruction
    {
        private double _until;
        internal override void Begin(EngineContext ctx) => _until = ctx.Time.ElapsedPrecise + seconds;
        internal override bool IsSatisfied(EngineContext ctx, Routine r) => ctx.Time.ElapsedPrecise >= _until - GameTime.Tolerance;
    }

    private sealed class WaitRealSeconds(float seconds) : WaitInstruction
    {
        private double _until;
        internal override void Begin(EngineContext ctx) => _until = ctx.Time.RealElapsedPrecise + seconds;
        internal override bool IsSatisfied(EngineContext ctx, Routine r) => ctx.Time.RealElapsedPrecise >= _until - GameTime.Tolerance;
    }

    internal sealed class WaitEndOfFrame : WaitInstruction
    {
        internal override bool IsSatisfied(EngineContext ctx, Routine r) => true;
    }

    private sealed class WaitFixedStep : WaitInstruction
    {
        internal override bool IsSatisfied(EngineContext ctx, Routine r) => ctx.Time.FixedStepCount > r.YieldFixedStep;
    }

    private sealed class WaitUntil(Func<bool> condition) : WaitInstruction
    {
        internal override bool IsSatisfied(EngineContext ctx, Routine r) => condition();
    }
}
