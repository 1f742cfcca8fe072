namespace RingMerge.Game.Navigation.Widgets;

/// <summary>A widget whose look follows one progress value: 0 is its passive look, 1 its active one.</summary>
public interface IAnimatable
{
    /// <param name="t">The progress to show.</param>
    /// <param name="delta">How far the progress moved since the last call; its sign tells which way the widget is heading.</param>
    void Animate(float t, float delta);
}
