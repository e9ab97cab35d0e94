/*
 * Checks easing, loops, delays, killing and time scaling of tweens by stepping a game frame by
 * frame and reading the animated values. The tests create their objects and tweens inside
 * OwnGame.Run, and those that read values over time first call Step once, which starts the tweens
 * at time zero. RunFrames then advances them by a known time, 15 frames being a quarter of a
 * second, so the expected values can be worked out by hand. Tween.ActiveCount serves as the check
 * that finished or killed tweens are really gone.
 */
using System.Numerics;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>Tweens on the manual clock: 1/60 s per frame; a tween made before a frame starts counting on it.</summary>
public sealed class TweenTests
{
    /// <summary>
    /// In-out curves apply the power to each half separately: InOutCubic at 0.25 gives 4 × 0.25³ =
    /// 0.0625, so x is 6.25. The 2.0 s row runs past the end and must hold at 100.
    /// </summary>
    public static TheoryData<Ease, float, float> Curves => new()
    {
        // ease, time (s) into a 1 s tween from 0 to 100, expected x
        { Ease.Linear, 0.25f, 25f },
        { Ease.Linear, 0.5f, 50f },
        { Ease.InQuad, 0.5f, 25f },
        { Ease.OutQuad, 0.5f, 75f },
        { Ease.InOutQuad, 0.25f, 12.5f },
        { Ease.InOutQuad, 0.75f, 87.5f },
        { Ease.InCubic, 0.5f, 12.5f },
        { Ease.OutCubic, 0.5f, 87.5f },
        { Ease.InOutCubic, 0.25f, 6.25f },
        { Ease.InOutCubic, 0.5f, 50f },
        { Ease.OutCubic, 1.0f, 100f },
        { Ease.InOutQuad, 2.0f, 100f },
    };

    [Theory, MemberData(nameof(Curves))]
    public void Move_is_at_the_eased_position_at_known_times(Ease ease, float seconds, float expected)
    {
        OwnGame.Run(game =>
        {
            var o = new SceneObject("Mover");
            var tw = Tween.Move(o.Transform, new Vector3(100, 0, 0), 1f).SetEase(ease);
            game.Step(); // starts: x = 0
            Assert.Equal(0f, o.Transform.Position.X, 3);
            // Time becomes whole frames counted after the starting one, so 0.25 s is 15 frames.
            game.RunFrames((int)MathF.Round(seconds * 60));
            Assert.Equal(expected, o.Transform.Position.X, 1);
            // A tween counts as complete on the very frame that reaches its duration, so the 1.0 s
            // row expects true.
            Assert.Equal(seconds >= 1f, tw.IsComplete);
        });
    }

