using RingMerge.Engine.Core;

namespace RingMerge.Game;

/// <summary>Builds the game's first scene on a host.</summary>
public static class GameSetup
{
    public static void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
    }
}
