/*
 * Lets the player edit a name, a picture and the vibration setting in one popup. Create builds the
 * object tree and hands its parts to the component; Open then fills them from LeaderboardData and
 * PlayerData and hooks up the buttons. Name and picture changes stay in the popup until
 * SaveProfile passes them to the ProfileController, while vibration switches at once. Update
 * watches the name field's focus to save after an edit, and Close saves once more before unhooking
 * the buttons.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Identity;
using RingMerge.Game.Navigation;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.Screens.Profile;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Popups;

/// <summary>
/// The settings: the player's name and picture on the boards (while the boards are on), the
/// vibration switch and the privacy link. The profile is saved when the name is edited and when
/// the popup closes.
/// </summary>
public sealed class SettingsPopup : PopupView
{
    private const float CardHeight = 1000;
    /// <summary>
    /// Taken off the card when the privacy link is hidden: 1000 - 130 = 870.
    /// </summary>
    private const float PrivacyHeight = 130;

    /// <summary>
    /// May stay null after Open; then no privacy link is shown and SaveProfile stores nothing.
    /// </summary>
    private SettingsParams? _params;
    private int _currentProfileSpriteIndex;
    /// <summary>
    /// True while the button handlers are attached, so that repeated calls to Listen or
    /// StopListening neither double nor wrongly remove them.
    /// </summary>
    private bool _listening;
    /// <summary>
    /// Focus as Update last saw it; the change from true to false marks the end of an edit.
    /// </summary>
    private bool _nameWasFocused;
    // What the popup showed on opening, so a close knows whether the player changed anything.
    private string _shownName = string.Empty;
    /// <summary>
    /// Set by any step through the pictures, even one that ends on the picture shown at opening;
    /// Open resets it.
    /// </summary>
    private bool _pictureChosen;

    /// <summary>Index 0 shows while vibration is off, 1 while it is on.</summary>
    public GameObject[] VibrationImages { get; set; } = [];
    /// <summary>
    /// Create assigns these parts, and the code using them checks for null, so a popup lacking one
    /// skips that piece.
    /// </summary>
    public BadgeView? ProfileImage { get; set; }
    public Button? DecrementButton { get; set; }
    public Button? IncrementButton { get; set; }
    public Button? VibrationToggle { get; set; }
    public Button? PrivacyButton { get; set; }
    public GameObject? ProfileDataParent { get; set; }
    public GameObject? PrivacyContainer { get; set; }
    /// <summary>The card, which is shorter when it has no privacy link at its foot.</summary>
    public RectTransform? Card { get; set; }
    public InputField? NameInputField { get; set; }
    /// <summary>The profile pictures; the leaderboard controller's player icons when none are given.</summary>
    public IReadOnlyList<IBadgeImage> Sprites { get; set; } = [];

    public int CurrentProfileSpriteIndex => _currentProfileSpriteIndex;
    public override bool AllowsBack => true;

    public override void Open(PopupParams parameters)
    {
        // A null or differently typed record falls back to the one held by the ProfileController
        // in the scene, which is itself null until built.
        _params = parameters as SettingsParams ?? FindObjectOfType<ProfileController>()?.Params;
        ProfileDataParent?.SetActive(LeaderboardConfig.Instance.LeaderboardEnabled);
        // The link needs both ShopEnabled and a non-blank address; a missing record counts as
        // blank.
        var privacyShown = Singleton<GameConfig>.Instance.ShopEnabled && !string.IsNullOrWhiteSpace(_params?.PrivacyUrl);
        PrivacyContainer?.SetActive(privacyShown);
        // The height is set outright from the constants, not reduced from its current value, so
        // opening again does not shrink the card further.
        if (Card is { } card) card.SizeDelta = card.SizeDelta with { Y = privacyShown ? CardHeight : CardHeight - PrivacyHeight };
        if (Sprites.Count == 0) Sprites = (LeaderboardControllerQX.Instance?.CharacterIcons ?? IdentityArt.CreatePlayerIcons()).Icons;

        var data = LeaderboardData.Instance;
        // A stored index may not fit the list: with 8 pictures, 12 becomes 7 and -1 becomes 0. The
        // inner Max keeps the upper bound at 0 for an empty list, where Clamp would otherwise
        // throw on a bound of -1.
        _currentProfileSpriteIndex = Math.Clamp(data.ProfilePicture, 0, Math.Max(0, Sprites.Count - 1));
        _pictureChosen = false;
        ShowPicture();
        _shownName = data.PlayerName;
        if (NameInputField is { } field)
        {
            field.MaxLength = ProfileName.MaxLength;
            field.Text = _shownName;
        }
        UpdateVibrationImage();
        Listen();
        base.Open(parameters);
    }

    public override void CloseButtonClicked() => Nav.Popup?.Close(ContentTypes.SettingsPopup);

    public override void Close()
    {
        // A repeated call during closing must not save or unhook again.
        if (Closing) return;
        NameInputField?.Blur();
        // Update notices lost focus only when it next runs, so the name is saved directly here
        // instead of waiting for OnNameEdited.
        SaveProfile();
        StopListening();
        base.Close();
    }

    protected override void OnDestroy()
    {
        // Covers destruction without a Close; after a Close the flag is already down and this does
        // nothing.
        StopListening();
        base.OnDestroy();
    }

    protected override void Update()
    {
        // Editing ends when the field loses focus (Enter, or a press anywhere else).
        if (NameInputField is not { } field) return;
        var focused = field.IsFocused;
        if (_nameWasFocused && !focused) OnNameEdited();
        _nameWasFocused = focused;
    }

    public void ToggleVibration()
    {
        ProfileController.ToggleVibration();
        UpdateVibrationImage();
    }

    public void PreviousPicture() => ChangePicture(-1);

    public void NextPicture() => ChangePicture(+1);

    /// <summary>Steps through the pictures, round from the last to the first and back; stored when the profile is saved.</summary>
    public void ChangePicture(int step)
    {
        var count = Sprites.Count;
        // Leaves before the remainder below would divide by zero, and without marking a picture as
        // chosen.
        if (count == 0) return;
        // C# keeps the sign of a remainder, hence the added count. With 5 pictures, stepping back
        // from 0 gives -1, then 4; stepping on from 4 gives 0, then 5, then 0.
        _currentProfileSpriteIndex = ((_currentProfileSpriteIndex + step) % count + count) % count;
        _pictureChosen = true;
        ShowPicture();
    }

    public void OpenPrivacyLink()
    {
        if (_params?.PrivacyUrl is { } url && !string.IsNullOrWhiteSpace(url)) GameContext.Current.App.OpenUrl(url);
    }

    private void OnNameEdited() => SaveProfile();

    // Until the service has given the player an id, the name and picture shown are the ones made for
    // id 0: storing them would keep them for good, so only what the player changed is stored.
    private void SaveProfile()
    {
        if (_params?.Controller is not { } controller || NameInputField is not { } field) return;
        var idKnown = KesGm.PlayerId != 0;
        var typed = ProfileName.Clean(field.Text);
        // An empty name tells the controller to keep the stored one. With id 0 and "Fox" shown,
        // typing "Fox " cleans to "Fox", counts as unchanged and is not stored.
        var name = idKnown || typed != _shownName ? typed : string.Empty;
        // Null leaves the stored picture alone.
        int? picture = idKnown || _pictureChosen ? _currentProfileSpriteIndex : null;
        controller.SaveProfileInformation(name, picture);
    }

    private void ShowPicture()
    {
        // With no pictures the index is 0 and the test 0 < 0 fails, so the image keeps what it
        // had.
        if (ProfileImage is { } image && _currentProfileSpriteIndex < Sprites.Count) image.Picture = Sprites[_currentProfileSpriteIndex];
    }

    private void UpdateVibrationImage()
    {
        var on = PlayerData.Instance.Vibration;
        for (var i = 0; i < VibrationImages.Length; i++) VibrationImages[i].SetActive(i == (on ? 1 : 0));
    }

    private void Listen()
    {
        if (_listening) return;
        if (DecrementButton is { } decrement) decrement.Clicked += PreviousPicture;
        if (IncrementButton is { } increment) increment.Clicked += NextPicture;
        if (VibrationToggle is { } vibration) vibration.Clicked += ToggleVibration;
        if (PrivacyButton is { } privacy) privacy.Clicked += OpenPrivacyLink;
        // Starts from the present focus, so a value left from an earlier opening is not taken for
        // a finished edit.
        _nameWasFocused = NameInputField?.IsFocused ?? false;
        _listening = true;
    }

    private void StopListening()
    {
        // Handlers come off the buttons the properties hold now, so a button property must not be
        // replaced while listening.
        if (!_listening) return;
        if (DecrementButton is { } decrement) decrement.Clicked -= PreviousPicture;
        if (IncrementButton is { } increment) increment.Clicked -= NextPicture;
        if (VibrationToggle is { } vibration) vibration.Clicked -= ToggleVibration;
        if (PrivacyButton is { } privacy) privacy.Clicked -= OpenPrivacyLink;
        _listening = false;
    }

    public static SettingsPopup Create(Scene scene, Transform parent)
    {
        var root = scene.CreateUi(ContentTypes.SettingsPopup, parent);
        root.GetRectTransform().Stretch();
        var card = UiKit.Card(scene, root.Transform, new Vector2(860, CardHeight));
        UiKit.Text(scene, card.Transform, "Settings", 80, Palette.Cream, UiAnchor.Top, new Vector2(0, 50), new Vector2(700, 100));
        var close = UiKit.CloseCross(scene, card.Transform);

        // Groups the picture, step buttons and name field under one object, which Open shows or
        // hides as a whole.
        var profile = scene.CreateUi("Profile", card.Transform);
        profile.GetRectTransform().Place(UiAnchor.Top, new Vector2(0, 170), new Vector2(860, 430));
        UiKit.Text(scene, profile.Transform, "PROFILE", 38, Palette.Muted, UiAnchor.Top, Vector2.Zero, new Vector2(600, 50));
        var frame = scene.CreateUi<Image>("PictureFrame", profile.Transform, i =>
        {
            i.Color = Palette.Ink;
            // Half of the 220 side, making the frame round.
            i.CornerRadius = 110;
            i.OutlineColor = Palette.Gold;
            i.OutlineThickness = 6;
        });
        frame.RectTransform.Place(UiAnchor.Top, new Vector2(0, 60), new Vector2(220, 220));
        var picture = scene.CreateUi<BadgeView>("Picture", frame.Transform);
        picture.RectTransform.Stretch(22);
        var previous = StepButton(scene, profile.Transform, "<", new Vector2(-230, 170));
        var next = StepButton(scene, profile.Transform, ">", new Vector2(230, 170));
        var name = scene.CreateInputField("Name", profile.Transform, "Your name", 46);
        name.GameObject.GetRectTransform().Place(UiAnchor.Top, new Vector2(0, 320), new Vector2(640, 100));
        if (name.TargetGraphic is Image box)
        {
            box.Color = Palette.Ink;
            box.OutlineColor = Palette.CardEdge;
            box.OutlineThickness = 4;
        }
        if (name.TextLabel is { } typed) typed.Color = Palette.Cream;
        if (name.Caret is { } caret) caret.Color = Palette.Gold;

        UiKit.Text(scene, card.Transform, "Vibration", 52, Palette.Cream, UiAnchor.Top, new Vector2(-150, 655), new Vector2(420, 80));
        var vibration = UiKit.IconButton(scene, card.Transform, IconShape.Vibration, UiAnchor.Top, new Vector2(190, 640), 110);
        // Fetched before the "Off" branch adds further icons under the same button, so the search
        // can only find the button's own.
        var on = vibration.GameObject.GetComponentInChildren<Icon>()!.GameObject;
        // Holds the muted icon and the slash together, so one SetActive switches both.
        var off = scene.CreateUi("Off", vibration.Transform);
        off.GetRectTransform().Stretch();
        var quiet = scene.CreateUi<Icon>("Icon", off.Transform, i =>
        {
            i.Shape = IconShape.Vibration;
            i.Color = Palette.Muted;
        });
        // Works out at 26.4; the 110 repeats the size passed to IconButton and must change with
        // it.
        quiet.RectTransform.Stretch(110 * 0.24f);
        var slash = scene.CreateUi<Icon>("Slash", off.Transform, i =>
        {
            i.Shape = IconShape.Close;
            i.Color = Palette.Coral;
            i.Stroke = 0.1f;
        });
        slash.RectTransform.Stretch(18);

        var privacy = scene.CreateUi("Privacy", card.Transform);
        privacy.GetRectTransform().Place(UiAnchor.Bottom, new Vector2(0, -50), new Vector2(860, 100));
        var privacyButton = UiKit.QuietButton(scene, privacy.Transform, "Privacy policy", UiAnchor.Center, Vector2.Zero, new Vector2(440, 90));

        return root.AddComponent<SettingsPopup>(p =>
        {
            p.CloseButton = close;
            p.Card = card.RectTransform;
            p.ProfileDataParent = profile;
            p.ProfileImage = picture;
            p.DecrementButton = previous;
            p.IncrementButton = next;
            p.NameInputField = name;
            p.VibrationToggle = vibration;
            // The order matters: UpdateVibrationImage activates index 0 for off and index 1 for
            // on.
            p.VibrationImages = [off, on];
            p.PrivacyContainer = privacy;
            p.PrivacyButton = privacyButton;
        });
    }

    /// <summary>
    /// Gives both picture arrows the same look; the caller attaches no handler here, since Listen
    /// does that on opening.
    /// </summary>
    private static Button StepButton(Scene scene, Transform parent, string caption, Vector2 position)
    {
        var button = UiKit.TextButton(scene, parent, caption, UiAnchor.Top, position, new Vector2(110, 110), Palette.Ink);
        if (button.TargetGraphic is Image face)
        {
            face.OutlineColor = Palette.CardEdge;
            face.OutlineThickness = 4;
        }
        if (button.GameObject.GetComponentInChildren<Label>() is { } label)
        {
            label.Color = Palette.Cream;
            label.FontSize = 64;
        }
        return button;
    }
}
