using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Loop;
using Engine.UI;

namespace Game.Tests.Support;

/// <summary>Taps on the screens' buttons as a player does: at the point of the window where the button is drawn.</summary>
public static class ScreenTaps
{
    /// <summary>Waits until the pop-up is shown, then presses its button where it is drawn.</summary>
    public static void Press(HeadlessHost host, BxScreen popup, BxButton button)
    {
        var ui = BxContextRoot.Container!.Resolve<IBxUIService>()!;
        Assert.True(host.RunUntil(() => ui.GetScreenState(popup) == BxScreenState.Shown, 300), $"{popup} was never shown");
        ButtonView? view = null;
        foreach (var scene in host.Scenes.LoadedScenes)
            view ??= scene.FindComponents<ButtonView>().FirstOrDefault(b => b.button == button && b.SceneObject.ActiveInHierarchy);
        Assert.True(view is not null, $"no button {button} is drawn");
        host.Click(UiSpace.GetScreenRect(RectTransform.Of(view!.SceneObject)).Center);
    }
}
