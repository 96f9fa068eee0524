/*
 * Rounds a slider's value to a step whenever it changes, and lets two buttons jump to its minimum
 * and maximum. Listeners are attached in Start and removed in OnDestroy, and a missing slider or
 * button is passed over.
 */
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>Snaps a slider to multiples of <see cref="Step"/> (none at 0) and sets it to its ends by two buttons.</summary>
public sealed class SliderView : SceneComponent
{
    [Authored] public Slider? slider;
    [Authored] public Button? minValueButton;
    [Authored] public Button? maxValueButton;

    private readonly Action<float> _onChange;
    private readonly Action _onMin;
    private readonly Action _onMax;

    public SliderView()
    {
        _onChange = ChangeValue;
        _onMin = SetMinValue;
        _onMax = SetMaxValue;
    }

    public Slider? Slider => slider;

    public int Step { get; set; }

    protected override void Start()
    {
        slider?.OnValueChanged.AddListener(_onChange);
        minValueButton?.OnClick.AddListener(_onMin);
        maxValueButton?.OnClick.AddListener(_onMax);
    }

    public void ChangeValue(float value)
    {
        if (Step <= 0 || slider is null) return;
        // Multiples count from 0, and halves go to the even multiple: with Step 5, 12 gives 2.4,
        // then 2, then 10, while 17.5 gives 3.5, then 4, then 20. A snapped value maps to itself,
        // so a change raised by this assignment settles.
        slider.Value = MathF.Round(value / Step, MidpointRounding.ToEven) * Step;
    }

    public void SetMinValue()
    {
        if (slider is not null) slider.Value = slider.MinValue;
    }

    public void SetMaxValue()
    {
        if (slider is not null) slider.Value = slider.MaxValue;
    }

    protected override void OnDestroy()
    {
        slider?.OnValueChanged.RemoveListener(_onChange);
        minValueButton?.OnClick.RemoveListener(_onMin);
        maxValueButton?.OnClick.RemoveListener(_onMax);
    }
}
