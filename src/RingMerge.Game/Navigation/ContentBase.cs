using RingMerge.Engine.Core;

namespace RingMerge.Game.Navigation;

/// <summary>
/// A screen as its manager sees it: opened with parameters, closed, and reporting when it has
/// finished opening and closing. Each open is reported once and each close once, however often an
/// animation or a double click asks, because managers move on at every report.
/// </summary>
public abstract class ContentBase : Component
{
    private bool _openReported = true;
    private bool _closeReported = true;

    public string ContentType { get; set; } = string.Empty;
    public Action? OpenCallback { get; set; }
    public Action<bool>? CloseCallback { get; set; }
    /// <summary>The outcome handed to the close callback; a screen sets it before it closes.</summary>
    public bool IsSuccess { get; set; }

    /// <summary>True from an open until its close has been reported.</summary>
    public bool IsShowing => !_closeReported;
    public bool IsOpened => _openReported && !_closeReported;

    public event Action? Opening;
    public event Action? Opened;
    public event Action<bool>? Closed;

    /// <summary>The back key reached this screen; true when the screen dealt with it.</summary>
    public virtual bool HandleBack() => false;

    public virtual void Open(ContentParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        TakeParams(parameters);
        GameObject.SetActive(true);
        Opening?.Invoke();
    }

    public virtual void Close()
    {
        GameObject.SetActive(false);
        OnClosed();
    }

    public virtual void OnOpened()
    {
        if (_openReported) return;
        _openReported = true;
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    public virtual void OnClosed()
    {
        if (_closeReported) return;
        _closeReported = true;
        _openReported = true;
        Closed?.Invoke(IsSuccess);
        CloseCallback?.Invoke(IsSuccess);
    }

    /// <summary>Takes the callbacks and type of a new showing, which will be reported afresh.</summary>
    protected void TakeParams(ContentParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        OpenCallback = parameters.OpenCallback;
        CloseCallback = parameters.CloseCallback;
        ContentType = parameters.ContentType;
        IsSuccess = false;
        _openReported = false;
        _closeReported = false;
    }
}
