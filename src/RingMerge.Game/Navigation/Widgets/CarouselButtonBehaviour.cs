using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>A button that can be pressed only while the slider lets page buttons be used (not while a throw is settling).</summary>
public sealed class CarouselButtonBehaviour : Component
{
    private NewCarouselSlider? _listening;

    public NewCarouselSlider? CarouselSlider { get; set; }
    public Button? SelfButton { get; set; }

    protected override void Awake()
    {
        SelfButton ??= GetComponent<Button>();
        _listening = CarouselSlider;
        if (_listening is not null) _listening.ToggleButtons += OnToggleButtons;
    }

    protected override void OnDestroy()
    {
        if (_listening is not null) _listening.ToggleButtons -= OnToggleButtons;
        _listening = null;
    }

    private void OnToggleButtons(bool usable)
    {
        if (SelfButton is not null && !SelfButton.IsDestroyed) SelfButton.Interactable = usable;
    }
}
