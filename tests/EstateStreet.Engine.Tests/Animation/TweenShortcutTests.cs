/*
 * Exercises the tween shortcuts on rect transforms, canvas groups and images, driven by a test
 * host that advances time in quarter-second frames. A test builds objects on the host's loop,
 * starts shortcut tweens, steps the host and compares the animated properties with hand-computed
 * values. Nothing moves between steps, so the amount of stepping decides which point of a tween is
 * inspected.
 */
using System.Numerics;
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Animation;

public class TweenShortcutTests
{
    [Fact]
    public void Axis_moves_and_scales_each_own_their_axis_so_two_can_run_on_one_object()
    {
        using var host = new TestHost(0.25);
        var label = RectTransform.Create("label", host.Loop);
        label.AnchoredPosition = new Vector2(5, 20);
        label.LocalScale = new Vector2(1, 0);
        // The Y move lasts twice as long as the X move. After one 0.25 s frame Y is a quarter
        // along, 20 + 80 × 0.25 = 40, while X is halfway, 5 − 20 × 0.5 = −5.
        label.TweenMoveY(100, 1f).SetEase(Ease.Linear);
        label.TweenMoveX(-15, 0.5f).SetEase(Ease.Linear);
        label.TweenScaleY(1, 0.5f).SetEase(Ease.InBack);

        host.Step();
        Assert.Equal(new Vector2(-5, 40), label.AnchoredPosition);
        Assert.Equal(1f, label.LocalScale.X);
        Assert.True(label.LocalScale.Y < 0, "in-back pulls back below the start first");

        host.RunFor(1);
        Assert.Equal(new Vector2(-15, 100), label.AnchoredPosition);
        Assert.Equal(Vector2.One, label.LocalScale);
    }

    [Fact]
    public void A_world_move_lands_on_the_canvas_point_under_an_offset_and_scaled_parent()
    {
        using var host = new TestHost(0.25);
        var panel = RectTransform.Create("panel", host.Loop);
        panel.AnchoredPosition = new Vector2(300, -200);
        panel.LocalScale = new Vector2(2, 0.5f);
        var coin = panel.CreateChild("coin");
        coin.AnchoredPosition = new Vector2(10, 10);
        var counter = new Vector2(900, 1800);

        // The target is a canvas point, so the panel's offset and (2, 0.5) scale must be undone
        // before the coin's own position is set.
        coin.TweenWorldMove(counter, 0.5f).SetEase(Ease.InBack);
        host.RunFor(0.5);

        Assert.Equal(counter.X, coin.WorldPosition.X, 3);
        Assert.Equal(counter.Y, coin.WorldPosition.Y, 3);
    }

    [Fact]
    public void Fades_change_only_the_alpha_and_colour_tweens_blend_everything()
    {
        using var host = new TestHost(0.25);
        var root = RectTransform.Create("dialog", host.Loop);
        var group = root.GameObject.AddComponent(new CanvasGroup());
        var icon = root.GameObject.AddComponent(new Image { Color = new Color(0.2f, 0.4f, 0.6f, 1f) });
        var tint = root.CreateChild("tint").GameObject.AddComponent(new Image());

        // Runs twice as long as the other three, so at 0.5 s its alpha is halfway from 1 to 0
        // while they have already ended.
        icon.TweenFade(0, 1f).SetEase(Ease.Linear);
        group.TweenFade(0.5f, 0.5f);
        tint.TweenColor(new Color(1, 0, 0, 0.5f), 0.5f);
        root.TweenScale(0.5f, 0.5f);
        host.RunFor(0.5);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), icon.Color);
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(new Color(1, 0, 0, 0.5f), tint.Color);
        Assert.Equal(new Vector2(0.5f), root.LocalScale);
    }

    [Fact]
    public void Shortcut_tweens_die_with_the_object_they_animate()
    {
        using var host = new TestHost(0.25);
        var icon = RectTransform.Create("icon", host.Loop);
        var move = icon.TweenMoveX(100, 1f);
        var scale = icon.TweenScale(2, 1f);
        host.Step();

        icon.GameObject.Destroy();
        // The runner's count is read after one more frame, which lets it drop the tweens of the
        // destroyed icon.
        host.Step();

        Assert.False(move.IsActive);
        Assert.False(scale.IsActive);
        Assert.Equal(0, TweenRunner.For(host.Loop).Count);
    }
}
