/*
 * Builds ready-styled UI objects in code, so screens share one look. Each builder creates an
 * object under the given parent, sets its graphic's style in a configure callback, then places or
 * stretches its rectangle and returns the component the caller needs. Buttons put their control on
 * the same object as the face, with the caption or icon as a child. No state is kept here; the
 * caller holds what is returned and wires up its behaviour.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Screens.Style;

/// <summary>The game's building blocks for screens: cards, buttons with text or icons, titles.</summary>
public static class UiKit
{
    /// <summary>A full-screen root for a view, with its view component set up before it wakes.</summary>
    public static T ViewRoot<T>(Scene scene, string name, Transform parent, Action<T>? configure = null) where T : Component, new()
    {
        var go = scene.CreateUi(name, parent);
        // Stretched before the component is added, so the view never starts on an unstretched
        // root.
        go.GetRectTransform().Stretch();
        return go.AddComponent(configure);
    }

    /// <summary>
    /// Covers the parent's rectangle and no more, so darkening the whole screen takes a parent that
    /// fills it.
    /// </summary>
    public static Image Dim(Scene scene, Transform parent)
    {
        var dim = scene.CreateUi<Image>("Dim", parent, i => i.Color = Palette.Dim);
        dim.RectTransform.Stretch();
        return dim;
    }

    /// <summary>
    /// The offset counts from the parent's centre; null leaves the card centred. The returned
    /// image's transform can serve as the parent for the card's contents, CloseCross included.
    /// </summary>
    public static Image Card(Scene scene, Transform parent, Vector2 size, Vector2? offset = null)
    {
        var card = scene.CreateUi<Image>("Card", parent, i =>
        {
            i.Color = Palette.Card;
            i.CornerRadius = 48;
            i.OutlineColor = Palette.CardEdge;
            i.OutlineThickness = 4;
            i.ShadowColor = Palette.Shadow;
            i.ShadowOffset = new Vector2(0, 18);
            i.ShadowSoftness = 24;
        });
        card.RectTransform.Place(UiAnchor.Center, offset ?? Vector2.Zero, size);
        return card;
    }

    /// <summary>
    /// The font size is where the text starts: auto-shrink lets a long string get smaller to fit
    /// the box.
    /// </summary>
    public static Label Text(Scene scene, Transform parent, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var label = scene.CreateUi<Label>("Text", parent, l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.AutoShrink = true;
            l.ShadowColor = Palette.Shadow;
        });
        label.RectTransform.Place(anchor, position, box);
        return label;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button TextButton(Scene scene, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var face = scene.CreateUi<Image>("Button", parent, i =>
        {
            i.Color = color;
            // Half the height rounds the ends fully: a button 120 high gets a radius of 60.
            i.CornerRadius = size.Y / 2;
            i.ShadowColor = Palette.Shadow;
            i.ShadowOffset = new Vector2(0, 10);
        });
        face.RectTransform.Place(anchor, position, size);
        var label = scene.CreateUi<Label>("Caption", face.Transform, l =>
        {
            l.Text = caption;
            // Scales with the button: a height of 120 gives a font size of 54.
            l.FontSize = size.Y * 0.45f;
            l.Color = Palette.Night;
            l.AutoShrink = true;
        });
        label.RectTransform.Stretch(16);
        // The target graphic is set in the configure callback, as part of adding the button;
        // QuietButton later reads it back to reach the face.
        return face.GameObject.AddComponent<Button>(b => b.TargetGraphic = face);
    }

    /// <summary>A round button with an icon drawn from primitives.</summary>
    public static Button IconButton(Scene scene, Transform parent, IconShape shape, Vector2 anchor, Vector2 position, float size)
    {
        var face = scene.CreateUi<Image>("IconButton", parent, i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.85f);
            i.CornerRadius = size / 2;
            i.OutlineColor = Palette.CardEdge;
            i.OutlineThickness = 4;
            i.ShadowColor = Palette.Shadow;
        });
        face.RectTransform.Place(anchor, position, new Vector2(size, size));
        face.GameObject.AddComponent<CachedLayer>();
        var icon = scene.CreateUi<Icon>("Icon", face.Transform, i =>
        {
            i.Shape = shape;
            i.Color = Palette.Cream;
        });
        // The inset on each side leaves the icon 52 percent of the width: a size of 100 has
        // margins of 24 and an icon of 52.
        icon.RectTransform.Stretch(size * 0.24f);
        return face.GameObject.AddComponent<Button>(b => b.TargetGraphic = face);
    }

    /// <summary>The round cross in a card's top right corner.</summary>
    public static CloseControl CloseCross(Scene scene, Transform card)
    {
        var face = scene.CreateUi<Image>("Close", card, i =>
        {
            i.Color = Palette.Ink;
            // Half of the 88 set as the size below, which makes the face a circle; change the two
            // together.
            i.CornerRadius = 44;
            i.OutlineColor = Palette.CardEdge;
            i.OutlineThickness = 4;
        });
        face.RectTransform.Place(UiAnchor.TopRight, new Vector2(24, -24), new Vector2(88, 88));
        var cross = scene.CreateUi<Icon>("Cross", face.Transform, i =>
        {
            i.Shape = IconShape.Close;
            i.Color = Palette.Cream;
        });
        cross.RectTransform.Stretch(24);
        return face.GameObject.AddComponent<CloseControl>();
    }

    /// <summary>A quiet secondary button: the card's colour with an outline and a muted caption.</summary>
    public static Button QuietButton(Scene scene, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The face has the card's own colour, so on a card the outline added next is what sets the
        // button apart.
        var button = UiKit.TextButton(scene, parent, caption, anchor, position, size, Palette.Card);
        if (button.TargetGraphic is Image face)
        {
            face.OutlineColor = Palette.CardEdge;
            face.OutlineThickness = 4;
        }
        // Finds the caption that TextButton put under the face and replaces its dark Night colour,
        // which would hardly show on the card colour.
        if (button.GameObject.GetComponentInChildren<Label>() is { } label) label.Color = Palette.Muted;
        return button;
    }
}
