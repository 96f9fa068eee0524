using System.Globalization;
using Engine.Rendering;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>World texts that show a number; the text is rebuilt only when the number changes.</summary>
internal sealed class PriceLabels
{
    private readonly Dictionary<TextRenderer3D, int> _shown = new(ReferenceEqualityComparer.Instance);

    public void Show(TextRenderer3D label, int value)
    {
        if (_shown.TryGetValue(label, out var shown) && shown == value && label.Text.Length > 0) return;
        _shown[label] = value;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
