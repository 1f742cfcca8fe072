/*
 * Sorts balls into three kinds; an unset value reads as Normal.
 */
namespace RingMerge.Game.Gameplay;

public enum EBallType
{
    Normal = 0,
    Rainbow = 1,
    Bomb = 2,
}
