using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation;

/// <summary>What the caller hands over with a screen: its content type and the callbacks it wants.</summary>
public class ContentParams
{
    public ContentParams()
    {
    }

    public ContentParams(string contentType) => ContentType = contentType;

    public string ContentType { get; set; } = string.Empty;
    /// <summary>Called with the view's success flag once the view has closed and its manager has let go of it.</summary>
    public Action<bool>? CloseCallback { get; set; }
    public Action? OpenCallback { get; set; }

    public override string ToString() => $"{GetType().Name} {{ ContentType = {ContentType} }}";
}

/// <summary>
/// A popup's parameters. Two records stand for the same popup when their content types match, which
/// is what the waiting line's membership test relies on.
/// </summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    public PopupParams()
    {
    }

    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue,
        Action<GameObject, Action>? customOpeningAnimation = null, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType)
    {
        NavigationType = navigationType;
        CustomOpeningAnimation = customOpeningAnimation;
        ForceShow = forceShow;
        ShowBackgroundImage = showBackgroundImage;
    }

    public NavigationType NavigationType { get; set; }
    /// <summary>Replaces the default scale-in: gets the popup's object and the callback to run when it is done.</summary>
    public Action<GameObject, Action>? CustomOpeningAnimation { get; set; }
    /// <summary>Opens even over a panel that holds other popups back.</summary>
    public bool ForceShow { get; set; }
    public bool ShowBackgroundImage { get; set; } = true;

    public bool Equals(PopupParams? other) =>
        ReferenceEquals(this, other) || (other is not null && string.Equals(ContentType, other.ContentType, StringComparison.Ordinal));

    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || (obj is PopupParams other && other.GetType() == GetType() && Equals(other));

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(ContentType);

    public override string ToString() =>
        $"{GetType().Name} {{ ContentType = {ContentType}, NavigationType = {NavigationType}, ForceShow = {ForceShow}, ShowBackgroundImage = {ShowBackgroundImage} }}";
}

/// <summary>A popup record that carries one value of the game flow (a chain's points, say) to its screen.</summary>
public class PayloadPopupParams : PopupParams
{
    public PayloadPopupParams(string contentType, NavigationType navigationType, object? payload)
        : base(contentType, navigationType) => Payload = payload;

    public object? Payload { get; }
}

public class PanelParams : ContentParams
{
    public PanelParams()
    {
    }

    public PanelParams(string contentType, NavigationType navigationType = NavigationType.Queue,
        PanelTransitionType transitionType = PanelTransitionType.None)
        : base(contentType)
    {
        NavigationType = navigationType;
        TransitionType = transitionType;
    }

    public PanelTransitionType TransitionType { get; set; }
    /// <summary>Carried along for screens; panels do not wait in line.</summary>
    public NavigationType NavigationType { get; set; }
    /// <summary>The full-screen cover of the crossfade; the panel manager fills it in on open.</summary>
    public Image? TransitionImage { get; set; }

    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}

public class OverlayParams : ContentParams
{
    public OverlayParams()
    {
    }

    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }

    public bool IgnoreCloseButton { get; set; }
    public bool ShowBackgroundImage { get; set; } = true;
    public bool AnimationEnabled { get; set; } = true;
}

public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled)
        : base(ContentTypes.LoadingOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled)
    {
    }
}

/// <summary>A popup that prepares its content first, behind a loading overlay, and gives up after a time.</summary>
public class AsyncPopupParams : PopupParams
{
    public const int NoTimeLimit = -1;

    public AsyncPopupParams(string contentType, int waitTimeInSeconds = NoTimeLimit, bool showLoadingOverlay = true,
        string? loadingOverlayContentType = null, NavigationType navigationType = NavigationType.Queue,
        Action<GameObject, Action>? customOpeningAnimation = null, bool forceShow = false)
        : base(contentType, navigationType, customOpeningAnimation, forceShow, showBackgroundImage: true)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        if (!string.IsNullOrEmpty(loadingOverlayContentType)) LoadingOverlayContentType = loadingOverlayContentType;
    }

    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds)
        : this(popupParams?.ContentType ?? string.Empty, waitTimeInSeconds, showLoadingOverlay: true, null,
            popupParams?.NavigationType ?? NavigationType.Queue, popupParams?.CustomOpeningAnimation, popupParams?.ForceShow ?? false)
    {
        if (popupParams is null) return;
        OpenCallback = popupParams.OpenCallback;
        CloseCallback = popupParams.CloseCallback;
    }

    public int WaitTimeInSeconds { get; set; }
    public bool ShowLoadingOverlay { get; set; }
    public string LoadingOverlayContentType { get; set; } = ContentTypes.LoadingOverlay;
}
