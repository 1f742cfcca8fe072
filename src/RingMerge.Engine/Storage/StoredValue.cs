namespace RingMerge.Engine.Storage;

/// <summary>The kind a value was written as. The numbers are written into player files: never renumber.</summary>
internal enum StoredType
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>One value with the kind it was set as, so a read of another kind can give the default.</summary>
internal readonly record struct StoredValue(StoredType Type, int Int, float Float, string Text)
{
    public static StoredValue Of(int value) => new(StoredType.Int, value, 0f, "");
    public static StoredValue Of(float value) => new(StoredType.Float, 0, value, "");
    public static StoredValue Of(string value) => new(StoredType.String, 0, 0f, value);
}
