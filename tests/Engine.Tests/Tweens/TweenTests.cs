/*
 * Checks the tween extensions on transforms by starting a tween, advancing the headless host by
 * frames or seconds, and comparing the transform with a value worked out by hand. Several tests
 * set Host.FrameTime to 0.05 first, so a count of steps turns into an exact time: 10 steps are 0.5
 * s. Easing is mostly set to linear, which makes the expected position a plain share of the
 * distance. Completion callbacks and the global count of playing tweens show how a tween ended.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Tweens;

public sealed class TweenTests : EngineTest
{
    private static Transform Thing() => new GameObject("thing").transform;

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    public void EaseCurvesAtSampleTimes(Ease ease, float t, float expected)
    {
        // InOutQuad at 0.25 gives 2 * 0.25² = 0.125, and at 0.75 gives 1 - 2 * 0.25² = 0.875.
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 4);
    }

    [Fact]
    public void AMoveEndsExactlyOnItsTargetAndCallsOnCompleteOnce()
    {
        var t = Thing();
        int done = 0;
        t.DOMove(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        Host.StepSeconds(0.25f);
        Assert.InRange(t.position.x, 4.5f, 5.5f);
        // Runs 0.25 s past the end, so the exact match below shows that overshoot is clamped to
        // the target.
        Host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(10, 0, 0), t.position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TheDefaultEaseIsOutQuad()
    {
        var t = Thing();
        Host.FrameTime = 0.05f;
        t.DOLocalMoveY(100f, 1f);
        Host.Step(10); // half the time
        // OutQuad at half time is 1 - 0.5² = 0.75, hence 75 of 100; a linear default would give
        // 50.
        Assert.Equal(75f, t.localPosition.y, 1);
    }

    [Fact]
    public void ScaledTweensSlowDownUnderTimeScaleAndUnscaledOnesDoNot()
    {
        var slow = Thing(); var fast = Thing();
        Host.FrameTime = 0.05f;
        slow.DOLocalMove(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        fast.DOLocalMove(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0.05f;
        Host.Step(10);                                   // 0.5 s of real time
        Assert.Equal(0.25f, slow.localPosition.z, 2);   // 0.025 s of scaled time
        Assert.Equal(5f, fast.localPosition.z, 2);
        Time.timeScale = 1f;
        // The slow tween has 0.975 s of its second left, so one more second at normal scale
        // finishes it.
        Host.StepSeconds(1f);
        Assert.Equal(10f, slow.localPosition.z, 3);
    }

    [Fact]
    public void DelayLoopsAndYoyoEndWhereTheyShould()
    {
        var t = Thing();
        Host.FrameTime = 0.05f;
        t.DOScale(2f, 0.5f).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
        Host.Step(10);
        Assert.Equal(1f, t.localScale.x, 3);             // still waiting out the delay
        Host.Step(10);
        Assert.Equal(2f, t.localScale.x, 3);             // there
        Host.Step(10);
        Assert.Equal(1f, t.localScale.x, 3);             // and back
        Assert.Equal(0, TweenSystemCount());
    }

    [Fact]
    public void KillStopsWhereItIsUnlessAskedToComplete()
    {
        var a = Thing(); var b = Thing();
        int done = 0;
        Host.FrameTime = 0.05f;
        var ta = a.DOLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        var tb = b.DOLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Host.Step(4);
        ta.Kill();
        tb.Kill(true);
        Host.Step(40);
        // Four steps are 0.2 s of a 1 s tween over 10 units, so the plain kill leaves it at 2.
        Assert.Equal(2f, a.localPosition.x, 2);
        Assert.Equal(10f, b.localPosition.x, 3);
        // Both tweens share the counter; the one killed with true adds the single completion.
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillingByTargetAndADestroyedTargetStopTweensSilently()
    {
        var a = Thing(); var b = Thing();
        bool called = false;
        a.DOMove(Vector3.one * 5, 1f).OnComplete(() => called = true);
        a.DOScale(3f, 1f).OnComplete(() => called = true);
        b.DOMove(Vector3.one * 5, 1f).OnComplete(() => called = true);
        // The result counts the stopped tweens: the move and the scale on the same target.
        Assert.Equal(2, DOTween.Kill(a));
        Object.Destroy(b.gameObject);
        Host.StepSeconds(2f);
        Assert.False(called);
        Assert.Empty(UnexpectedErrors());
        Assert.Equal(Vector3.zero, a.position);
    }

    [Fact]
    public void LocalRotateTurnsTheShortWayToTheGivenAngles()
    {
        var t = Thing();
        t.localEulerAngles = new Vector3(0, 350, 0);
        t.DOLocalRotate(new Vector3(0, 10, 0), 0.2f).SetEase(Ease.Linear);
        Host.Step(6); // 0.1 s
        // From 350 to 10 is 20 degrees through zero, so halfway is about 0; the long way would be
        // near 180. DeltaAngle makes 359.9 read as -0.1.
        Assert.InRange(Mathf.DeltaAngle(0f, t.localEulerAngles.y), -1f, 1f);
        Host.StepSeconds(0.2f);
        Assert.Equal(10f, t.localEulerAngles.y, 2);
    }

    private static int TweenSystemCount() => DOTween.TotalPlayingTweens();
}
