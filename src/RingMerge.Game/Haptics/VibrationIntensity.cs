/*
 * Selects what VibrationController.Vibrate plays: Soft and Normal share one feedback constant,
 * None plays nothing.
 */
namespace RingMerge.Game.Haptics;

public enum VibrationIntensity
{
    Default = 0,
    Soft = 1,
    Normal = 2,
    Hard = 3,
    None = 4,
}
