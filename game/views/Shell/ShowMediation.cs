/*
 * Wires a button to the mediation debugger when the debug flag is set; otherwise the component
 * destroys itself in Awake before it attaches a listener.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>Debug builds only: a button that opens the mediation SDK's debugging screen.</summary>
public sealed class ShowMediation : SceneComponent
{
    [Authored] public Button? button;

    private readonly Action _onClick = OnClick;

    protected override void Awake()
    {
        if (!BxDebug.IsDebug)
        {
            // The component is what gets destroyed here, not the object that carries it.
            SceneObject.Destroy(this);
            return;
        }
        button?.OnClick.AddListener(_onClick);
    }

    public static void OnClick() => AdsSdkDialogs.OpenMediationDebugger();

    protected override void OnDestroy() => button?.OnClick.RemoveListener(_onClick);
}
