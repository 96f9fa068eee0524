/*
 * Runs fade, fill and anchor tweens on a headless host with a 0.1 s frame, checking that each ends
 * on its target value and that killing by target freezes the value.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiTweenTests
{
    [Fact]
    public void Ui_tweens_reach_their_values_and_stop_with_their_target()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var scene = host.Scenes.CreateScene("S");
        var obj = new SceneObject("Panel", scene, rectTransform: true);
        var group = obj.AddComponent<CanvasGroup>();
        var image = obj.AddComponent<Image>();
        var rect = RectTransform.Of(obj);

        group.DoFade(0f, 0.5f);
        image.DoFillAmount(0.25f, 0.5f);
        rect.DoAnchorPos(new Vector2(100, 50), 0.5f);
        // Eight frames make 0.8 s, past the 0.5 s durations, so the asserts see finished tweens.
        host.RunFrames(8);

        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal(0.25f, image.FillAmount, 3);
        Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);

        // Ten seconds outlasts the two frames run next, so the kill hits a running tween.
        var slow = group.DoFade(1f, 10f);
        host.RunFrames(2);
        Tweener.Kill(group);
        var frozen = group.Alpha;
        host.RunFrames(5);
        Assert.Equal(frozen, group.Alpha);
        Assert.False(slow.IsActive);
    }
}
