using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;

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

    /// <summary>
    /// A single-line input field: a rounded box with the text and placeholder inset from its
    /// left edge and a caret. Place and size it through its RectTransform.
    /// </summary>
    public static InputField CreateInputField(this Scene scene, string name, Transform? parent = null, string placeholder = "", float fontSize = 44f)
    {
        const float inset = 24f;
        var box = scene.CreateUi<Image>(name, parent, i =>
        {
            i.Color = Color.FromHex("#1C1F2E");
            i.CornerRadius = 20f;
            i.OutlineColor = Color.FromHex("#3A3F58");
            i.OutlineThickness = 3f;
        });
        box.RectTransform.SizeDelta = new Vector2(600f, fontSize * 2f);
        var hint = scene.CreateUi<Label>("Placeholder", box.Transform, l =>
        {
            l.Text = placeholder;
            l.FontSize = fontSize;
            l.Alignment = TextAlign.Left;
            l.Color = new Color(1f, 1f, 1f, 0.4f);
        });
        hint.RectTransform.Stretch(inset, 0f, inset, 0f);
        var text = scene.CreateUi<Label>("Text", box.Transform, l =>
        {
            l.FontSize = fontSize;
            l.Alignment = TextAlign.Left;
        });
        text.RectTransform.Stretch(inset, 0f, inset, 0f);
        var caret = scene.CreateUi<Image>("Caret", box.Transform, i => i.RaycastTarget = false);
        caret.RectTransform.Place(UiAnchor.Left, new Vector2(inset, 0f), new Vector2(4f, fontSize * 1.1f));
        return box.GameObject.AddComponent<InputField>(f =>
        {
            f.TextLabel = text;
            f.PlaceholderLabel = hint;
            f.Caret = caret;
        });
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
