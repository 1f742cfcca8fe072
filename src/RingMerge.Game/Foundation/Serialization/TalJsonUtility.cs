namespace RingMerge.Game.Foundation.Serialization;

public static class TalJsonUtility
{
    /// <summary>
    /// Puts <paramref name="value"/> (JSON text, unchanged) as the one member of an object, so a
    /// bare array the service sends reads as a record with that member.
    /// </summary>
    public static string WrapAsObject(string rootPropertyName, string value) => "{ \"" + rootPropertyName + "\": " + value + " }";
}
