/*
 * Checks tweening by advancing a headless engine a known number of frames and reading the
 * properties the tweens write. The constructor puts one image on the canvas inherited from the
 * fixture and fixes the frame at 0.1 s, so a frame count converts straight into tween time. A test
 * starts its tweens on that image, its rect or its transform, or through Tweening directly, then
 * runs the host and compares values. Nothing moves until the host runs, so the order of starting,
 * running and asserting matters.
 */
using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tests.UI;
using Quorvale.Engine.Tweens;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.Tweens;

public sealed class TweenTests : UiFixture
{
    private readonly Image image;

    public TweenTests()
    {
        image = Box("Img", null, 100, 100, 50, 50).SceneObject.AddComponent<Image>();
        Host.FrameTime = 0.1;
    }

    [Fact]
    public void An_alpha_fade_runs_over_its_duration_and_keeps_the_colour()
    {
        image.Color = new Color(1, 0, 0, 1);
        var done = 0;
        image.TweenAlpha(0, 1f).SetEase(Ease.Linear).OnComplete(() => done++);

        // Five frames are 0.5 s, half of a linear 1 s fade, hence alpha 0.5. The six that follow
        // reach 1.1 s, one frame past the end, and done must still be 1.
        Host.RunFrames(5);
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.Equal((1f, 0f, 0f), (image.Color.R, image.Color.G, image.Color.B));
        Host.RunFrames(6);
        Assert.Equal(0f, image.Color.A, 3);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// After three frames the linear fade stands at 0.7. Kill(true) jumps to the end value and
    /// fires the completion callback once, while Kill(false) leaves 0.7 in place and fires nothing;
    /// the ten later frames prove the tween stays dead.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1)]
    [InlineData(false, 0.7f, 0)]
    public void Killing_a_fade_with_or_without_completing_it(bool complete, float alphaAfter, int completions)
    {
        var done = 0;
        var tween = image.TweenAlpha(0, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Host.RunFrames(3);
        tween.Kill(complete);
        Host.RunFrames(10);

        Assert.Equal(alphaAfter, image.Color.A, 3);
        Assert.Equal(completions, done);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_sequence_plays_appended_steps_in_turn_joined_ones_together_and_honours_delays()
    {
        var log = new List<string>();
        var rect = image.Rect;
        var sequence = Tweening.Sequence();
        sequence.Append(rect.TweenAnchorPos(new Vector2(300, -100), 0.5f).SetEase(Ease.Linear))
            .Join(image.Transform.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("moved"))
            .Append(image.TweenColor(new Color(0, 0, 1, 1), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear));
        sequence.OnComplete(() => log.Add("done"));
        // Join adds no time because the scale runs beside the move: 0.5 for the pair, 0.5 of delay
        // and 0.5 of colour make 1.5.
        Assert.Equal(1.5f, sequence.Duration, 3);

        Host.RunFrames(6);
        Assert.Equal(new Vector2(300, -100), rect.AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 2), image.Transform.LocalScale);
        Assert.Equal(["moved"], log);
        // Ten frames in total reach 1.0 s, just where the colour step's delay runs out, so red is
        // still 1. Five more finish the sequence.
        Host.RunFrames(4);
        Assert.Equal(1f, image.Color.R, 3);
        Host.RunFrames(5);
        Assert.Equal(new Color(0, 0, 1, 1), image.Color);
        Assert.Equal(["moved", "done"], log);
    }

    [Fact]
    public void Ease_curves_start_at_0_and_end_at_1_and_yoyo_loops_come_back()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(ease, 0), 3);
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1), 3);
        }

        Assert.Equal(0.25f, EaseCurves.Evaluate(Ease.InQuad, 0.5f), 3);
        var value = 0f;
        // Two yoyo loops of 0.5 s go 0 to 10 and back, so the value peaks after five frames and is
        // 0 again after ten.
        Tweening.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Host.RunFrames(5);
        Assert.Equal(10f, value, 3);
        Host.RunFrames(5);
        Assert.Equal(0f, value, 3);
    }

    [Fact]
    public void Killing_all_tweens_and_destroying_a_target_end_them_without_errors()
    {
        var errors = new List<LogLine>();
        // The log event is static and would outlive this test, so the handler is removed in the
        // finally block even when an assertion fails.
        EngineLog.LineWritten += Collect;
        try
        {
            image.TweenAlpha(0, 1f);
            image.Transform.TweenLocalMove(new Vector3(5, 5, 0), 1f);
            Host.RunFrame();
            Assert.Equal(2, TweenRunner.For(Host.Engine).ActiveCount);
            Assert.Equal(2, Tweening.KillAll());

            image.TweenAlpha(0, 1f);
            // The target goes while its fade is still pending; the runner has to drop that tween
            // within three frames without logging an error.
            SceneObject.Destroy(image.SceneObject);
            Host.RunFrames(3);
            Assert.Equal(0, TweenRunner.For(Host.Engine).ActiveCount);
            Assert.Empty(errors);
        }
        finally
        {
            EngineLog.LineWritten -= Collect;
        }

        void Collect(LogLine line)
        {
            if (line.Level == LogLevel.Error)
            {
                errors.Add(line);
            }
        }
    }
}
