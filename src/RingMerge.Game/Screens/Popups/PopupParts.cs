/*
 * Builds two controls for a popup card, each parented to the transform passed in and returned for
 * the caller to wire up. Neither method attaches a click handler; they only create the objects,
 * place them and set their colours.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Popups;

/// <summary>Pieces several popups share.</summary>
public static class PopupParts
{
    /// <summary>The round cross in a card's top right corner.</summary>
    public static CloseControl CloseCross(Scene scene, Transform card)
    {
        var face = scene.CreateUi<Image>("Close", card, i =>
        {
            i.Color = Palette.Ink;
            // Half the 88 side given to Place below, which rounds the square into a circle; change
            // the two together.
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
        var button = UiKit.TextButton(scene, parent, caption, anchor, position, size, Palette.Card);
        // Outline and caption colour are set only when the button has an Image face and a Label
        // child; otherwise that styling is skipped without an error.
        if (button.TargetGraphic is Image face)
        {
            face.OutlineColor = Palette.CardEdge;
            face.OutlineThickness = 4;
        }
        if (button.GameObject.GetComponentInChildren<Label>() is { } label) label.Color = Palette.Muted;
        return button;
    }
}
