/*
 * Assembles a ball on an inactive object, renderer first because the behaviour is handed a
 * reference to it, and switches the object on only once both are attached.
 */
using RingMerge.Engine.Core;

namespace RingMerge.Game.Gameplay;

/// <summary>The ball templates: each builds a ready ball of one kind under a parent.</summary>
public static class BallTemplates
{
    public static BallBehaviour Create(Scene scene, EBallType type, Transform? parent)
    {
        var go = scene.CreateInactive(type + "Ball", parent);
        var renderer = go.AddComponent<BallRenderer>(r =>
        {
            r.Kind = type;
            r.SortingOrder = 10;
        });
        // Types other than Rainbow and Bomb fall through to the normal behaviour.
        BallBehaviour ball = type switch
        {
            EBallType.Rainbow => go.AddComponent<RainbowBallBehaviour>(b => b.Renderer = renderer),
            EBallType.Bomb => go.AddComponent<BombBallBehaviour>(b => b.Renderer = renderer),
            _ => go.AddComponent<NormalBallBehaviour>(b => b.Renderer = renderer),
        };
        go.SetActive(true);
        return ball;
    }

    public static BallBehaviour CreateNormal(Scene scene, Transform? parent, int number)
    {
        var ball = Create(scene, EBallType.Normal, parent);
        // Set after Create has activated the object, so code that runs on activation can't rely on
        // this number.
        ball.Number = number;
        return ball;
    }
}
