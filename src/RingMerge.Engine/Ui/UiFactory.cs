using RingMerge.Engine.Core;

namespace RingMerge.Engine.Ui;

/// <summary>Making UI objects: each gets a <see cref="RectTransform"/> instead of a plain transform.</summary>
public static class UiFactory
{
    public static GameObject CreateUi(this Scene scene, string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Create(name, parent, new RectTransform());
    }

    /// <summary>A UI object with one component, set up by <paramref name="configure"/> before it wakes.</summary>
    public static T CreateUi<T>(this Scene scene, string name, Transform? parent = null, Action<T>? configure = null)
        where T : Component, new() =>
        scene.CreateUi(name, parent).AddComponent(configure);

    /// <summary>A root canvas over the whole reference space, and the scene's event system if it has none yet.</summary>
    public static Canvas CreateCanvas(this Scene scene, string name, int sortingOrder = 0)
    {
        scene.EnsureEventSystem();
        var go = scene.CreateUi(name);
        go.GetRectTransform().Stretch();
        return go.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
    }

    public static EventSystem EnsureEventSystem(this Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindObjectOfType<EventSystem>() ?? scene.Create("EventSystem").AddComponent<EventSystem>();
    }

    public static RectTransform GetRectTransform(this GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.Transform as RectTransform
            ?? throw new InvalidOperationException($"'{gameObject.Name}' is not a UI object: make it with CreateUi.");
    }
}
