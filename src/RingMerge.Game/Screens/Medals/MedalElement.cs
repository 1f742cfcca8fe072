using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Medals;

/// <summary>One medal in the strip: darkened while not earned, with a hint on the next one to earn.</summary>
public sealed class MedalElement : Component
{
    public const string PlaceHolderMarker = "{PlaceHolder}";
    /// <summary>How far toward black a medal not earned is drawn.</summary>
    public const float DarkeningShade = 0.62f;

    private MedalData _data;

    public Icon? IconView { get; set; }
    public GameObject? BlackenContainer { get; set; }
    /// <summary>The darkened copy of the medal the darkening shows, tinted after the medal.</summary>
    public Icon? BlackenIcon { get; set; }
    public GameObject? HintContainer { get; set; }
    public Label? HintText { get; set; }
    /// <summary>The hint as written, with "{PlaceHolder}" where the medal's own text goes.</summary>
    public string HintTemplate { get; set; } = "Reach " + PlaceHolderMarker;

    public Rank Rank { get; private set; }
    public bool IsNext { get; private set; }

    public void Set(Rank rank)
    {
        Rank = rank;
        HintContainer?.SetActive(false);
        _data = MedalController.Instance?.GetMedalDataByRank(rank) ?? default;
        if (IconView is not null)
        {
            IconView.Shape = _data.Icon.Shape;
            IconView.Color = _data.Icon.Tint;
            IconView.GameObject.SetActive(true);
        }
        if (BlackenIcon is not null)
        {
            BlackenIcon.Shape = _data.Icon.Shape;
            BlackenIcon.Color = _data.Icon.Tint.Shade(-DarkeningShade);
        }
        UpdateValues();
        if (HintText is not null) HintText.Text = HintTemplate.Replace(PlaceHolderMarker, _data.PlaceHolderText ?? string.Empty, StringComparison.Ordinal);
    }

    public void UpdateValues()
    {
        var stored = PlayerData.Rank;
        BlackenContainer?.SetActive(stored < Rank);
        IsNext = Rank - stored == 1;
    }

    /// <summary>Shows or hides the hint; only the next medal has one to show.</summary>
    public void Animate(bool state)
    {
        if (IsNext) HintContainer?.SetActive(state);
    }
}
