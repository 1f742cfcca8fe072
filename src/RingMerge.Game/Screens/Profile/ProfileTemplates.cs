using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Screens.Panels;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Profile;

/// <summary>The main menu's settings button, with the profile controller it opens the settings through.</summary>
public static class ProfileTemplates
{
    public const float SettingsButtonSize = 88;
    /// <summary>Under the joker button, centred at (996, 284) of the reference screen.</summary>
    public static readonly Vector2 SettingsButtonOffset = new(-40, 240);

    public static ProfileController AddToMainMenu(Scene scene, MainMenuPanel panel)
    {
        var button = UiKit.IconButton(scene, panel.Transform, IconShape.Gear, UiAnchor.TopRight, SettingsButtonOffset, SettingsButtonSize);
        button.GameObject.Name = "SettingsButton";
        var controller = button.GameObject.AddComponent<ProfileController>();
        button.Clicked += controller.OpenSettingsPopup;
        if (panel.VibrationToggle is { } toggle) toggle.GameObject.AddComponent<VibrationSwitchFollower>(f => f.Toggle = toggle);
        return controller;
    }
}

/// <summary>Keeps the main menu's vibration switch (on means muted) in step with a change made in the settings.</summary>
public sealed class VibrationSwitchFollower : Component
{
    private readonly Action<bool> _onChanged;

    public VibrationSwitchFollower() => _onChanged = OnVibrationChanged;

    public Toggle? Toggle { get; set; }

    protected override void Awake() => ProfileController.VibrationChanged += _onChanged;

    protected override void OnDestroy() => ProfileController.VibrationChanged -= _onChanged;

    private void OnVibrationChanged(bool vibration) => Toggle?.SetIsOnWithoutNotify(!vibration);
}
