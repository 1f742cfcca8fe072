/*
 * Identifies a power-up; the member's name also goes to its RewardedAdTrigger.
 */
namespace RingMerge.Game.Gameplay.PowerUps;

public enum PowerUpType
{
    Undo = 0,
    Bomb = 1,
    Rainbow = 2,
}