    [Fact]
    public void Ping_pong_goes_there_and_back_and_completes_once()
    {
        OwnGame.Run(game =>
        {
            var o = new SceneObject("Pong");
            int completions = 0;
            // The duration is that of one leg. Two ping-pong loops are one way out and one way
            // back, 1 s in all, and OnComplete belongs to the whole run, not to each leg.
            Tween.MoveLocal(o.Transform, new Vector3(0, 60, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.PingPong).OnComplete(() => completions++);
            game.Step();
            game.RunFrames(15);
            Assert.Equal(30f, o.Transform.LocalPosition.Y, 2);  // 0.25 s: halfway out
            game.RunFrames(15);
            Assert.Equal(60f, o.Transform.LocalPosition.Y, 2);  // 0.5 s: at the far end
            game.RunFrames(15);
            Assert.Equal(30f, o.Transform.LocalPosition.Y, 2);  // 0.75 s: halfway back
            // Only 15 frames are left to run. The other 15 go past the end, to show that the value
            // stays at 0 and the callback is not called again.
            game.RunFrames(30);
            Assert.Equal(0f, o.Transform.LocalPosition.Y, 2);   // back home and finished
            Assert.Equal(1, completions);
            Assert.Equal(0, Tween.ActiveCount);
        });
    }

    [Fact]
    public void Delay_restart_loops_fade_and_resize()
    {
        OwnGame.Run(game =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var img = new SceneObject("Image");
            img.Transform.SetParent(canvas.Transform);
            var image = img.AddBehaviour<Image>();
            img.Rect.SizeDelta = new Vector2(100, 100);
            Tween.Fade(image, 0f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
            // A loop count of -1 repeats without end, and Restart jumps back to the starting width
            // instead of returning gradually.
            Tween.Resize(img.Rect, new Vector2(300, 100), 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
            game.Step();
            game.RunFrames(30); // 0.5 s: the delay is over, the fade starts now; the resize wrapped around
            Assert.Equal(1f, image.Color.A, 2);
            // Frame 30 is exactly one full loop, which must read as the start of the next one
            // (100) and not as the end of the last (300).
            Assert.Equal(100f, img.Rect.SizeDelta.X, 1);
            // A quarter of a second is a quarter of the fade, giving alpha 0.75, but half of the
            // shorter resize, giving width 200.
            game.RunFrames(15);
            Assert.Equal(0.75f, image.Color.A, 2);
            Assert.Equal(200f, img.Rect.SizeDelta.X, 1);
            game.RunFrames(60 * 3);
            Assert.Equal(0f, image.Color.A, 2);
            Assert.Equal(1, Tween.ActiveCount); // the endless resize goes on
        });
    }

    [Fact]
    public void Kill_stops_where_it_is_and_destroying_the_target_stops_its_tweens()
    {
        OwnGame.Run(game =>
        {
            var a = new SceneObject("A");
            var b = new SceneObject("B");
            bool completed = false;
            var ta = Tween.Move(a.Transform, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
            Tween.Rotate(b.Transform, new Vector3(0, 90, 0), 1f);
            game.Step();
            game.RunFrames(30);
            ta.Kill();
            float x = a.Transform.Position.X;
            Assert.Equal(50f, x, 1);
            game.RunFrames(30);
            // Compared without a tolerance, because a killed tween must not write to the position
            // at all.
            Assert.Equal(x, a.Transform.Position.X);
            Assert.False(completed);
            SceneObject.Destroy(b);
            game.RunFrames(2);
            Assert.Equal(0, Tween.ActiveCount);

            var c = new SceneObject("C");
            Tween.Scale(c.Transform, new Vector3(2, 2, 2), 1f).OnComplete(() => completed = true);
            // No frame has run since this tween was made, so both the final scale and the callback
            // come from KillAll itself. It returns how many tweens it stopped; with complete set,
            // they jump to their end value first.
            Assert.Equal(1, Tween.KillAll(c, complete: true));
            Assert.True(completed);
            Assert.Equal(new Vector3(2, 2, 2), c.Transform.LocalScale);
        });
    }

    [Fact]
    public void Time_scale_pauses_ordinary_tweens_but_not_those_on_real_time()
    {
        OwnGame.Run(game =>
        {
            var a = new SceneObject("A");
            var b = new SceneObject("B");
            Tween.Move(a.Transform, new Vector3(60, 0, 0), 1f).SetEase(Ease.Linear);
            Tween.Move(b.Transform, new Vector3(60, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
            game.Step();
            // Set after the first step, so both tweens have already started. A scale of 0 holds
            // back a, while b keeps counting real frames.
            game.Time.TimeScale = 0;
            game.RunFrames(30);
            Assert.Equal(0f, a.Transform.Position.X, 2);
            Assert.Equal(30f, b.Transform.Position.X, 2);
            game.Time.TimeScale = 1;
            game.RunFrames(30);
            // The pause costs a its 30 frames but does not reset it: it is halfway when b arrives
            // at 60.
            Assert.Equal(30f, a.Transform.Position.X, 2);
            Assert.Equal(60f, b.Transform.Position.X, 2);
        });
    }
}
