using RingMerge.Engine.Core;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Navigation;

/// <summary>
/// What the panel, popup and overlay managers share: the views known by content type, the one
/// active content, and its open and close notices.
/// </summary>
public abstract class ContentManagerBase : Component
{
    public const string DefaultVariation = "Default";

    protected static readonly KesLog BaseLog = new("ContentManagerBase", DebugLevels.Info);

    private readonly Dictionary<string, Dictionary<string, Func<Transform, ContentBase>>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _typeTable = new();
    private Action? _afterClose;
    private bool _waitingToDoAfterClose;

    /// <summary>Variation name → content type → view.</summary>
    public Dictionary<string, Dictionary<string, ContentBase>> Variations { get; } = new(StringComparer.Ordinal)
    {
        [DefaultVariation] = new Dictionary<string, ContentBase>(StringComparer.Ordinal),
    };

    /// <summary>The game never selects one, so every lookup falls back to the default.</summary>
    public string SelectedVariation { get; set; } = string.Empty;

    /// <summary>Where views built from templates are placed (the manager's canvas).</summary>
    public Transform? ContentRoot { get; set; }

    public ContentParams? ActiveParams { get; protected set; }
    public ContentBase? ActiveView { get; protected set; }

    public event Action<string>? Opening;
    public event Action<string>? Opened;
    public event Action<string>? Closing;
    public event Action<string>? Closed;
    public event Action<string>? ActiveViewChanged;

    public Dictionary<string, ContentBase> Definitions
    {
        get
        {
            if (string.IsNullOrEmpty(SelectedVariation))
            {
                BaseLog.Error("Selected variation string is null or empty. Fallback to Default.");
                return Variations[DefaultVariation];
            }
            if (Variations.TryGetValue(SelectedVariation, out var selected)) return selected;
            BaseLog.Error("Variation " + SelectedVariation + " definitions does not exist. Fallback to Default.");
            return Variations[DefaultVariation];
        }
    }

    protected override void Start()
    {
        foreach (var (contentType, view) in Definitions) _typeTable[view.GetType()] = contentType;
    }

    public void AddDefinition(string contentType, ContentBase view, string variation = DefaultVariation)
    {
        ArgumentNullException.ThrowIfNull(view);
        TableOf(variation)[contentType] = view;
        _typeTable[view.GetType()] = contentType;
    }

    /// <summary>
    /// Defines a screen by how to build it: the view is built under <see cref="ContentRoot"/> the
    /// first time it is needed and kept, hidden, for every later showing.
    /// </summary>
    public void AddTemplate(string contentType, Func<Transform, ContentBase> template, string variation = DefaultVariation)
    {
        ArgumentNullException.ThrowIfNull(template);
        TableOf(variation);
        if (!_templates.TryGetValue(variation, out var templates))
            _templates[variation] = templates = new Dictionary<string, Func<Transform, ContentBase>>(StringComparer.Ordinal);
        templates[contentType] = template;
    }

    public T? GetDefinition<T>() where T : ContentBase =>
        _typeTable.TryGetValue(typeof(T), out var contentType) ? FindView(contentType) as T : null;

    /// <summary>The live view for a content type, built from its template if need be; none when it is gone.</summary>
    protected ContentBase? FindView(string? contentType)
    {
        if (contentType is null) return null;
        var definitions = Definitions;
        if (definitions.TryGetValue(contentType, out var view))
            // A view destroyed with its part of the scene is no definition any more.
            return IsGone(view) ? null : view;
        var variation = ReferenceEquals(definitions, Variations[DefaultVariation]) ? DefaultVariation : SelectedVariation;
        if (!_templates.TryGetValue(variation, out var templates) || !templates.TryGetValue(contentType, out var template)) return null;
        view = template(ContentRoot ?? Transform);
        view.GameObject.SetActive(false);
        definitions[contentType] = view;
        _typeTable[view.GetType()] = contentType;
        return view;
    }

    public virtual ContentBase? Initialize(ContentParams? parameters)
    {
        if (parameters is null)
        {
            BaseLog.Error("Content Params could NOT be found!");
            return null;
        }
        var view = FindView(parameters.ContentType);
        if (view is null)
        {
            BaseLog.Error("Content Definition could NOT be found!");
            return null;
        }
        Opening?.Invoke(parameters.ContentType);
        ActiveParams = parameters;
        ActiveView = view;
        ActiveViewChanged?.Invoke(parameters.ContentType);
        // Taken off first, so a view shown twice in a row still reports to the manager once.
        view.Opened -= ContentOpened;
        view.Closed -= ContentClosed;
        view.Opened += ContentOpened;
        view.Closed += ContentClosed;
        return view;
    }

    public virtual void Close()
    {
        if (ActiveView is not null) Closing?.Invoke(ActiveView.ContentType);
    }

    public void CloseAndDo(Action? action)
    {
        if (ActiveView is null)
        {
            action?.Invoke();
            return;
        }
        if (action is not null) _afterClose = action;
        if (!_waitingToDoAfterClose)
        {
            _waitingToDoAfterClose = true;
            Closed += DoAfterClose;
        }
        Close();
    }

    public virtual void ContentOpened()
    {
        if (ActiveView is null)
        {
            BaseLog.Error("ActiveView is NULL!");
            return;
        }
        ActiveView.Opened -= ContentOpened;
        Opened?.Invoke(ActiveView.ContentType);
        BaseLog.Info("Content Opened: " + ActiveView.ContentType);
    }

    public virtual void ContentClosed(bool isSuccess)
    {
        if (ActiveView is null)
        {
            BaseLog.Error("ActiveView is NULL!");
            return;
        }
        var view = ActiveView;
        view.Closed -= ContentClosed;
        ActiveParams = null;
        ActiveView = null;
        Closed?.Invoke(view.ContentType);
    }

    public bool CompareActiveContentType(string contentType) =>
        ActiveView is not null && string.Equals(ActiveView.ContentType, contentType, StringComparison.Ordinal);

    /// <summary>
    /// Lets go of an active view that was destroyed without closing: it will never report its close,
    /// and waiting on it would hold every later screen.
    /// </summary>
    protected bool ForgetDestroyedActiveView()
    {
        if (ActiveView is null || !IsGone(ActiveView)) return false;
        var view = ActiveView;
        view.Opened -= ContentOpened;
        view.Closed -= ContentClosed;
        ActiveParams = null;
        ActiveView = null;
        BaseLog.Warning("Active view was destroyed before it closed: " + view.ContentType);
        Closed?.Invoke(view.ContentType);
        return true;
    }

    /// <summary>Lets go of the active view without a close report (it refused to open).</summary>
    protected void ForgetActiveView()
    {
        if (ActiveView is null) return;
        ActiveView.Opened -= ContentOpened;
        ActiveView.Closed -= ContentClosed;
        ActiveParams = null;
        ActiveView = null;
    }

    protected static bool IsGone(ContentBase view) =>
        view.IsDestroyed || view.IsDestroyPending || view.GameObject.IsDestroyed || view.GameObject.IsDestroyPending;

    private Dictionary<string, ContentBase> TableOf(string variation)
    {
        if (Variations.TryGetValue(variation, out var table)) return table;
        BaseLog.Warning("Variation " + variation + " does not exist. Adding new.");
        return Variations[variation] = new Dictionary<string, ContentBase>(StringComparer.Ordinal);
    }

    private void DoAfterClose(string contentType)
    {
        Closed -= DoAfterClose;
        _waitingToDoAfterClose = false;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            var action = _afterClose;
            _afterClose = null;
            action?.Invoke();
        });
    }
}
