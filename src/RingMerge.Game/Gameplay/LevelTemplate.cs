/*
 * Assembles the level's object tree and links its parts by reference: the ring first, then the
 * track that needs it, then the thorns that need the track. Everything hangs under one root that
 * stays inactive until the links are set, and the caller gets the root's LevelBehaviour.
 */
using RingMerge.Engine.Core;

namespace RingMerge.Game.Gameplay;

/// <summary>The level template: the level object with the ring, its track, the thrower and its aim.</summary>
public static class LevelTemplate
{
    public static LevelBehaviour Create(Scene scene) => Create(scene, withThrower: true);

    /// <summary>The level; without a thrower the ring only moves when told to (ring tests).</summary>
    public static LevelBehaviour Create(Scene scene, bool withThrower)
    {
        var root = scene.CreateInactive("Level");
        var ringObject = scene.Create("Ring", root.Transform);
        var ring = ringObject.AddComponent<BallSortingController>();
        var track = scene.Create("RingTrack", root.Transform).AddComponent<RingTrack>(t =>
        {
            t.Ring = ring;
            t.SortingOrder = 5;
        });
        scene.Create("Thorns", root.Transform).AddComponent<ThornsBehaviour>(t => (t.Track, t.SortingOrder) = (track, 6));
        if (withThrower) AddThrower(scene, root, ring);
        var level = root.AddComponent<LevelBehaviour>(l => l.BallSortingController = ring);
        // Activation comes last, so the components go live with their references in place;
        // LevelBehaviour then announces the level one physics step after its Start.
        root.SetActive(true);
        return level;
    }

    /// <summary>
    /// Thrower, aim and arrow share one object and are added in order of need: the aim takes the
    /// thrower, the arrow takes the aim.
    /// </summary>
    private static void AddThrower(Scene scene, GameObject root, BallSortingController ring)
    {
        var throwerObject = scene.Create("Thrower", root.Transform);
        var thrower = throwerObject.AddComponent<ThrowingBallBehaviour>(t => t.Ring = ring);
        var aim = throwerObject.AddComponent<ThrowingBallController>(c =>
        {
            c.Thrower = thrower;
            c.Ring = ring;
        });
        throwerObject.AddComponent<AimArrow>(a =>
        {
            a.Aim = aim;
            a.Ring = ring;
            a.SortingOrder = 8;
        });
    }
}
