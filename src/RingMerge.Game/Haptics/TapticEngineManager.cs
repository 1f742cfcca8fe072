namespace RingMerge.Game.Haptics;

public enum NotificationFeedback { Success = 0, Warning = 1, Error = 2 }

public enum ImpactFeedback { Light = 0, Medium = 1, Heavy = 2 }

/// <summary>The other phone family's haptics: this build has none, so every call does nothing.</summary>
public static class TapticEngineManager
{
    public static bool IsSupport => false;

    public static void Notification(NotificationFeedback feedback) { }

    public static void Impact(ImpactFeedback feedback) { }

    public static void Selection() { }
}
