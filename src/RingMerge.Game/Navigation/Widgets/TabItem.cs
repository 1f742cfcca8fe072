/*
 * Restyles one tab for the active or passive state, using looks set through its properties.
 * ChangeState is the entry point: TabControl calls it on its tabs whenever a selection is made,
 * with true for the chosen one, and with false for them all in CloseAll. It locks or frees the
 * toggle, then applies the background, icon, text and size, each only if its Has flag is set. It
 * leaves the toggle's on state alone; that belongs to the toggle and its group.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

public enum TransitionOptions
{
    /// <summary>The state changes the image's colour.</summary>
    ColorTint = 0,
    /// <summary>The state changes the picture: the state's picture shows, the other hides.</summary>
    SpriteSwap = 1,
}

/// <summary>One tab's button: it restyles itself as the active or a passive tab.</summary>
public sealed class TabItem : Component
{
    public bool HasTabBGImage { get; set; }
    public Image? BackgroundImage { get; set; }
    public TransitionOptions BackgroundOptions { get; set; }
    public GameObject? ActiveTabBG { get; set; }
    public GameObject? PassiveTabBG { get; set; }
    public Color ActiveTabBGColor { get; set; } = Color.White;
    public Color PassiveTabBGColor { get; set; } = new(0.7f, 0.7f, 0.7f);

    public bool HasTabIconImage { get; set; }
    public Image? TabIconImage { get; set; }
    public TransitionOptions IconOptions { get; set; }
    public GameObject? ActiveTabIcon { get; set; }
    public GameObject? PassiveTabIcon { get; set; }
    public Color ActiveTabIconColor { get; set; } = Color.White;
    public Color PassiveTabIconColor { get; set; } = new(0.7f, 0.7f, 0.7f);

    public bool HasTabText { get; set; }
    public Label? TabText { get; set; }
    public int ActiveFontSize { get; set; } = 48;
    public int PassiveFontSize { get; set; } = 40;
    public Color ActiveFontColor { get; set; } = Color.White;
    public Color PassiveFontColor { get; set; } = new(0.7f, 0.7f, 0.7f);

    /// <summary>
    /// The sizes below are applied only when this is set and the tab's transform is a
    /// RectTransform.
    /// </summary>
    public bool HasChangeTabSize { get; set; }
    public float ActiveWidth { get; set; } = 360f;
    public float ActiveHeight { get; set; } = 140f;
    public float PassiveWidth { get; set; } = 300f;
    public float PassiveHeight { get; set; } = 120f;

    /// <summary>
    /// Null until Awake has run, or if the object has no Toggle; ChangeState then still restyles
    /// but locks nothing.
    /// </summary>
    public Toggle? Toggle { get; private set; }
    public bool IsActive { get; private set; }

    protected override void Awake() => Toggle = GetComponent<Toggle>();

    /// <summary>
    /// Does not compare with the previous state, so a repeated call applies the current property
    /// values again.
    /// </summary>
    public void ChangeState(bool isActive)
    {
        IsActive = isActive;
        // The active tab cannot be pressed again: a second press would only switch it off.
        if (Toggle is not null) Toggle.Interactable = !isActive;

        if (HasTabBGImage) Restyle(BackgroundOptions, BackgroundImage, ActiveTabBG, PassiveTabBG, ActiveTabBGColor, PassiveTabBGColor, isActive);
        if (HasTabIconImage) Restyle(IconOptions, TabIconImage, ActiveTabIcon, PassiveTabIcon, ActiveTabIconColor, PassiveTabIconColor, isActive);
        if (HasTabText && TabText is not null)
        {
            TabText.FontSize = isActive ? ActiveFontSize : PassiveFontSize;
            TabText.Color = isActive ? ActiveFontColor : PassiveFontColor;
        }
        if (HasChangeTabSize && Transform is RectTransform rect)
            rect.SizeDelta = isActive ? new Vector2(ActiveWidth, ActiveHeight) : new Vector2(PassiveWidth, PassiveHeight);
    }

    /// <summary>
    /// A tint touches only the image and a swap only the two pictures; whichever is null is
    /// skipped.
    /// </summary>
    private static void Restyle(TransitionOptions options, Image? image, GameObject? activePicture, GameObject? passivePicture,
        Color activeColor, Color passiveColor, bool isActive)
    {
        if (options == TransitionOptions.ColorTint)
        {
            if (image is not null) image.Color = isActive ? activeColor : passiveColor;
            return;
        }
        // The two get opposite values, passive last: one object used for both would end up hidden
        // on the active tab.
        activePicture?.SetActive(isActive);
        passivePicture?.SetActive(!isActive);
    }
}
