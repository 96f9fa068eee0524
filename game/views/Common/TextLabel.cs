using Brivex.Localization.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>The UI text on its object as a label the localisation view writes into. Listed before that view.</summary>
public sealed class TextLabel : SceneComponent, IBxTextLabel
{
    private Text? _text;

    public string Text
    {
        get => Target?.Content ?? "";
        set
        {
            if (Target is { } text) text.Content = value;
        }
    }

    private Text? Target => _text ??= GetComponent<Text>();
}
