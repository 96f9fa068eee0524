using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.Views.UI;
using Brivex.UI.Runtime;
using Engine.Loop;
using Engine.UI;

namespace Game.Tests.Support;

/// <summary>
/// Picks skills in the level-up's skill choice as a player does: a tap at the middle of a card, where the card is
/// drawn. The pointer must be free (not holding the stick) when a tap is asked for.
/// </summary>
public static class SkillChoiceTaps
{
    /// <summary>The skill choice of the battle on screen, if one is loaded.</summary>
    public static ChoosingSkillsPopUpView? PopUp(HeadlessHost host)
    {
        foreach (var scene in host.Scenes.LoadedScenes)
            if (scene.FindComponents<ChoosingSkillsPopUpView>().FirstOrDefault() is { } popUp) return popUp;
        return null;
    }

    /// <summary>
    /// The cards that take a tap now, in display order: none while the choice is hidden, still growing in, closing,
    /// or locked behind the extra choice's video.
    /// </summary>
    public static IReadOnlyList<ChoosingSkillsButtonView> TappableCards(HeadlessHost host)
    {
        if (PopUp(host) is not { } popUp || popUp.SkillSelected || popUp.IsAnimating) return [];
        if (popUp.Canvas is null || popUp.GetComponent<CanvasGroup>() is not { Alpha: > 0.99f, Interactable: true }) return [];
        return popUp.skillsButtons.Where(card => card.SceneObject.ActiveInHierarchy && card.IsClickable).ToList();
    }

    /// <summary>Whether the skill choice is on screen, holding taps off the battle screen below it.</summary>
    public static bool Covers(HeadlessHost host) =>
        PopUp(host) is { } popUp && popUp.GetComponent<CanvasGroup>() is { BlocksRaycasts: true };

    /// <summary>Whether a level-up's choice waits for a tap on a card.</summary>
    public static bool IsWaiting(HeadlessHost host) => TappableCards(host).Count > 0;

    /// <summary>Taps the card at <paramref name="index"/> (the last one when fewer are shown) and returns the skill it showed.</summary>
    public static (ActiveSkillType Active, PassiveSkillType Passive) Tap(HeadlessHost host, int index = 0)
    {
        var cards = TappableCards(host);
        Assert.True(cards.Count > 0, "no skill card takes a tap");
        var card = cards[Math.Min(index, cards.Count - 1)];
        var skill = (card.ActiveSkillType, card.PassiveSkillType);
        host.Click(UiSpace.GetScreenRect(RectTransform.Of(card.SceneObject)).Center);
        return skill;
    }

    /// <summary>Waits for a skill choice, then taps a card as <see cref="Tap"/> does.</summary>
    public static (ActiveSkillType Active, PassiveSkillType Passive) WaitAndTap(HeadlessHost host, int index = 0, int maxFrames = 600)
    {
        Assert.True(host.RunUntil(() => IsWaiting(host), maxFrames), "no skill choice came");
        return Tap(host, index);
    }

    /// <summary>
    /// For a player who holds the stick: lets go of it, taps the card, then presses the stick again at
    /// <paramref name="stick"/>, as a thumb leaves the stick for the card and comes back.
    /// </summary>
    public static (ActiveSkillType Active, PassiveSkillType Passive) TapBetweenStrokes(HeadlessHost host, Vector2 stick, int index = 0)
    {
        host.PointerUp();
        host.Step();
        var skill = Tap(host, index);
        // The closing choice still covers the stick: the thumb goes back once it is gone.
        host.RunUntil(() => !Covers(host), 120);
        host.PointerDown(stick);
        host.Step();
        return skill;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, answering every skill choice with its first card on the
    /// way, for a player who is not holding the stick; false when it still does not hold after the frames.
    /// </summary>
    public static bool RunUntilAnswering(HeadlessHost host, Func<bool> condition, int maxFrames)
    {
        var start = Time.FrameCount;
        while (Time.FrameCount - start < maxFrames)
        {
            if (condition()) return true;
            if (IsWaiting(host)) Tap(host);
            else host.Step();
        }
        return condition();
    }
}
