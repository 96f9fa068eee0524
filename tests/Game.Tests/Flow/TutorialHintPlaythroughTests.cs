using System.Numerics;
using Brivex.Core.Runtime;
using _Client_.Scripts.Views.UI;
using Brivex.ECS.Runtime;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// A new player's first battle opens with the movement hint on screen, and its first level-up comes before the
/// player has moved: the skill choice must read clearly over the hint, and the hint must come back after it.
/// </summary>
public sealed class TutorialHintPlaythroughTests : IDisposable
{
    private readonly GameBoot _boot = new("tutorial-hint", 1);

    public void Dispose() => _boot.Dispose();

    /// <summary>The object whose graphic is drawn last over <paramref name="point"/>, as the player sees it.</summary>
    private static Transform TopmostAt(HeadlessHost host, Vector2 point)
    {
        var ui = UiSystem.Of(host.Runtime);
        ui.UpdateCanvases();
        Transform? top = null;
        foreach (var item in ui.Items)
        {
            if (item.Alpha <= 0.01f || item.Graphic.IsDestroyed) continue;
            if (UiSpace.GetScreenRect(RectTransform.Of(item.Graphic.SceneObject)).Contains(point)) top = item.Graphic.Transform;
        }
        return top ?? throw new InvalidOperationException($"nothing is drawn at {point}");
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_first_skill_choice_covers_the_movement_hint_and_the_hint_is_back_once_a_card_is_taken()
    {
        var host = _boot.Launch();
        Assert.True(host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        Assert.True(host.RunUntil(() => SkillChoiceTaps.IsWaiting(host), 600), "no skill choice came");

        var hint = host.Scenes.LoadedScenes.Select(s => s.FindComponents<TutorialTextHintPopUpView>().FirstOrDefault()).Single(v => v is not null)!;
        Assert.Equal("Drag anywhere to move", hint.hintLabel!.Content);
        var box = UiSpace.GetScreenRect((RectTransform)hint.Transform.Find("Box")!);
        var popUp = SkillChoiceTaps.PopUp(host)!;
        var title = (RectTransform)popUp.Transform.Find("Frame/Panel/Title")!;
        Assert.Equal("Choose a skill", title.SceneObject.GetComponent<Text>()!.Content);
        var titleRect = UiSpace.GetScreenRect(title);
        // in portrait the hint's box lies where the choice's title is
        Assert.True(Overlap(box, titleRect), $"hint {box}, title {titleRect}");
        Assert.True(TopmostAt(host, titleRect.Center).IsChildOf(popUp.Transform), "the hint covers the choice's title");

        SkillChoiceTaps.Tap(host);
        Assert.True(host.RunUntil(() => !SkillChoiceTaps.Covers(host), 120));
        host.Step();
        Assert.True(TopmostAt(host, box.Center).IsChildOf(hint.Transform), "the hint did not come back");
        Assert.Empty(_boot.Problems);
    }
}
