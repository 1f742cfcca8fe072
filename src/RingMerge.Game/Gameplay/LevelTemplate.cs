using RingMerge.Engine.Core;

namespace RingMerge.Game.Gameplay;

/// <summary>The level template: the level object with the ring, its track and the test thrower.</summary>
public static class LevelTemplate
{
    public static LevelBehaviour Create(Scene scene)
    {
        var root = scene.CreateInactive("Level");
        var ringObject = scene.Create("Ring", root.Transform);
        var ring = ringObject.AddComponent<BallSortingController>();
        scene.Create("RingTrack", root.Transform).AddComponent<RingTrack>(t =>
        {
            t.Ring = ring;
            t.SortingOrder = 5;
        });
        scene.Create("TestThrower", root.Transform).AddComponent<TestBallThrower>(t => t.Ring = ring);
        var level = root.AddComponent<LevelBehaviour>(l => l.BallSortingController = ring);
        root.SetActive(true);
        return level;
    }
}
